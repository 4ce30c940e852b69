/*
 * Drives the receive path with input the game server would not send, and with many clients at
 * once. RawPeer and Packet stand up a bare TCP listener that writes hand-made plain packets, so
 * the sockets that connect to it must have isEncrypt turned off before Connect. Decoding and
 * callbacks run on the test thread while Until ticks frames, which is why LogCapture, bound to its
 * creating thread, sees the errors. The load tests use the stack's real server instead and tell
 * clients apart by id.
 */
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Main;
using Main.Wire.Tests.util;

namespace Main.Tests.net.socket;

/// <summary>What a socket does with packets it cannot decode and with receivers that fail; many clients at once.</summary>
public class USocketReceiveTests
{
    // A server that sends one raw, unenciphered packet to whoever connects.
    private static (TcpListener, Task) RawPeer(byte[] packet)
    {
        // Port 0 lets the system pick a free port, which callers read back from LocalEndpoint, so
        // parallel tests do not collide.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            using TcpClient client = await listener.AcceptTcpClientAsync();
            await client.GetStream().WriteAsync(packet);
            // Keeps the connection open for two seconds after the write, so that the peer's close
            // does not mix with the handling of the packet under test.
            await Task.Delay(2000);
        });
        return (listener, serving);
    }

    private static byte[] Packet(byte compress, byte[] body)
    {
        // The head takes 12 bytes: the compression flag at offset 0, the total length including
        // the head as a 16-bit value at offset 2, and the body from offset 12. A 6-byte body gives
        // a length of 18.
        var packet = new byte[12 + body.Length];
        packet[0] = compress;
        BitConverter.TryWriteBytes(packet.AsSpan(2), (ushort)packet.Length);
        packet[8] = 5;
        body.CopyTo(packet, 12);
        return packet;
    }

    [Fact]
    public void A_packet_that_cannot_be_decoded_is_released_and_logged()
    {
        using var stack = new SocketStack();
        // The flag says the body is compressed, but these six bytes are not valid compressed data,
        // so decoding fails.
        var (listener, _) = RawPeer(Packet(compress: 1, [1, 2, 3, 4, 5, 6]));
        using var stop = listener;
        var client = stack.Socket("raw", NetworkProtocol.TCP, id: 1, connect: false);
        client.Socket.isEncrypt = false;
        using var leases = CSBufferLeases.Track();
        using var log = new LogCapture();

        client.Socket.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, 1, 0, 0);
        // No callback reports the failure, so the log line is the only thing to wait for.
        stack.Until(() => log.Has("OnRead exception:"));

        Assert.Empty(client.Received);
        // The packet is counted as received even though its body never reached the receiver.
        Assert.Equal(1ul, stack.Manager.recCount);
        leases.AssertAllReturned();
        listener.Stop();
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_buffer_stays_its()
    {
        using var stack = new SocketStack();
        // Two 13-byte packets leave in one write, so the second arrives only if reading goes on
        // after the receiver has thrown on the first.
        var (listener, _) = RawPeer([.. Packet(0, [7]), .. Packet(0, [8])]);
        var client = stack.Socket("raw", NetworkProtocol.TCP, id: 1, connect: false);
        client.Socket.isEncrypt = false;
        var kept = new List<CSBuffer>();
        client.Socket.UMsgReceive = bf =>
        {
            // Stored before the throw: the test needs the reference to check the buffer and to
            // release it later.
            kept.Add(bf);
            throw new InvalidOperationException("game code failed");
        };
        using var log = new LogCapture();

        client.Socket.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, 1, 0, 0);
        stack.Until(() => kept.Count == 2);

        Assert.Contains("OnRead exception:game code failed", log.Errors);
        Assert.All(kept, bf => Assert.False(bf.cache));   // not released behind the receiver's back
        Assert.Equal([7], kept[0].ToArray());
        Assert.Equal([8], kept[1].ToArray());
        // The receiver owns a buffer once it has been handed over, even if it then throws, so the
        // test returns both.
        kept.ForEach(bf => bf.Dispose());
        listener.Stop();
    }

    [Fact]
    public void Two_hundred_sockets_in_one_process_are_served_by_one_server()
    {
        using var stack = new SocketStack();
        var clients = new List<SocketStack.Recorder>();
        for (int i = 0; i < 200; i++)
        {
            // Even numbers use TCP and odd ones KCP, 100 of each. Ids run from 1 to 200 because
            // Connect refuses id 0.
            clients.Add(stack.Socket("s" + i, i % 2 == 0 ? NetworkProtocol.TCP : NetworkProtocol.KCP, id: i + 1));
        }
        stack.Until(() => clients.All(c => c.Connected), 20_000);

        foreach (var c in clients)
        {
            // Each client sends its own id as the body, so a reply delivered to the wrong socket
            // would show up in the comparison below.
            Assert.True(c.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, BitConverter.GetBytes(c.Socket.id)));
        }
        stack.Until(() => clients.All(c => c.Received.Count == 1), 20_000);

        Assert.All(clients, c => Assert.Equal(BitConverter.GetBytes(c.Socket.id), c.Received[0].Body));
        Assert.Equal(200, stack.Server.Stats.Open);
    }

    [Fact]
    public void A_client_sending_garbage_loses_only_its_own_connection()
    {
        using var stack = new SocketStack();
        var good = new List<SocketStack.Recorder>();
        for (int i = 0; i < 50; i++)
        {
            good.Add(stack.Socket("g" + i, i % 2 == 0 ? NetworkProtocol.TCP : NetworkProtocol.KCP, id: i + 1));
        }
        stack.Until(() => good.All(c => c.Connected), 20_000);

        using var tcpGarbage = new TcpClient();
        tcpGarbage.Connect(IPAddress.Loopback, stack.Server.TcpPort);
        // The fixed seed makes the junk the same in every run.
        var random = new Random(3);
        var junk = new byte[4096];
        random.NextBytes(junk);
        junk[2] = 0xFF; // an oversized head
        junk[3] = 0x7F;
        tcpGarbage.GetStream().Write(junk);
        using var udpGarbage = new UdpClient();
        udpGarbage.Send(junk.AsSpan(0, 5), new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort));
        udpGarbage.Send(junk.AsSpan(0, 600), new IPEndPoint(IPAddress.Loopback, stack.Server.KcpPort));
        // Three rejections are expected: one for the TCP stream and one for each of the two
        // datagrams, 5 and 600 bytes long.
        stack.Until(() => stack.Server.Stats.Rejected >= 3);

        foreach (var c in good)
        {
            Assert.True(c.Socket.Send(GameServer.ServerMid, GameServer.EchoSid, [1, 2]));
        }
        stack.Until(() => good.All(c => c.Received.Count == 1), 20_000);
        Assert.All(good, c => Assert.Equal([SocketError.Success], c.States));
        // Read returns 0 when the other side has closed the stream in an orderly way.
        Assert.Equal(0, tcpGarbage.GetStream().Read(new byte[16]));   // the garbage sender was closed
    }
}
