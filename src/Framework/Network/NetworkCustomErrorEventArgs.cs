using Framework.Event;
using Framework.Pooling;

namespace Framework.Network;

/// <summary>Raised when the helper reported custom error data while decoding.</summary>
public sealed class NetworkCustomErrorEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(NetworkCustomErrorEventArgs).GetHashCode();

    public override int Id => EventId;

    /// <summary>The channel the event is about; handlers compare it with their own.</summary>
    public INetworkChannel? NetworkChannel { get; private set; }

    public object? CustomErrorData { get; private set; }

    public static NetworkCustomErrorEventArgs Create(INetworkChannel networkChannel, object? customErrorData)
    {
        var e = ReferencePool.Acquire<NetworkCustomErrorEventArgs>();
        e.NetworkChannel = networkChannel;
        e.CustomErrorData = customErrorData;
        return e;
    }

    public override void Clear()
    {
        NetworkChannel = null;
        CustomErrorData = null;
    }
}
