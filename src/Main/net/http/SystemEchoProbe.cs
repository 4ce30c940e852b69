using System.Net.NetworkInformation;

namespace Main;

/// <summary>Echo probe over the operating system's ICMP ping; owns its <see cref="Ping"/> until the reply.</summary>
internal sealed class SystemEchoProbe : IEchoProbe
{
    private readonly Task<PingReply> reply;

    private SystemEchoProbe(Task<PingReply> reply)
    {
        this.reply = reply;
    }

    /// <summary>Sends one echo request that gives up after <paramref name="timeoutMilliseconds"/>.</summary>
    internal static IEchoProbe Start(string host, int timeoutMilliseconds)
    {
        var ping = new Ping();
        Task<PingReply> reply;
        try
        {
            reply = ping.SendPingAsync(host, timeoutMilliseconds);
        }
        catch
        {
            ping.Dispose();
            throw;
        }
        reply.ContinueWith(_ => ping.Dispose(), TaskScheduler.Default);
        return new SystemEchoProbe(reply);
    }

    // A reply other than success (unreachable, timed out) is no echo: the probe never finishes.
    public bool isDone => reply.IsCompleted && reply.GetAwaiter().GetResult().Status == IPStatus.Success;

    public int time => (int)reply.GetAwaiter().GetResult().RoundtripTime;
}
