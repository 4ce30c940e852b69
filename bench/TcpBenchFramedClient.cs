using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Main;

namespace Bench;

/// <summary>
/// The least a TCP game client can do: one blocking socket, each message framed and enciphered by the codec
/// as <see cref="USocket"/> does it, sent, and its echo read back (and, when asked, deciphered and taken
/// apart). Owns its socket and codec state; Dispose closes the socket.
/// </summary>
internal sealed class TcpBenchFramedClient : IDisposable
{
    private const int HeadSize = 12;   // packet head (bytes)
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly Encrypt encrypt = new();
    private readonly MessageProcess process = new();
    private readonly byte[] body;
    private readonly byte[] reply = new byte[65536];

    public TcpBenchFramedClient(IPEndPoint server, byte[] body)
    {
        this.body = body;
        socket.Connect(server);
    }

    /// <summary>One message out and its echo back; with <paramref name="takeApart"/> the echo is deciphered and read too.</summary>
    public void RoundTrip(bool takeApart)
    {
        CSBuffer bf = CSBuffer.New();
        bf.WriteBytes(body);
        bf.mid = 0;
        bf.sid = 1;
        process.SerializeFrom(bf, encrypt, true);
        socket.Send(bf.bytes, 0, bf.Length, SocketFlags.None);
        bf.Dispose();
        Fill(0, HeadSize);
        int size = BinaryPrimitives.ReadUInt16LittleEndian(reply.AsSpan(2));
        Fill(HeadSize, size - HeadSize);
        if (!takeApart) return;
        CSBuffer packet = CSBuffer.New(reply, 0, size);
        process.DeserializeFrom(packet, encrypt, true);
        packet.Dispose();
    }

    private void Fill(int at, int count)
    {
        while (count > 0)
        {
            int n = socket.Receive(reply, at, count, SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            at += n;
            count -= n;
        }
    }

    public void Dispose() => socket.Dispose();
}
