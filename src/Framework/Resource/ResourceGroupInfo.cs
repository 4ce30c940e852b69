namespace Framework.Resource;

/// <summary>A snapshot of one resource group: how much of it is on the device.</summary>
public sealed record ResourceGroupInfo(
    string Name, int TotalCount, int ReadyCount,
    long TotalLength, long ReadyLength, long TotalCompressedLength, long ReadyCompressedLength)
{
    public bool Ready => ReadyCount == TotalCount;
}
