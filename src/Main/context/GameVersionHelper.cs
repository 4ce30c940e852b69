using Framework.Versioning;

namespace Main;

/// <summary>
/// Hands the build record's versions to the framework; read afresh at every call from the current world's record
/// (the framework holds one helper for the whole process, and tests run several worlds side by side).
/// </summary>
public sealed class GameVersionHelper : IVersionHelper
{
    private static BuildInfo? Record => ClientContext.Current?.BuildInfo;

    public string GameVersion => Record?.GameVersion ?? "";

    public int InternalGameVersion => Record?.InternalGameVersion ?? 0;
}
