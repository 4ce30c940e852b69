namespace Framework.Versioning;

/// <summary>Where the build's versions come from; the application plugs in its own.</summary>
public interface IVersionHelper
{
    /// <summary>The game version text, for example "1.2.0".</summary>
    string GameVersion { get; }

    /// <summary>The internal game version number.</summary>
    int InternalGameVersion { get; }
}
