namespace Framework.Resource;

/// <summary>Event service form of the resource download changed event.</summary>
public sealed class ResourceUpdateChangedEventArgs : ResourceUpdateGameEventArgs<ResourceUpdateChangedEventArgs>;
