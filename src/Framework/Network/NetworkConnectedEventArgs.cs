/*
 * Pooled event that takes the channel's connected report to event-service handlers; Create fills
 * an acquired instance and Clear empties it for reuse.
 */
using Framework.Event;

namespace Framework.Network;

/// <summary>Raised when a channel has connected.</summary>
public sealed class NetworkConnectedEventArgs : NetworkEventArgs
{
    public static readonly int EventId = EventIds.Of<NetworkConnectedEventArgs>();

    public override int Id => EventId;

    /// <summary>The object given to <see cref="INetworkChannel.Connect"/>.</summary>
    public object? UserData { get; private set; }

    public static NetworkConnectedEventArgs Create(INetworkChannel networkChannel, object? userData)
    {
        var e = Acquire<NetworkConnectedEventArgs>(networkChannel);
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // The base drops the channel, and the caller's object must go too, or an idle instance
        // would keep it alive.
        base.Clear();
        UserData = null;
    }
}
