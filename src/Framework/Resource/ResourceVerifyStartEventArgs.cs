namespace Framework.Resource;

/// <summary>Event service form of the resource verification start event.</summary>
public sealed class ResourceVerifyStartEventArgs : ResourceVerifyGameEventArgs<ResourceVerifyStartEventArgs>;
