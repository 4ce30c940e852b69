using System.Net;
using Engine.Scene;

namespace Main;

/// <summary>
/// Holds the traffic counters and two address helpers, and drains the process-wide
/// <see cref="OneThreadSynchronizationContext.Instance"/> once per frame for callers that post to it by name. The
/// sockets do not need it: both transports hand over through the world's <see cref="NetworkPump"/>. One per running
/// scene; the scene owns it.
/// </summary>
public sealed class UNetworkManager : Component
{
    /// <summary>The current world's live manager, set when it is created.</summary>
    public static UNetworkManager? instance
    {
        get => WorldState.Current.NetworkManager as UNetworkManager;
        set => WorldState.Current.NetworkManager = value;
    }

    /// <summary>Packets received.</summary>
    public ulong recCount;
    /// <summary>Bytes received, packet heads included.</summary>
    public ulong recSize;
    /// <summary>Packets sent.</summary>
    public ulong sendCount;
    /// <summary>Bytes sent.</summary>
    public ulong sendSize;
    public ulong downCount;
    public ulong downSize;
    public ulong upCount;
    public ulong upSize;

    /// <summary>The queue drained each frame; the process-wide one unless a test gives its own.</summary>
    internal OneThreadSynchronizationContext Context { get; set; } = OneThreadSynchronizationContext.Instance;

    protected override void OnCreated() => ClientContext.For(World).State.NetworkManager = this;

    protected override void OnUpdate() => Context.Update();

    protected override void OnDestroyed()
    {
        // A destroyed manager must not keep collecting counters for sockets of a later scene.
        WorldState state = ClientContext.For(World).State;
        if (state.NetworkManager == this)
        {
            state.NetworkManager = null;
        }
    }

    /// <summary>The first address of <paramref name="url"/> as text; empty for "host:port" texts and on failure.</summary>
    public string GetDnsIP(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Contains(':'))
        {
            return string.Empty;
        }
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(url);
            return addresses.Length > 0 ? addresses[0].ToString() : string.Empty;
        }
        catch (Exception e)
        {
            WireLog.Error(e.Message);
            return string.Empty;
        }
    }

    /// <summary>A 32-bit address code, most significant byte first.</summary>
    public string S2CIntToIp(uint ipCode) => NetworkHelper.Int2IP_LoginServer(ipCode);

    /// <summary>A 32-bit address code, least significant byte first.</summary>
    public string C2SIntToIp(uint ipCode) => NetworkHelper.Int2IP(ipCode);

    public void DownFile()
    {
    }
}
