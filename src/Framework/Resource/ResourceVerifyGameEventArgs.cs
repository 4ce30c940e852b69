using Framework.Event;
using Framework.Pooling;

namespace Framework.Resource;

/// <summary>Pooled form of a resource verification event; one subclass per stage gives the id.</summary>
public abstract class ResourceVerifyGameEventArgs<TSelf> : GameEventArgs where TSelf : ResourceVerifyGameEventArgs<TSelf>, new()
{
    public static readonly int EventId = EventIds.Of<TSelf>();

    public override int Id => EventId;

    public string Name { get; private set; } = "";

    /// <summary>Bytes of the file as recorded.</summary>
    public int Length { get; private set; }

    public static TSelf Create(ResourceVerifyEventArgs e)
    {
        var args = ReferencePool.Acquire<TSelf>();
        args.Name = e.Name;
        args.Length = e.Length;
        return args;
    }

    public override void Clear()
    {
        Name = "";
        Length = 0;
    }
}
