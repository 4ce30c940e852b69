namespace Host.Tests;

/// <summary>
/// Host runs make their world the process-wide current one; tests that run the Host, or assert
/// that no world is current afterwards, run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostRunCollection
{
    public const string Name = "Host runs";
}
