/*
 * Pooled event that carries the error object a helper handed out while reading a packet header or
 * body, together with the channel concerned.
 */
using Framework.Event;

namespace Framework.Network;

/// <summary>Raised when the helper reported custom error data while decoding.</summary>
public sealed class NetworkCustomErrorEventArgs : NetworkEventArgs
{
    public static readonly int EventId = EventIds.Of<NetworkCustomErrorEventArgs>();

    public override int Id => EventId;

    public object? CustomErrorData { get; private set; }

    public static NetworkCustomErrorEventArgs Create(INetworkChannel networkChannel, object? customErrorData)
    {
        var e = Acquire<NetworkCustomErrorEventArgs>(networkChannel);
        e.CustomErrorData = customErrorData;
        return e;
    }

    public override void Clear()
    {
        // Both references are dropped, so an idle instance keeps neither the channel nor the data
        // alive.
        base.Clear();
        CustomErrorData = null;
    }
}
