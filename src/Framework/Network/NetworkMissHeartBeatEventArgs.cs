using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>Raised when a heartbeat interval passed without any packet arriving.</summary>
public sealed class NetworkMissHeartBeatEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkMissHeartBeatEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    /// <summary>Intervals missed in a row, 1 for the first.</summary>
    public int MissCount { get; private set; }

    public static NetworkMissHeartBeatEventArgs Create(INetworkChannel networkChannel, int missCount)
    {
        var e = ReferencePool.Acquire<NetworkMissHeartBeatEventArgs>();
        e.NetworkChannel = networkChannel;
        e.MissCount = missCount;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        MissCount = 0;
    }
}
