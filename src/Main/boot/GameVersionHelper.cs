using Framework.Versioning;

namespace Main;

/// <summary>Hands the build record's versions to the framework; read afresh at every call.</summary>
public sealed class GameVersionHelper : IVersionHelper
{
    public string GameVersion => GameEntry.BuiltinData?.BuildInfo?.GameVersion ?? "";

    public int InternalGameVersion => GameEntry.BuiltinData?.BuildInfo?.InternalGameVersion ?? 0;
}
