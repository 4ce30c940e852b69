using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServers.Game;
using Kcp;
using Main;

namespace DevServers.Tests.Game;

/// <summary>
/// One server conversation stepped by hand on its KCP clock: a reply goes out in the pass that made it, not at
/// the next interval tick, and a pass whose tick already flushed does not flush again.
/// </summary>
public sealed class KcpPassTests : IAsyncDisposable
{
    private const uint Conv = 31;
    private const byte CmdAck = 82;   // KCP acknowledgement segment

    private readonly GameServer server = GameServer.Start(new GameServerOptions { Log = _ => { } });
    private readonly Socket udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<byte[]> clientOut = new();
    private readonly KcpControlBlock client;
    private readonly Encrypt encrypt = new();
    private readonly MessageProcess process = new();
    private KcpPlayer player = null!;

    public KcpPassTests()
    {
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        client = new KcpControlBlock(Conv, (b, n, _) => clientOut.Add(b.AsSpan(0, n).ToArray()));
        client.SetNoDelay(1, 10, 2, true);
        client.Update(1000);
        OnGameThread(() =>
        {
            var address = ((IPEndPoint)udp.LocalEndPoint!).Serialize();
            player = new KcpPlayer(server, server.Kcp, Conv, address, 0x7F000001);
            player.Update(1000);   // the first tick: from here the next is due at 1020
        });
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        udp.Dispose();
        await server.StopAsync();
    }

    private void OnGameThread(Action step)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Post(() =>
        {
            try
            {
                step();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        Assert.True(done.Task.Wait(5000), "the game thread did not run the step");
    }

    // An echo request as the client's KCP sends it: its segments, flushed now.
    private byte[] Request(byte body)
    {
        CSBuffer bf = CSBuffer.New();
        bf.WriteBytes([body]);
        bf.mid = GameServer.ServerMid;
        bf.sid = GameServer.EchoSid;
        process.SerializeFrom(bf, encrypt, true);
        client.Send(bf.ToArray());
        bf.Dispose();
        clientOut.Clear();
        client.Flush();
        return clientOut.SelectMany(d => d).ToArray();
    }

    // Datagrams the server sent to the client within the wait (ms).
    private List<byte[]> Received(int waitMs)
    {
        var got = new List<byte[]>();
        var buffer = new byte[65536];
        while (udp.Poll(waitMs * 1000, SelectMode.SelectRead))
        {
            int n = udp.Receive(buffer);
            got.Add(buffer.AsSpan(0, n).ToArray());
            waitMs = 100;
        }
        return got;
    }

    [Fact]
    public void A_reply_goes_out_in_the_pass_that_made_it_not_at_the_next_tick()
    {
        byte[] request = Request(1);
        OnGameThread(() =>
        {
            Assert.True(player.Input(request, 1005));
            player.Update(1005);   // 15 ms before the next tick
        });

        var sent = Received(1000);
        Assert.Single(sent);
        Assert.Equal(KcpProtocalType.PSH, sent[0][0]);
        Assert.True(sent[0].Length > 1 + 2 * KcpControlBlock.Overhead, "the acknowledgement and the reply, in one datagram");
    }

    [Fact]
    public void A_pass_whose_tick_flushed_does_not_flush_again()
    {
        // Two replies out (sn 0 and 1), neither taken in by the client.
        byte[] first = Request(1);
        byte[] second = Request(2);
        OnGameThread(() =>
        {
            Assert.True(player.Input(first, 1005));
            player.Update(1005);
            Assert.True(player.Input(second, 1006));
            player.Update(1006);
        });
        Assert.Equal(2, Received(1000).Count);

        // The client acknowledges reply 1 but not reply 0 (reordered on the way), and asks again. A second flush
        // in the tick's pass, with nothing new left to send, would take the skipped reply 0 for lost and resend it.
        byte[] ack = new byte[KcpControlBlock.Overhead];
        BinaryPrimitives.WriteUInt32LittleEndian(ack, Conv);
        ack[4] = CmdAck;
        BinaryPrimitives.WriteUInt16LittleEndian(ack.AsSpan(6), 128);    // window
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(8), 1006);   // the acknowledged segment's send time
        BinaryPrimitives.WriteUInt32LittleEndian(ack.AsSpan(12), 1);     // sn 1
        byte[] third = Request(3);
        OnGameThread(() =>
        {
            Assert.True(player.Input([.. ack, .. third], 1020));
            player.Update(1020);   // the tick is due: it flushes the acknowledgement and reply 2
        });

        var sent = Received(1000);
        Assert.Single(sent);
    }
}
