using Framework.Versioning;

namespace Main;

/// <summary>Hands the build record's versions to the framework; read afresh at every call.</summary>
public sealed class GameVersionHelper : IVersionHelper
{
    private readonly ClientContext? context;

    /// <summary>Reads the record of the world current at each call.</summary>
    public GameVersionHelper()
    {
    }

    /// <summary>Reads the record of <paramref name="context"/>'s world.</summary>
    public GameVersionHelper(ClientContext context) => this.context = context;

    private BuildInfo? Record => (context ?? ClientContext.Current)?.BuildInfo;

    public string GameVersion => Record?.GameVersion ?? "";

    public int InternalGameVersion => Record?.InternalGameVersion ?? 0;
}
