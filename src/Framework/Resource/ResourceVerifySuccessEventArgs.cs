namespace Framework.Resource;

/// <summary>Event service form of the resource verification success event.</summary>
public sealed class ResourceVerifySuccessEventArgs : ResourceVerifyGameEventArgs<ResourceVerifySuccessEventArgs>;
