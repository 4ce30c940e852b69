using System.Globalization;
using Engine.Scene;
using Framework.Download;
using Framework.Localization;
using Framework.Resource;
using Framework.WebRequest;

namespace Main;

/// <summary>What the first scene is made with; every default is the shipped app's.</summary>
public sealed record StartupSceneOptions
{
    /// <summary>The build text; null reads the built-in one (assets/BuildInfo.json).</summary>
    public string? BuildInfoText { get; init; }

    /// <summary>The default dictionary; null reads the built-in one (assets/Dictionary.txt).</summary>
    public string? DefaultDictionaryText { get; init; }

    /// <summary>The resource service's options: mode, public key, folders.</summary>
    public ResourceOptions Resource { get; init; } = new();

    public DownloadOptions Download { get; init; } = new();

    public WebRequestOptions WebRequest { get; init; } = new();

    /// <summary>Load resources straight from the assets folder (an editor run).</summary>
    public bool EditorResourceMode { get; init; }

    public Language EditorLanguage { get; init; } = Language.Unspecified;

    /// <summary>The device's culture, which the localization service starts from; null is the machine's.</summary>
    public CultureInfo? SystemCulture { get; init; }

    /// <summary>Dictionary parser of the localization service; null is <see cref="XlsLocalizationHelper"/> (tab-separated, a header of languages).</summary>
    public ILocalizationHelper? DictionaryParser { get; init; }

    /// <summary>Write the log to "log.log" in the data folder.</summary>
    public bool LogFile { get; init; } = true;

    /// <summary>
    /// Adds more of the client's own components to the scene object of the built-in data, after the socket
    /// component, the network manager and the native bridge and before the root is made (tests add probes here).
    /// </summary>
    public Action<SceneObject>? AddOwnComponents { get; init; }
}
