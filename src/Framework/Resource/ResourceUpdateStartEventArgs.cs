namespace Framework.Resource;

/// <summary>Event service form of the resource download start event.</summary>
public sealed class ResourceUpdateStartEventArgs : ResourceUpdateGameEventArgs<ResourceUpdateStartEventArgs>;
