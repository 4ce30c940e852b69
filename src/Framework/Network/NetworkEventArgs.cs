using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>What every network event says: the channel it is about.</summary>
public abstract class NetworkEventArgs : GameEventArgs
{
    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    protected static T Acquire<T>(INetworkChannel networkChannel) where T : NetworkEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.NetworkChannel = networkChannel;
        return e;
    }

    public override void Clear() => NetworkChannel = null;
}
