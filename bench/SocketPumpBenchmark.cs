using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Main;

namespace Bench;

/// <summary>
/// One frame of the socket component's pump with 100 connected, idle KCP sockets (each with its own service
/// and UDP socket), against the game server in its own process; beside an empty loop over the same sockets.
/// </summary>
[MemoryDiagnoser]
public class SocketPumpBenchmark
{
    private const int Count = 100;

    private GameServerProcess server = null!;
    private USocket[] sockets = null!;

    [GlobalSetup]
    public void Setup()
    {
        server = GameServerProcess.Start();
        sockets = new USocket[Count];
        for (int i = 0; i < Count; i++)
        {
            sockets[i] = new USocket("idle" + i);
            sockets[i].Connect("127.0.0.1", server.KcpPort, i + 1, 0, (int)NetworkProtocol.KCP);
        }
        var watch = Stopwatch.StartNew();
        while (!sockets.All(s => s.run))
        {
            FramePump();
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("sockets did not connect");
        }
        // Let the connect traffic settle.
        while (watch.Elapsed < TimeSpan.FromSeconds(1)) FramePump();
    }

    [Benchmark(Baseline = true)]
    public int EmptyWalk()
    {
        int good = 0;
        foreach (USocket s in sockets)
        {
            if (s.socketState == 0 && s.service != null) good++;
        }
        return good;
    }

    /// <summary>What the socket component does each frame.</summary>
    [Benchmark]
    public int FramePump()
    {
        int good = 0;
        foreach (USocket s in sockets)
        {
            if (s.socketState == 0 && s.service != null)
            {
                s.Update();
                good++;
            }
        }
        return good;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (USocket s in sockets) s.OnDestroy();
        server.Dispose();
    }
}
