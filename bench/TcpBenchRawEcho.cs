/*
 * Sends each message straight over a blocking socket to its own echo server and collects the echo,
 * with no framing or context pumping in between.
 */
using System.Net.Sockets;

namespace Bench;

/// <summary>The TCP baseline: a blocking socket (no delay) writing messages of one size and reading them back whole.</summary>
internal sealed class TcpBenchRawEcho : IKcpBenchEcho
{
    private readonly TcpBenchEchoServer server = new();
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly int messageBytes;

    public TcpBenchRawEcho(int messageBytes)
    {
        this.messageBytes = messageBytes;
        socket.Connect(server.EndPoint);
    }

    public void Send(ReadOnlySpan<byte> message) => socket.Send(message);

    public int Receive(Span<byte> destination)
    {
        // Poll takes microseconds, so this waits at most 1 ms before reporting -1.
        if (!socket.Poll(1000, SelectMode.SelectRead)) return -1;
        // TCP may split an echo, say 600 then 424 bytes of 1024; the slice stops reads at one
        // message.
        int got = 0;
        while (got < messageBytes) got += socket.Receive(destination[got..messageBytes]);
        return got;
    }

    public void Dispose()
    {
        socket.Dispose();
        server.Dispose();
    }
}
