namespace Main;

/// <summary>One echo probe in flight, polled by <see cref="PingProbe"/> on the caller's thread.</summary>
internal interface IEchoProbe
{
    /// <summary>True once an echo reply has arrived; throws if the probe itself failed.</summary>
    bool isDone { get; }

    /// <summary>Request-to-reply time in milliseconds; meaningful once <see cref="isDone"/>.</summary>
    int time { get; }
}
