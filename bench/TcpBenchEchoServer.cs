/*
 * Echoes TCP bytes over loopback, either on background threads of the calling process or in a
 * child process started from this same assembly. The child prints one line with its port, and the
 * parent's constructor blocks until it has read and parsed that line, so the wording must stay the
 * same on both sides. The child's redirected standard input serves as its lifetime signal.
 */
using System.Diagnostics;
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
        // Port 0 lets the system pick a free port; EndPoint reads the chosen one back, so it is
        // valid once the constructor returns.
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
                // Disposing the listener makes this blocking call throw, which ends the accept
                // thread.
                peer = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // Without this, small echoes could be held back to be merged, which would inflate
            // round-trip times.
            peer.NoDelay = true;
            // The accept thread adds while Dispose may be walking the list on another thread,
            // hence the lock.
            lock (peers) peers.Add(peer);
            new Thread(() => Echo(peer)) { IsBackground = true }.Start();
        }
    }

    private static void Echo(Socket peer)
    {
        var buffer = new byte[65536];
        try
        {
            // Receive returns 0 once the client has closed its sending side, which ends the loop.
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
        lock (peers) foreach (Socket peer in peers) peer.Dispose();
    }

    /// <summary>This program's "raw-echo": serves until its standard input ends (its parent closed it or died).</summary>
    public static int RunAsProcess()
    {
        using var server = new TcpBenchEchoServer();
        Console.WriteLine($"raw echo listening on {server.EndPoint.Port}");
        Console.Out.Flush();
        while (Console.In.ReadLine() != null)
        {
        }
        return 0;
    }
}

/// <summary>The raw echo server in a process of its own (this program run with "raw-echo"); Dispose ends it.</summary>
internal sealed class TcpBenchEchoProcess : IDisposable
{
    private readonly Process process;

    public TcpBenchEchoProcess()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(TcpBenchEchoProcess).Assembly.Location);
        start.ArgumentList.Add("raw-echo");
        process = Process.Start(start) ?? throw new InvalidOperationException("could not start the raw echo server");
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("raw echo listening on ", StringComparison.Ordinal))
        {
            // A throwing constructor leaves the caller nothing to dispose, so the child is ended
            // here.
            Dispose();
            throw new InvalidOperationException("the raw echo server did not report its port: " + line);
        }
        // "raw echo listening on 40123" yields port 40123.
        EndPoint = new IPEndPoint(IPAddress.Loopback, int.Parse(line["raw echo listening on ".Length..], System.Globalization.CultureInfo.InvariantCulture));
    }

    public IPEndPoint EndPoint { get; }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
