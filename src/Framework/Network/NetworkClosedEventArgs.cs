using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>Raised when a channel's connection ended (closed by either side).</summary>
public sealed class NetworkClosedEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkClosedEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    public static NetworkClosedEventArgs Create(INetworkChannel networkChannel)
    {
        var e = ReferencePool.Acquire<NetworkClosedEventArgs>();
        e.NetworkChannel = networkChannel;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
    }
}
