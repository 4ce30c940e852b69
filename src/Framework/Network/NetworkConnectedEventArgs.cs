using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>Raised when a channel has connected.</summary>
public sealed class NetworkConnectedEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkConnectedEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    /// <summary>The object given to <see cref="INetworkChannel.Connect"/>.</summary>
    public object? UserData { get; private set; }

    public static NetworkConnectedEventArgs Create(INetworkChannel networkChannel, object? userData)
    {
        var e = ReferencePool.Acquire<NetworkConnectedEventArgs>();
        e.NetworkChannel = networkChannel;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        UserData = null;
    }
}
