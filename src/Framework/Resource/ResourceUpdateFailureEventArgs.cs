namespace Framework.Resource;

/// <summary>Event service form of the resource download failure event.</summary>
public sealed class ResourceUpdateFailureEventArgs : ResourceUpdateGameEventArgs<ResourceUpdateFailureEventArgs>;
