using System.Diagnostics;
using System.Globalization;
using System.Net;

using Interop;

namespace Bench.Report;

/// <summary>
/// kcp-go's own echo (bench/kcpgo-echo, its session layer on both ends) as a child process: built
/// once per source version into the temp folder, driven line by line. Owns the process.
/// </summary>
internal sealed class KcpGoEcho : IDisposable
{

    private readonly Process process;

    private KcpGoEcho(Process process, IPEndPoint listener)
    {
        this.process = process;
        Listener = listener;
    }

    public IPEndPoint Listener { get; }

    /// <summary>Why it cannot run here, or null when Go and kcp-go are installed.</summary>
    public static string? Unavailable()
    {
        if (GoProgram.FindGo() is null) return "the Go toolchain is not installed (Debian package golang-go)";
        if (!Directory.Exists(GoProgram.KcpGoFolder))
            return "kcp-go is not installed (Debian package golang-github-xtaci-kcp-dev)";
        return null;
    }

    public static KcpGoEcho Start()
    {
        var info = new ProcessStartInfo(Build())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("kcpgo-echo did not start");
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("LISTENING ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("kcpgo-echo did not report its port: " + line);
        }
        int port = int.Parse(line.AsSpan("LISTENING ".Length), CultureInfo.InvariantCulture);
        return new KcpGoEcho(process, new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>One timed run through a relay that drops <paramref name="loss"/> of the datagrams each way.</summary>
    public EchoResult Run(double loss, int inFlight, TimeSpan measure) => Run(loss, inFlight, measure, null, seed: 3);

    /// <summary>
    /// One timed run with the client's KCP settings (interval, fast resend) and, with a frame above 0, its client
    /// taking echoes in once per frame as a game loop does.
    /// </summary>
    public EchoResult Run(double loss, int inFlight, TimeSpan measure, (int IntervalMs, int Resend, double FrameMs)? client, int seed)
    {
        // Without loss straight to the listener, as the other transports run then.
        using var relay = loss > 0 ? new KcpBenchRelay(Listener, loss, seed) : null;
        string settings = client is { } c ? FormattableString.Invariant($" {c.IntervalMs} {c.Resend} {c.FrameMs:F3}") : "";
        process.StandardInput.WriteLine(FormattableString.Invariant(
            $"RUN {relay?.EndPoint ?? Listener} {inFlight} {measure.TotalSeconds:F1}{settings}"));
        process.StandardInput.Flush();
        string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("kcpgo-echo ended");
        string[] f = line.Split(' ');
        if (f[0] != "RESULT") throw new InvalidOperationException("kcpgo-echo: " + line);
        double messages = double.Parse(f[1], CultureInfo.InvariantCulture);
        double ms = double.Parse(f[2], CultureInfo.InvariantCulture);
        return new EchoResult(messages * 1000 / ms, double.Parse(f[3], CultureInfo.InvariantCulture),
            double.Parse(f[4], CultureInfo.InvariantCulture), 0);
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(2000)) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static string Build() =>
        GoProgram.Build(GoProgram.FindGo() ?? throw new InvalidOperationException(Unavailable()), FindSource(), "kcpgo-echo");

    private static string FindSource()
    {
        string? root = RepoRoot.Find();
        string source = Path.Combine(root ?? "", "bench", "kcpgo-echo", "main.go");
        return File.Exists(source) ? source : throw new FileNotFoundException("bench/kcpgo-echo/main.go not found above " + AppContext.BaseDirectory);
    }
}
