/*
 * Sets the floor for the socket benchmark by timing bare loopback sockets against a minimal echo
 * in the same process. Both constructors bind a port the system picks, start a background echo
 * thread and connect the clients, so an instance is ready for RoundTrip once built. RoundTrip
 * sends on all clients before it reads a reply, so one packet per client is in flight together.
 * One reply buffer serves all clients, so a single thread must drive an instance. Dispose closes
 * the sockets, which also ends the echo threads.
 */
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>The baseline of the socket benchmark: raw sockets and an in-process echo, one packet per socket per round.</summary>
internal abstract class RawEcho : IDisposable
{
    /// <summary>Sends one packet on every socket and waits for every echo.</summary>
    public abstract void RoundTrip();

    public abstract void Dispose();
}

/// <summary>TCP streams to an echo thread per connection.</summary>
internal sealed class RawTcpEcho : RawEcho
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket[] clients;
    private readonly byte[] packet;
    /// <summary>
    /// Sized like the packet, because its length tells RoundTrip how many bytes to wait for; the
    /// contents are overwritten by each client and not compared.
    /// </summary>
    private readonly byte[] reply;

    public RawTcpEcho(int count, int size)
    {
        packet = new byte[size];
        reply = new byte[size];
        new Random(2).NextBytes(packet);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1000);
        new Thread(Accept) { IsBackground = true }.Start();
        clients = new Socket[count];
        for (int i = 0; i < count; i++)
        {
            // NoDelay turns Nagle's algorithm off, so a small packet leaves at once instead of
            // waiting for an acknowledgement; the echo side does the same.
            clients[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            clients[i].Connect(listener.LocalEndPoint!);
        }
    }

    private void Accept()
    {
        try
        {
            while (true)
            {
                Socket peer = listener.Accept();
                peer.NoDelay = true;
                new Thread(() => Echo(peer)) { IsBackground = true }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void Echo(Socket peer)
    {
        var buffer = new byte[65536];
        // Echoes whatever chunk arrived, not whole packets. Receive returns 0 once the client has
        // closed its side, which ends the loop and the thread.
        try
        {
            int n;
            while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer, 0, n, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        peer.Dispose();
    }

    public override void RoundTrip()
    {
        foreach (Socket c in clients) c.Send(packet);
        foreach (Socket c in clients)
        {
            // TCP keeps no packet boundaries, so the echo can come in pieces: for 1000 bytes, a
            // read of 600 leaves got at 600 and the next asks for the remaining 400.
            int got = 0;
            while (got < reply.Length) got += c.Receive(reply, got, reply.Length - got, SocketFlags.None);
        }
    }

    public override void Dispose()
    {
        foreach (Socket c in clients) c.Dispose();
        listener.Dispose();
    }
}

/// <summary>UDP datagrams to one echo thread.</summary>
internal sealed class RawUdpEcho : RawEcho
{
    private readonly Socket peer = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket[] clients;
    private readonly byte[] packet;
    private readonly byte[] reply;
    /// <summary>
    /// Written by the thread that disposes and read by the echo thread, hence volatile.
    /// </summary>
    private volatile bool stopping;

    public RawUdpEcho(int count, int size)
    {
        packet = new byte[size];
        reply = new byte[size + 64];
        new Random(2).NextBytes(packet);
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Wakes the echo thread at least every 200 ms with a SocketException, which it swallows
        // before looking at the stopping flag again.
        peer.ReceiveTimeout = 200;
        new Thread(Echo) { IsBackground = true }.Start();
        clients = new Socket[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 1000 };
            clients[i].Connect(peer.LocalEndPoint!);
        }
    }

    private void Echo()
    {
        var buffer = new byte[65536];
        // One address object is reused: ReceiveFrom fills in the sender, and SendTo answers to it.
        var from = new SocketAddress(AddressFamily.InterNetwork);
        while (!stopping)
        {
            try
            {
                int n = peer.ReceiveFrom(buffer, SocketFlags.None, from);
                peer.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public override void RoundTrip()
    {
        foreach (Socket c in clients) c.Send(packet);
        foreach (Socket c in clients)
        {
            try
            {
                c.Receive(reply);
            }
            catch (SocketException)
            {
                // A datagram lost on loopback: the baseline has no resend.
            }
        }
    }

    public override void Dispose()
    {
        // Set before the sockets close, so an echo thread woken by a SocketException finds the
        // flag and leaves its loop.
        stopping = true;
        foreach (Socket c in clients) c.Dispose();
        peer.Dispose();
    }
}
