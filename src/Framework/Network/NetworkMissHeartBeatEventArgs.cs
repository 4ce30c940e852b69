using Framework.Event;

namespace Framework.Network;

/// <summary>Raised when a heartbeat interval passed without any packet arriving.</summary>
public sealed class NetworkMissHeartBeatEventArgs : NetworkEventArgs
{
    public static readonly int EventId = EventIds.Of<NetworkMissHeartBeatEventArgs>();

    public override int Id => EventId;

    /// <summary>Intervals missed in a row, 1 for the first.</summary>
    public int MissCount { get; private set; }

    public static NetworkMissHeartBeatEventArgs Create(INetworkChannel networkChannel, int missCount)
    {
        var e = Acquire<NetworkMissHeartBeatEventArgs>(networkChannel);
        e.MissCount = missCount;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        MissCount = 0;
    }
}
