namespace Framework.Resource;

/// <summary>One resource's verification on the device: start, success or failure (then the file is removed).</summary>
public sealed class ResourceVerifyEventArgs(ResourceVerifyStage stage, string name, int length) : EventArgs
{
    public ResourceVerifyStage Stage { get; } = stage;
    public string Name { get; } = name;
    /// <summary>Bytes of the file as recorded.</summary>
    public int Length { get; } = length;
}
