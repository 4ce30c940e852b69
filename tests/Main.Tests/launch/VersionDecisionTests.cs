/*
 * Covers the choices around an update: whether a version record lets the start go on, what the
 * update button does, and which words a failed step shows. The record test calls the decision
 * directly with plain values, without a world. The other two run one frame of a LaunchWorld first,
 * then check the opened address and the quit request, or look up the dialog's texts in the
 * dictionary.
 */
using Framework.Resource;

namespace Main.Tests.launch;

/// <summary>What the version check does with a signed record, and the words after a failed update step.</summary>
public sealed class VersionDecisionTests
{
    /// <summary>
    /// The device side is fixed in the test below: game version 1.0.0, internal version 1, highest
    /// accepted resource version 5. Resource version 4 is older, so even a forced update is ignored
    /// and the start goes on; at 5 or 6 a forced update or a different game version stops it.
    /// </summary>
    public static TheoryData<string, bool, string, int, int, bool> Records => new()
    {
        // What the record is, ForceUpdateGame, LatestGameVersion, InternalGameVersion, InternalResourceVersion
        // (the device accepted version 5), and whether the start goes on.
        { "current", false, "1.0.0", 1, 5, true },
        { "newer", false, "1.0.0", 1, 6, true },
        // The documented edit-and-resign of the current record: the store dialog.
        { "same version, forced", true, "1.0.0", 1, 5, false },
        { "newer, forced", true, "1.0.0", 1, 6, false },
        { "same version, other game version", false, "1.0.1", 1, 5, false },
        { "same version, other internal game version", false, "1.0.0", 2, 5, false },
        // A replay of an older record: none of its members is acted on.
        { "older, forced", true, "1.0.0", 1, 4, true },
        { "older, other game version", false, "0.9.0", 0, 4, true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_is_acted_on_unless_it_is_older_than_the_version_the_device_accepted(string record, bool force, string game, int internalGame, int resources, bool goesOn)
    {
        var info = new VersionInfo { ForceUpdateGame = force, LatestGameVersion = game, InternalGameVersion = internalGame, InternalResourceVersion = resources };
        // The row's name is passed as the failure message, so a failing case can be told from the
        // others.
        Assert.True(goesOn == ProcedureVersionCheck.Accepts(info, highestAccepted: 5, gameVersion: "1.0.0", internalGameVersion: 1), record);
    }

    [Fact]
    public void The_update_button_opens_the_store_before_the_app_quits()
    {
        var urls = new Recorder();
        // The environment is dev without a record of its own, so the store address comes from the
        // prod record.
        const string build = """{"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json","AndroidAppUrl":"https://store.example/app"},"environment":{"env":"dev","branch":"dev"}}""";
        using var w = new LaunchWorld(new StartupSceneOptions { BuildInfoText = build }, urls: urls);
        // The recorder is needed to construct the world, so it can only learn the world
        // afterwards. This must happen before anything opens an address, as Open reads World.
        urls.World = w.World;
        w.Runner.Step();
        new ProcedureVersionCheck().GotoUpdateApp(null);
        // The false was recorded at the moment of opening: quitting had not been requested yet.
        // Together with the next assert this proves the order, which two separate flags read at
        // the end could not.
        Assert.Equal([("https://store.example/app", false)], urls.Opened);
        Assert.True(w.World.QuitRequested);
    }

    /// <summary>
    /// Both storage failures share a title but give different advice: free some space, or check the
    /// storage.
    /// </summary>
    public static TheoryData<ResourceFailureKind, string, string> Words => new()
    {
        { ResourceFailureKind.Transfer, "Download failed", "Some game files could not be downloaded. Please try again." },
        { ResourceFailureKind.StorageFull, "Not enough storage", "This device is out of storage. Free some space, then try again." },
        { ResourceFailureKind.StorageNotWritable, "Not enough storage", "The game cannot save its files on this device. Check the device's storage, then try again." },
        { ResourceFailureKind.Refused, "Update service problem", "The game's update service has a problem. Please try again later." },
    };

    /// <summary>
    /// The expected words are the English ones because LaunchWorld sets the culture to en-US unless
    /// told otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Words))]
    public void A_failed_update_says_what_the_player_can_do_in_both_languages(ResourceFailureKind kind, string title, string message)
    {
        using var w = new LaunchWorld();
        w.Runner.Step(); // the launch procedure loads the default dictionary
        var (titleKey, messageKey) = UpdateFailureDialog.Keys(kind, "VersionCheck.Tips1", "UpdateResource.Failed");
        var localization = Framework.FrameworkRegistry.For(w.World).GetComponent<Framework.Localization.LocalizationComponent>()!;
        Assert.Equal((title, message), (localization.GetString(titleKey), localization.GetString(messageKey)));
        // The dictionary gives every one of them in Indonesian as well.
        var rows = File.ReadAllLines(Path.Combine(LaunchWorld.AssetsFolder, "Dictionary.txt")).Select(l => l.Split('\t')).ToDictionary(r => r[0]);
        // The pattern wants exactly three columns: key, English, Indonesian. An empty Indonesian
        // text or a mere copy of the English one fails, with the key as the message.
        foreach (string key in new[] { titleKey, messageKey }) Assert.True(rows[key] is [_, var en, var id] && id.Length > 0 && id != en, key);
    }

    /// <summary>
    /// Stands in for the platform's opener, so no browser starts, and notes with each address
    /// whether quitting had already been requested.
    /// </summary>
    private sealed class Recorder : Engine.Platform.IUrlOpener
    {
        public Engine.World? World;
        public readonly List<(string Url, bool AfterQuit)> Opened = [];

        public void Open(Uri uri) => Opened.Add((uri.AbsoluteUri, World!.QuitRequested));
    }
}
