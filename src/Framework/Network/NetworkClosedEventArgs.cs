using Framework.Event;

namespace Framework.Network;

/// <summary>Raised when a channel's connection ended (closed by either side).</summary>
public sealed class NetworkClosedEventArgs : NetworkEventArgs
{
    public static readonly int EventId = EventIds.Of<NetworkClosedEventArgs>();

    public override int Id => EventId;

    public static NetworkClosedEventArgs Create(INetworkChannel networkChannel) => Acquire<NetworkClosedEventArgs>(networkChannel);
}
