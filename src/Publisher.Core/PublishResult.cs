using Main;

namespace Publisher;

/// <summary>What a publish run did: files written and kept, and the version record of each platform.</summary>
public sealed record PublishResult(int ResourceCount, int FilesWritten, int FilesKept, IReadOnlyDictionary<string, VersionInfo> Records);
