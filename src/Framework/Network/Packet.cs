using Framework.Pooling;

namespace Framework.Network;

/// <summary>A message of a network channel, pooled: the channel releases every packet it sent or dispatched.</summary>
public abstract class Packet : IReference
{
    /// <summary>The packet id that handlers are registered by.</summary>
    public abstract int Id { get; }

    public abstract void Clear();
}
