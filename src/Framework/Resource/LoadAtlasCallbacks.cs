using Engine.Ui;

namespace Framework.Resource;

/// <summary>Outcome handlers of an atlas load, called on the main thread.</summary>
/// <param name="Success">(index asset name, atlas, user data).</param>
/// <param name="Failure">(index asset name, status, error message, user data); null: failures are only logged.</param>
public sealed record LoadAtlasCallbacks(Action<string, SpriteAtlas, object?> Success, Action<string, LoadResourceStatus, string, object?>? Failure = null);
