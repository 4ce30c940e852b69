/*
 * Sends 10,000 numbered messages through KcpControlBlock to the Go peer and checks that each comes
 * back whole and in order, directly or through a relay that drops, duplicates and reorders
 * datagrams. The test loop tops up the send queue, pumps the socket and the KCP clock, then drains
 * finished messages. DatagramClient adds the outbound head and strips the inbound type byte.
 * Connect must succeed before the loop starts. No payload is stored: Fill rebuilds the expected
 * bytes from the message index.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Interop;

namespace Kcp.Tests;

/// <summary>
/// This KCP core against an implementation we did not write (kcp-go, in the Go echo peer), over real UDP
/// on 127.0.0.1, in the client's datagram format: 9-byte head outbound, type byte inbound.
/// </summary>
public sealed class GoPeerInteropTests
{
    private const int MessageCount = 10_000;
    /// <summary>
    /// Must stay at or below 32767, since the echo's length prefix is read as a signed 16-bit
    /// number.
    /// </summary>
    private const int MaxMessageBytes = 30 * 1024;
    private const int Window = 128;                    // both ends, as the client's service sets it (segments)
    private const int TimeLimitMs = 60_000;            // whole exchange (ms)

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void Ten_thousand_messages_of_1_byte_to_30_kilobytes_echo_intact_in_order(double loss)
    {
        using GoKcpPeer peer = GoKcpPeer.Start(window: Window);
        using UdpRelay? relay = loss > 0 ? new UdpRelay(peer.EndPoint, seed: 42, drop: loss, duplicate: 0.02, reorder: 0.05) : null;
        using var client = new DatagramClient(relay?.EndPoint ?? peer.EndPoint, conv: 17);

        // Sizes spread evenly over the orders of magnitude, so tiny and 23-fragment messages both occur often.
        var random = new Random(2024);
        // The fixed seed gives the same sizes in both cases and on every run.
        int[] sizes = new int[MessageCount];
        // e raised to u × ln(30720), with u from 0 up to 1: u = 0 gives 1 byte, u = 0.5 gives 175.
        for (int i = 0; i < MessageCount; i++) sizes[i] = (int)Math.Clamp(Math.Exp(random.NextDouble() * Math.Log(MaxMessageBytes)), 1, MaxMessageBytes);
        // Sets both extremes by hand, so they occur whatever the generator yields.
        sizes[1] = MaxMessageBytes;
        sizes[2] = 1;

        client.Connect(TimeSpan.FromSeconds(10));
        byte[] message = new byte[MaxMessageBytes];
        byte[] echo = new byte[MaxMessageBytes + 2];
        int sent = 0, received = 0;
        var clock = Stopwatch.StartNew();
        while (received < MessageCount)
        {
            Assert.True(clock.ElapsedMilliseconds < TimeLimitMs,
                $"{received} of {MessageCount} echoes after {TimeLimitMs} ms ({sent} sent); peer: {peer.ErrorOutput}");
            // Holds back new messages while 256 or more segments wait. The test comes before each
            // Send, so one large message can carry the queue past that mark.
            while (sent < MessageCount && client.Kcp.WaitSend < 2 * Window)
            {
                Fill(message, sent, sizes[sent]);
                Assert.Equal(0, client.Kcp.Send(message.AsSpan(0, sizes[sent])));
                sent++;
            }
            client.Pump((uint)clock.ElapsedMilliseconds);
            int n;
            // A negative result means no complete message is ready yet.
            while ((n = client.Kcp.Receive(echo)) >= 0)
            {
                Assert.True(n >= 2, "echo without its length prefix");
                int length = BinaryPrimitives.ReadInt16LittleEndian(echo);
                Assert.Equal(n - 2, length);
                // The size expected at this position also exposes a lost or swapped message, not
                // just a damaged one.
                Assert.Equal(sizes[received], length);
                Fill(message, received, length);
                Assert.True(echo.AsSpan(2, length).SequenceEqual(message.AsSpan(0, length)), $"echo {received} corrupted");
                received++;
            }
        }
        // Without this, the lossy case could pass having never exercised a resend.
        if (relay is not null) Assert.True(relay.Dropped > 0, "the relay dropped nothing");
    }

    /// <summary>
    /// Fills the buffer from an xorshift generator seeded by the index, so equal indexes give equal
    /// bytes. The + 1 matters for index 0: a zero state would produce only zeros, while a state of
    /// 1 gives 33 as its first byte.
    /// </summary>
    private static void Fill(byte[] buffer, int index, int size)
    {
        uint x = (uint)index * 2654435761u + 1;
        for (int i = 0; i < size; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            buffer[i] = (byte)x;
        }
    }

    /// <summary>A control block on a UDP socket, with the client's connect request and 9-byte head.</summary>
    private sealed class DatagramClient : IDisposable
    {
        private const byte Psh = 0, Syn = 1, Ack = 2;
        private const int HeadBytes = 9;           // type 1, conv 4, count 4 (bytes)

        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly IPEndPoint remote;
        private readonly uint conv;
        private readonly byte[] datagram = new byte[65536];

        public DatagramClient(IPEndPoint remote, uint conv)
        {
            this.remote = remote;
            this.conv = conv;
            socket.ReceiveBufferSize = 4 << 20;
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Kcp = new KcpControlBlock(conv, Output);
            Kcp.SetNoDelay(1, 10, 2, true);
            Kcp.SetWindowSize(Window, Window);
        }

        public KcpControlBlock Kcp { get; }

        /// <summary>
        /// Repeats the request after each 200 ms of silence (Poll takes microseconds), because the
        /// relay may drop the request or its answer. Only an Ack carrying this conv ends the wait.
        /// </summary>
        public void Connect(TimeSpan limit)
        {
            byte[] syn = new byte[HeadBytes];
            syn[0] = Syn;
            BinaryPrimitives.WriteUInt32LittleEndian(syn.AsSpan(1), conv);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                socket.SendTo(syn, remote);
                if (!socket.Poll(200_000, SelectMode.SelectRead)) continue;
                int n = socket.Receive(datagram);
                if (n >= 8 && datagram[0] == Ack && BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(1)) == conv) return;
            }
            Assert.Fail("the peer never accepted the connect request");
        }

        /// <summary>Takes in what has arrived, acknowledges at once, and runs the KCP clock.</summary>
        public void Pump(uint nowMs)
        {
            bool any = false;
            // The first poll waits up to 1 ms, which keeps the caller's loop from spinning; once
            // something has arrived, the rest is drained without waiting.
            while (socket.Poll(any ? 0 : 1000, SelectMode.SelectRead))
            {
                int n = socket.Receive(datagram);
                any = true;
                // Repeated connect requests can bring late Acks, which are not KCP data and must
                // not reach Input.
                if (n < 8 || datagram[0] == Ack) continue;
                Assert.Equal(0, Kcp.Input(datagram.AsSpan(1, n - 1)));
            }
            Kcp.Update(nowMs);
            // Sends acknowledgements now instead of at the next KCP interval.
            if (any) Kcp.Flush();
        }

        private void Output(byte[] buffer, int length, object? user)
        {
            // Shifts the data up in place to make room for the head; BlockCopy handles the
            // overlap. The buffer needs 9 spare bytes after length: 1000 bytes of data leave as a
            // 1009-byte datagram.
            Buffer.BlockCopy(buffer, 0, buffer, HeadBytes, length);
            buffer[0] = Psh;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(1), conv);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(5), (uint)length);
            socket.SendTo(buffer, 0, length + HeadBytes, SocketFlags.None, remote);
        }

        public void Dispose()
        {
            Kcp.Dispose();
            socket.Dispose();
        }
    }
}
