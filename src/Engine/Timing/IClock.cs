namespace Engine.Timing;

/// <summary>Monotonic time source of a world: production uses <see cref="SystemClock"/>, tests a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes backwards.</summary>
    double NowSeconds { get; }
}
