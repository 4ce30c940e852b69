namespace Main;

/// <summary>
/// The client's mutable values that would otherwise be process-wide, one set per world inside its
/// <see cref="ClientContext"/> (tests run several worlds side by side). The given static names
/// (<see cref="GameEntry.timeSecondOffset"/>, <see cref="UNetworkManager.instance"/>, <see cref="Http.outTime"/>,
/// <see cref="CipherSettings.Current"/>, <see cref="ProcedureCodeInit.GameAssembly"/>) read and write the current
/// world's set; outside any world they use one set of their own. Touched from the main thread, except the wire scope,
/// which is safe to read from any thread.
/// </summary>
internal sealed class WorldState
{
    private static readonly WorldState s_NoWorld = new();

    /// <summary>Server-time offset in seconds; 0 means the device clock is used.</summary>
    public long TimeSecondOffset;

    /// <summary>Server-time offset in milliseconds.</summary>
    public long TimeMillisecondOffset;

    /// <summary>The world's live network manager (a <see cref="UNetworkManager"/>), or null.</summary>
    public Engine.Scene.Component? NetworkManager;

    /// <summary>Overall time-out of the text fetches, in seconds.</summary>
    public int HttpOutTime = 8;

    /// <summary>What every HTTP request of the world says the client is; empty until the build record is read.</summary>
    public string UserAgent = "";

    /// <summary>The hot-update game assembly the world loaded, or null.</summary>
    public System.Reflection.Assembly? GameAssembly;

    /// <summary>What the wire code reads for this world (the cipher settings).</summary>
    public WireScope Wire { get; } = new();

    /// <summary>The set of the current world, or the one used outside any world.</summary>
    public static WorldState Current => ClientContext.Current?.State ?? s_NoWorld;

    /// <summary>The wire scope of the current world; null outside any world, so the wire code uses its process-wide one.</summary>
    internal static WireScope? WireScopeOfCurrent() => ClientContext.Current?.Wire;
}
