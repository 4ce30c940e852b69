namespace Framework.Resource;

/// <summary>Event service form of the resource verification failure event.</summary>
public sealed class ResourceVerifyFailureEventArgs : ResourceVerifyGameEventArgs<ResourceVerifyFailureEventArgs>;
