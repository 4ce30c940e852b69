namespace Framework.Resource;

/// <summary>Outcome handlers of an asset load, called on the main thread.</summary>
/// <param name="Success">(asset name, asset, duration in seconds, user data).</param>
/// <param name="Failure">(asset name, status, error message, user data); null: failures are only logged.</param>
public sealed record LoadAssetCallbacks(Action<string, object, float, object?> Success, Action<string, LoadResourceStatus, string, object?>? Failure = null);
