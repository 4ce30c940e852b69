namespace Bench;

/// <summary>
/// One echo transport under test: a client in the benchmark thread and an echo server on threads of
/// its own, on 127.0.0.1. Owns both; <see cref="IDisposable.Dispose"/> stops them.
/// </summary>
internal interface IKcpBenchEcho : IDisposable
{
    /// <summary>Sends one message to the echo server.</summary>
    void Send(ReadOnlySpan<byte> message);

    /// <summary>Copies one echoed message into <paramref name="destination"/>; −1 when none arrived within about 1 ms.</summary>
    int Receive(Span<byte> destination);
}
