namespace Bench.Report;

internal static class ReportCommand
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "kcp-probe")
        {
            double seconds = args.Length > 1 ? double.Parse(args[1]) : 3;
            using var go = KcpGoEcho.Start();
            foreach (double loss in new[] { 0.0, 0.1, 0.3 })
            foreach (int inFlight in new[] { 1, 32 })
            {
                EchoResult ours;
                using (var echo = new KcpBenchKcpEcho(loss)) ours = EchoRun.Run(echo, inFlight, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(seconds), false);
                var theirs = go.Run(loss, inFlight, TimeSpan.FromSeconds(seconds));
                Console.WriteLine($"loss {loss:P0} inflight {inFlight}: ours {ours.MessagesPerSecond:F0} msg/s p50 {ours.P50Us:F0} p99 {ours.P99Us:F0} | kcp-go {theirs.MessagesPerSecond:F0} p50 {theirs.P50Us:F0} p99 {theirs.P99Us:F0}");
            }
            return 0;
        }
        return 0;
    }
}
