namespace Framework.Resource;

/// <summary>Outcome handlers of a version-list download, called on the main thread.</summary>
/// <param name="Success">(download path of the stored list, download address).</param>
/// <param name="Failure">(download address, error message).</param>
public sealed record UpdateVersionListCallbacks(Action<string, string> Success, Action<string, string> Failure);
