namespace Framework.Resource;

/// <summary>Event service form of the resource download success event.</summary>
public sealed class ResourceUpdateSuccessEventArgs : ResourceUpdateGameEventArgs<ResourceUpdateSuccessEventArgs>;
