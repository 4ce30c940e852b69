/*
 * Accepts loopback connections on a background thread and gives each its own echo thread, which
 * runs until the peer closes or its socket is disposed. The accept loop and Dispose share the
 * peers list under a lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>A TCP echo on 127.0.0.1: every connection's bytes go straight back, one thread per connection. Dispose stops it.</summary>
internal sealed class TcpBenchEchoServer : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> peers = new();

    public TcpBenchEchoServer()
    {
        // Port 0 lets the system pick a free port, so clients must read EndPoint for the real one.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndPoint!;

    private void Accept()
    {
        while (true)
        {
            Socket peer;
            try
            {
                // Blocks until a client connects; disposing the listener makes it throw, which
                // ends this thread.
                peer = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            peer.NoDelay = true;
            lock (peers) peers.Add(peer);
            new Thread(() => Echo(peer)) { IsBackground = true }.Start();
        }
    }

    private static void Echo(Socket peer)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = peer.Receive(buffer)) > 0) peer.Send(buffer, 0, n, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        // Disposing a peer breaks its blocked Receive, so the echo thread leaves through its
        // catch.
        lock (peers) foreach (Socket peer in peers) peer.Dispose();
    }
}
