namespace Main;

/// <summary>Clock of the service layer, read at connect and at every pump pass; tests drive it by hand.</summary>
public interface IServiceClock
{
    /// <summary>Milliseconds since 1970-01-01 UTC; never goes backwards.</summary>
    long NowMilliseconds();
}
