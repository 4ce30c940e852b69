/*
 * Checks how a client gets from launch to running its downloaded code, and where it must stop when
 * the version record, a list or an assembly is wrong or absent. A test starts a ChainRun, which
 * publishes content and serves it, alters the published or staged files if its case needs that,
 * and then opens a client. RunUntil drives the client until a condition holds, and Idle gives it
 * more time in which a wrong step would show. Stage names, dialogs, log lines and request counts
 * are then compared. Tests of a second start hand the first client's data folder to a new client,
 * after the first one is disposed.
 */
using Framework.Resource;
using Main;
using ResourceFormats;

namespace EndToEnd.Tests;

/// <summary>The start-up chain against the real version and resource servers on 127.0.0.1.</summary>
public sealed class StartupChainTests
{
    /// <summary>
    /// The stages of a device with nothing installed, in order. Tests compare the whole sequence,
    /// so an added, missing or reordered stage fails them. A start with current content lacks
    /// ProcedureVersionUpdate and ProcedureResourcesUpdate.
    /// </summary>
    private static readonly string[] FullRoad =
        ["ProcedureLaunch", "ProcedureVersionCheck", "ProcedureVersionUpdate", "ProcedureResourcesVerify", "ProcedureResourcesCheck", "ProcedureResourcesUpdate", "ProcedureCodeInit"];

    /// <summary>
    /// Two starts on one data folder: the first has to fetch everything, the second must find it
    /// all in place. The request counts cover both starts, because the same servers run throughout.
    /// </summary>
    [Fact]
    public async Task A_fresh_device_downloads_the_list_and_the_Hall_group_then_starts_the_code_once_the_bar_is_full_and_the_next_start_goes_straight_to_verify()
    {
        await using var run = await ChainRun.StartAsync();
        string data;
        // The block ends the first client before the second opens the same folder; only the
        // folder's path is carried out of it.
        using (var client = run.NewClient(run.BuildText()))
        {
            data = client.DataFolder;
            Assert.True(client.RunUntil(() => client.Started), "not started: " + string.Join(" > ", client.Procedures) + "\n" + string.Join("\n", client.Errors));
            // Blank entries in the recorded list are dropped, so that only named stages are
            // compared.
            Assert.Equal(FullRoad, client.Procedures.Where(p => p.Length > 0));
            Assert.Equal(1f, client.FillAtStart); // Start ran only after the bar was full
            Assert.Equal(1, run.Requests("Hall/Hotfix"));
            Assert.NotNull(client.CodeInit.HallAssembly);
            // Both assemblies share one collectible context; the system's own assemblies come from the host.
            var hall = client.CodeInit.HallAssembly!;
            // A type loaded into another context is a different type at run time, so the lobby
            // must sit in exactly the context that CodeInit keeps.
            Assert.Same(client.CodeInit.LoadContext, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(hall));
            Assert.True(client.CodeInit.LoadContext!.IsCollectible);
            // The game assembly saw the lobby's types: it registered itself with the lobby.
            var games = (System.Collections.IEnumerable)hall.GetType("Hall.Hotfix.Lobby")!.GetProperty("Games")!.GetValue(null)!;
            // The test has no compile-time reference to use for the downloaded types, so it reads
            // the list and each game's Name by reflection. One entry is expected; a game
            // registered twice would fail here too.
            Assert.Equal(["HighLow"], games.Cast<object>().Select(g => (string)g.GetType().GetProperty("Name")!.GetValue(g)!));
            Assert.Empty(client.Errors);
            // The form goes away only some time after Start, so the client has to run on until the
            // lobby exists and the form is gone. The result is not checked here; the next
            // assertion reports a form that stayed.
            client.RunUntil(() => client.World.FindObject("Lobby") is not null && client.World.FindComponent<UpdateResourceForm>() is null, 60);
            Assert.Null(client.World.FindComponent<UpdateResourceForm>()); // the lobby disposed of the form
        }

        using var again = run.NewClient(run.BuildText(), data: data);
        Assert.True(again.RunUntil(() => again.Started));
        // The list and the Hall group are already on the device, so the two update stages drop out
        // while verify and check still run.
        Assert.Equal(["ProcedureLaunch", "ProcedureVersionCheck", "ProcedureResourcesVerify", "ProcedureResourcesCheck", "ProcedureCodeInit"], again.Procedures.Where(p => p.Length > 0));
        Assert.Equal(1, run.Requests("Hall/Hotfix")); // nothing fetched twice
        Assert.Equal(1f, again.FillAtStart); // nothing downloaded: the bar ran from empty to full before Start
        // The list and its signature make two requests, and 2 / 2 = 1. Had the second start
        // fetched both again, it would be 4 / 2 = 2.
        Assert.Equal(1, run.Requests("versionlist") / 2); // the list and its signature once
    }

    /// <summary>
    /// Package mode has a road of its own: ProcedureResourcesInit stands in for the version check
    /// and all the update stages, which is why version.json is not requested.
    /// </summary>
    [Fact]
    public async Task Package_mode_initialises_the_shipped_resources_and_starts_the_code_without_a_form()
    {
        await using var run = await ChainRun.StartAsync();
        using var client = run.NewClient(run.BuildText(), ResourceMode.Package);
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
        Assert.Equal(["ProcedureLaunch", "ProcedureResourcesInit", "ProcedureCodeInit"], client.Procedures.Where(p => p.Length > 0));
        // FillAtStart is -1 when there was no bar to read at Start, which keeps that case apart
        // from an empty bar at 0.
        Assert.Equal(-1f, client.FillAtStart); // no update form existed
        Assert.Equal(0, run.Requests("version.json"));
    }

    /// <summary>
    /// Only the resource mode differs from the first test. The stages must match FullRoad exactly,
    /// so a mode that skipped the group update would fail.
    /// </summary>
    [Fact]
    public async Task Updatable_while_playing_takes_the_same_road_and_starts_at_once()
    {
        await using var run = await ChainRun.StartAsync();
        using var client = run.NewClient(run.BuildText(), ResourceMode.UpdatableWhilePlaying);
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
        Assert.Equal(FullRoad, client.Procedures.Where(p => p.Length > 0));
    }

    /// <summary>
    /// The published record names game version 1.0.0. The rows show that a build is turned away for
    /// any difference and not just for being older: 1.0.1 is refused like 0.9.0. The last row
    /// matches in both numbers, so the flag alone must cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", 1, false)] // the build is newer than the server's
    [InlineData("0.9.0", 1, false)] // older
    [InlineData("1.0.0", 2, false)] // the internal game version differs
    [InlineData("1.0.0", 1, true)]  // equal, but the server forces the update
    public async Task A_refused_version_opens_the_force_update_dialog_and_goes_no_further(string gameVersion, int internalGameVersion, bool forced)
    {
        // The servers come first, because the forced row edits the record that this start has
        // published.
        await using var run = await ChainRun.StartAsync();
        // The publisher forces the update: the member edited, then the record signed again.
        if (forced) run.EditRecord(r => r.Replace("\"ForceUpdateGame\": false", "\"ForceUpdateGame\": true"), resign: true);
        using var client = run.NewClient(run.BuildText(gameVersion, internalGameVersion));
        Assert.True(client.RunUntil(() => client.OpenDialog is not null));
        Assert.Equal("A new version of the game is available. Please update to keep playing.", client.DialogMessage);
        // The dialog alone does not prove that the chain stopped. After this extra time the stage
        // must be the same and no list may have been requested.
        client.Idle();
        Assert.Equal("ProcedureVersionCheck", client.Current?.GetType().Name);
        Assert.Equal(0, run.Requests("versionlist"));

        // Update opens the store and then quits.
        client.OpenDialog!.OnConfirmButtonClick();
        // No RunUntil stands between the click and these checks, so the button has to act within
        // the call itself.
        Assert.Equal(["https://store/app"], client.Urls.Opened);
        Assert.True(client.World.QuitRequested);
    }

    /// <summary>Publishes and installs version 2 over version 1; version 1's record as it was signed, and the device's data folder.</summary>
    private static async Task<(string Record, string First, string Data)> InstallVersion2(ChainRun run)
    {
        // Both versions are published to this one path, so a caller can put version 1 back by
        // writing the old text here.
        string record = Path.Combine(run.Published, "versions", "Linux", "version.json");
        // Has to be read before the restart, which replaces this record with version 2's.
        string first = File.ReadAllText(record);
        // Two characters added to the staged game assembly change its content, which gives the
        // next publishing something new to number as version 2.
        File.AppendAllText(Path.Combine(run.Staging, "Assets", "Hotfix", "Game.Hotfix.dll.bytes"), "v2");
        // Stops only the servers: the staging and published folders are needed again by the
        // restart, which publishes the changed content.
        await run.DisposeStackOnlyAsync();
        await run.RestartStackAsync();
        // The client is disposed when the method returns, so the caller can open another on the
        // same folder, where version 2 stays installed.
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
        return (record, first, client.DataFolder);
    }

    /// <summary>
    /// The old record carries a genuine signature, so the signature check cannot reject it. What
    /// stops it is the version number remembered on the device: 1 is below 2.
    /// </summary>
    [Fact]
    public async Task A_replayed_older_record_is_not_installed_and_the_chain_goes_on_with_the_installed_content()
    {
        await using var run = await ChainRun.StartAsync();
        var (record, first, data) = await InstallVersion2(run);
        string installed = Path.Combine(data, "Resources", ResourceLayout.LocalVersionListName);
        byte[] list = File.ReadAllBytes(installed);
        // Installing version 2 has already fetched a list, so later requests are judged against
        // this count and not against zero.
        int fetched = run.Requests("versionlist");

        // Whoever answers the version request serves version 1's record again, signed as it was.
        File.WriteAllText(record, first);
        using var again = run.NewClient(run.BuildText(), data: data);
        Assert.True(again.RunUntil(() => again.Started), string.Join("\n", again.Errors));
        // Without ProcedureVersionUpdate the old record cannot replace the list; the chain goes
        // straight on to verify what is installed.
        Assert.Equal(["ProcedureLaunch", "ProcedureVersionCheck", "ProcedureResourcesVerify", "ProcedureResourcesCheck", "ProcedureCodeInit"],
            again.Procedures.Where(p => p.Length > 0));
        Assert.Contains("Resource version 1 is older than version 2 already accepted on this device: it is not installed, the installed content stays.",
            again.Warnings);
        Assert.Equal(fetched, run.Requests("versionlist"));
        // The installed list must be the same byte for byte, and the refusal must be a warning and
        // not an error, since the player can still play.
        Assert.Equal(list, File.ReadAllBytes(installed));
        Assert.Empty(again.Errors);
    }

    /// <summary>
    /// Like the test before it, but with no installed list to fall back on. The accepted version
    /// must still be known from the app's settings, and the chain has to stop at a dialog instead
    /// of starting.
    /// </summary>
    [Fact]
    public async Task A_replayed_older_record_after_the_resource_record_and_list_were_wiped_is_still_refused()
    {
        await using var run = await ChainRun.StartAsync();
        var (record, first, data) = await InstallVersion2(run);
        int fetched = run.Requests("versionlist");
        // The floor's copy in the folder goes with the list; the one in the app's settings stays.
        File.Delete(Path.Combine(data, "Resources", ResourceLayout.LocalRecordName));
        File.Delete(Path.Combine(data, "Resources", ResourceLayout.LocalVersionListName));

        File.WriteAllText(record, first);
        using var again = run.NewClient(run.BuildText(), data: data);
        Assert.True(again.RunUntil(() => again.OpenDialog is not null), string.Join("\n", again.Errors));
        Assert.Contains(again.Errors, e => e.Contains("Version list of resource version 1 is older than version 2 already accepted on this device", StringComparison.Ordinal));
        Assert.Equal("The game's update service has a problem. Please try again later.", again.DialogMessage);
        Assert.False(again.Started);
        // The refusal comes before any download: no request for the old list was sent, and none is
        // left on disk.
        Assert.Equal(fetched, run.Requests("versionlist"));
        Assert.False(File.Exists(Path.Combine(data, "Resources", ResourceLayout.LocalVersionListName)));
    }

    /// <summary>
    /// Each row pairs a case name with the start of the log line it must cause; the rest of a line,
    /// such as a key or a time, may vary. A new name needs its own label in the test's switch, or
    /// it falls into the default branch and runs as "other platform".
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // Whoever answers the version request forces every start behind the store dialog, or names another game version.
        { "forged force update", "Version record refused: The version record signature is not valid: the content is not what key " },
        { "forged game version", "Version record refused: The version record signature is not valid: the content is not what key " },
        { "unsigned", "Version record refused: The version record is not signed." },
        // A record kept and served after its expiry (a freeze).
        { "expired", "Version record refused: The version record expired at " },
        { "other platform", "Version record refused: The version record is for platform 'Android', not 'Linux'." },
    };

    /// <summary>
    /// A refused record must have no effect at all, even where it asks for a forced update: no
    /// store, no quit, no list request and no file. The dialog is the one for a faulty service.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_forged_unsigned_or_expired_record_counts_as_a_failed_request_and_acts_on_nothing(string attack, string logged)
    {
        await using var run = await ChainRun.StartAsync();
        switch (attack)
        {
            // Edited without signing again, so the old signature no longer fits the content. The
            // searched text must match the published JSON to the space, because Replace leaves the
            // record unchanged when it finds nothing.
            case "forged force update": run.EditRecord(r => r.Replace("\"ForceUpdateGame\": false", "\"ForceUpdateGame\": true")); break;
            case "forged game version": run.EditRecord(r => r.Replace("\"LatestGameVersion\": \"1.0.0\"", "\"LatestGameVersion\": \"9.9.9\"")); break;
            // Empties the signature's value but keeps the member, so the record still parses and
            // is refused as unsigned.
            case "unsigned": run.EditRecord(r => System.Text.RegularExpressions.Regex.Replace(r, "\"Signature\": \"[^\"]*\"", "\"Signature\": \"\"")); break;
            // The date given lies 31 days back. The record is signed again and its signature
            // holds, so its age is the only ground for refusal.
            case "expired": run.ResignRecord(DateTimeOffset.UtcNow.AddDays(-31)); break;
            // Another platform's genuine record, served to this one (its list would be another platform's resources).
            default: run.SignedRecord(r => r.Platform = "Android"); break;
        }
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.OpenDialog is not null), string.Join("\n", client.Errors));
        // Not the connection: the words send the player to try later, and the log names the refusal.
        Assert.Equal("The game's update service has a problem. Please try again later.", client.DialogMessage);
        // Single demands exactly one refusal in the log and returns it, so a client that kept
        // asking by itself would fail here.
        Assert.StartsWith(logged, Assert.Single(client.Errors, e => e.StartsWith("Version record refused: ", StringComparison.Ordinal)));
        client.Idle();
        Assert.Equal("ProcedureVersionCheck", client.Current?.GetType().Name);
        Assert.Empty(client.Urls.Opened); // no store
        Assert.False(client.World.QuitRequested);
        Assert.Equal(0, run.Requests("versionlist"));
        // The folder may be missing altogether. The && then skips the listing, which would throw
        // on a missing folder.
        Assert.False(Directory.Exists(Path.Combine(client.DataFolder, "Resources")) &&
                     Directory.EnumerateFiles(Path.Combine(client.DataFolder, "Resources"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public async Task Each_failed_version_request_offers_a_retry_and_each_retry_sends_one_request()
    {
        await using var run = await ChainRun.StartAsync();
        // A branch the version server does not serve: every request fails (404), and says no version is published there.
        using var client = run.NewClient(run.BuildText(checkVersionUrl: run.Stack.CheckVersionUrl.Replace("{branch}", "gone")));
        for (int i = 1; i <= 3; i++)
        {
            Assert.True(client.RunUntil(() => client.OpenDialog is not null), "dialog " + i);
            // Dialogs counts the dialogs opened so far. In round 2 it must be 2, which proves that
            // the wait ended on a new dialog and not on the one just confirmed.
            Assert.Equal(i, client.Dialogs);
            Assert.Equal(i, run.Requests("/gone/Linux/version.json"));
            Assert.Equal("No game version has been published for this platform (Linux).", client.DialogMessage);
            // The third dialog is left open, so the loop ends with three dialogs and three
            // requests.
            if (i < 3) client.OpenDialog!.OnConfirmButtonClick();
        }
        Assert.Equal("ProcedureVersionCheck", client.Current?.GetType().Name);
    }

    /// <summary>
    /// Nothing is expected to listen on port 1, so the connection itself fails. The words differ
    /// from those for a 404, where the server did answer.
    /// </summary>
    [Fact]
    public async Task A_version_server_that_cannot_be_reached_asks_to_check_the_connection()
    {
        await using var run = await ChainRun.StartAsync();
        using var client = run.NewClient(run.BuildText(checkVersionUrl: "http://127.0.0.1:1/{0}/version.json"));
        Assert.True(client.RunUntil(() => client.OpenDialog is not null));
        Assert.Equal("The game version could not be checked. Please check your connection and try again.", client.DialogMessage);
    }

    [Fact]
    public async Task A_client_without_a_signing_key_says_so_instead_of_offering_a_retry()
    {
        await using var run = await ChainRun.StartAsync();
        using var client = run.NewClient(run.BuildText(), publicKey: "");
        Assert.True(client.RunUntil(() => client.OpenDialog is not null), string.Join("\n", client.Errors));
        // The served record is intact, so asking again could not change the outcome; the message
        // therefore names the build and not the connection.
        Assert.Equal("This build has no signing key configured, so it cannot check the game's files.", client.DialogMessage);
        Assert.Equal("ProcedureVersionCheck", client.Current?.GetType().Name);   // the signed record is refused first
    }

    [Fact]
    public async Task A_version_record_that_begins_with_a_byte_order_mark_is_read()
    {
        await using var run = await ChainRun.StartAsync();
        // As some static servers and editors write it: a UTF-8 mark before the JSON.
        string bom = Path.Combine(run.Published, "resources", "bom", "Linux");
        Directory.CreateDirectory(bom);
        // Read as bytes, so that the signed content stays exactly as published and the mark in
        // front is the only difference.
        byte[] record = File.ReadAllBytes(Path.Combine(run.Published, "versions", "Linux", "version.json"));
        File.WriteAllBytes(Path.Combine(bom, "version.json"), [0xEF, 0xBB, 0xBF, .. record]);
        // The resource server serves this copy as a plain file: with the platform put in for {0},
        // the address leads to bom/Linux.
        using var client = run.NewClient(run.BuildText(checkVersionUrl: run.Stack.Resources.Address + "bom/{0}/version.json"));
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
    }

    /// <summary>
    /// Sends the check two answers that belong to another request, a failure and a success, while
    /// its own is still open. Neither may move it.
    /// </summary>
    [Fact]
    public async Task The_version_check_acts_only_on_the_answer_to_its_own_request()
    {
        await using var run = await ChainRun.StartAsync();
        // A version server that takes the connection and never answers: the check waits for its own request.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read only after Start. Connections
        // are never accepted in code, yet the system completes them, so the request stays open
        // without an error.
        silent.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            // The doubled braces come out as a plain {0}, which the client fills with the
            // platform; the port is filled in here.
            using var client = run.NewClient(run.BuildText(checkVersionUrl: $"http://127.0.0.1:{port}/{{0}}/version.json"));
            Assert.True(client.RunUntil(() => client.Current is ProcedureVersionCheck));
            client.Idle(5);
            var events = Framework.FrameworkRegistry.For(client.Runner.World).GetComponent<Framework.Event.EventComponent>()!;
            byte[] record = File.ReadAllBytes(Path.Combine(run.Published, "versions", "Linux", "version.json"));
            var other = new object();   // another caller's request, answered while the check waits

            events.FireNow(this, Framework.WebRequest.WebRequestFailureEventArgs.Create(new Framework.WebRequest.WebRequestReport(9001, "http://other/", other, null, "HTTP 500 Internal Server Error")));
            // This answer holds the genuine record, so a check that looked only at the content
            // would accept it. Just the request it belongs to sets it apart.
            events.FireNow(this, Framework.WebRequest.WebRequestSuccessEventArgs.Create(new Framework.WebRequest.WebRequestReport(9002, "http://other/", other, record, null)));
            client.Idle(10);

            // No dialog means that the foreign failure was ignored; the empty VersionInfo below
            // means the same for the foreign success.
            Assert.Null(client.OpenDialog);
            Assert.Null(((ProcedureVersionCheck)client.Current!).VersionInfo);
            Assert.Equal("ProcedureVersionCheck", client.Current?.GetType().Name);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public async Task Backslashes_in_the_records_resource_address_become_slashes()
    {
        await using var run = await ChainRun.StartAsync();
        // The record as a Windows tool might write it, signed as it stands: the prefix with backslashes, still the same server.
        string? prefix = null;
        run.SignedRecord(r =>
        {
            // Keeps the address as published, to compare with what the client makes of the
            // backslashes.
            prefix = r.UpdatePrefixUri;
            r.UpdatePrefixUri = r.UpdatePrefixUri!.Replace('/', '\\');
        });
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
        // A fetched Hall file shows that the address was already turned round when the download
        // used it, not just when it was read back.
        Assert.True(run.Requests("/Linux/Hall/Hotfix") > 0);
        // What game code reads is the address with slashes.
        Assert.Equal(prefix, Framework.FrameworkRegistry.For(client.Runner.World).GetComponent<ResourceComponent>()!.UpdatePrefixUri);
    }

    [Fact]
    public async Task An_answer_that_is_not_a_version_record_counts_as_a_failed_request()
    {
        await using var run = await ChainRun.StartAsync();
        // A captive portal's page where the record should be: served with 200 by the resource server.
        string portal = Path.Combine(run.Published, "resources", "portal", "Linux");
        Directory.CreateDirectory(portal);
        File.WriteAllText(Path.Combine(portal, "version.json"), "<html><body>Please log in to the hotel network</body></html>");
        using var client = run.NewClient(run.BuildText(checkVersionUrl: run.Stack.Resources.Address + "portal/{0}/version.json"));
        Assert.True(client.RunUntil(() => client.OpenDialog is not null));
        // A page that is no record gets the words used for an unreachable server. The words about
        // a faulty update service belong to records that were read and then refused.
        Assert.StartsWith("The game version could not be checked", client.DialogMessage);
        Assert.Contains(client.Errors, e => e.StartsWith("Parse VersionInfo failure.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_version_list_download_shows_its_dialog_and_its_button_tries_again()
    {
        await using var run = await ChainRun.StartAsync();
        // The file name holds a changing part, hence the pattern. Single throws unless exactly one
        // list is served, so the test cannot move the wrong file.
        string list = Directory.GetFiles(run.ServedFolder, "versionlist.*.dat").Single();
        string aside = list + ".aside";
        File.Move(list, aside);
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.OpenDialog is not null), string.Join("\n", client.Errors));
        Assert.Equal("The resource list could not be downloaded. Please try again.", client.DialogMessage);
        Assert.Equal("ProcedureVersionUpdate", client.Current?.GetType().Name);

        // The file must be back before the click, because the retry asks for it again.
        File.Move(aside, list); // the server has it again
        client.OpenDialog!.OnConfirmButtonClick();
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
    }

    /// <summary>
    /// Only the Hall file is missing, so the version list installs and the failure shows one stage
    /// later than in the test above.
    /// </summary>
    [Fact]
    public async Task A_group_update_with_errors_shows_a_retry_dialog_and_its_button_tries_again()
    {
        await using var run = await ChainRun.StartAsync();
        string file = Directory.GetFiles(Path.Combine(run.ServedFolder, "Hall"), "Hotfix.*.dat").Single();
        File.Move(file, file + ".aside");
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.OpenDialog is not null), string.Join("\n", client.Errors));
        Assert.Contains("Update resources complete with errors.", client.Errors);
        Assert.Contains(client.Errors, e => e.StartsWith("Update resource 'Hall/Hotfix' failure from", StringComparison.Ordinal));
        Assert.Equal("Some game files could not be downloaded. Please try again.", client.DialogMessage);
        // The chain waits in the update stage, so the button repeats the group update without a
        // new version check.
        Assert.Equal("ProcedureResourcesUpdate", client.Current?.GetType().Name);
        Assert.False(client.Started);

        File.Move(file + ".aside", file); // the server has it again
        client.OpenDialog!.OnConfirmButtonClick();
        Assert.True(client.RunUntil(() => client.Started), string.Join("\n", client.Errors));
    }

    [Fact]
    public async Task Without_the_lobby_assembly_the_game_assembly_is_never_asked_for()
    {
        // The argument names the assemblies to stage; with the game's alone, the lobby's cannot be
        // loaded.
        await using var run = await ChainRun.StartAsync(["Game.Hotfix.dll"]);
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.Errors.Any(e => e.StartsWith("Load hotfix dll failed. ", StringComparison.Ordinal))), string.Join("\n", client.Errors));
        // Gives a late request for the game assembly time to show. It would have added a second
        // load error, and exactly one is allowed.
        client.Idle();
        Assert.Null(client.CodeInit.LoadContext); // nothing was loaded: the game assembly was never requested
        Assert.Single(client.Errors, e => e.StartsWith("Load hotfix dll failed. ", StringComparison.Ordinal));
        Assert.False(client.Started);
    }

    [Fact]
    public async Task A_lobby_assembly_without_the_entry_is_named_in_the_error_log()
    {
        // The lobby's assembly is left out on purpose: File.Copy throws when its target exists.
        await using var run = await ChainRun.StartAsync(["Game.Hotfix.dll"]);
        // The game's image where the lobby's should be: it loads, but holds no entry type.
        File.Copy(Path.Combine(run.Staging, "Assets", "Hotfix", "Game.Hotfix.dll.bytes"), Path.Combine(run.Staging, "Assets", "Hotfix", "Hall.Hotfix.dll.bytes"));
        // The first start has already published without a lobby, so the servers must go down and
        // publish again for the copied file to be served.
        await run.DisposeStackOnlyAsync();
        await run.RestartStackAsync();
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.Errors.Any(e => e.Contains("has no entry type 'Hall.Hotfix.HotfixEntry'", StringComparison.Ordinal))),
            string.Join("\n", client.Errors));
        Assert.False(client.Started);
    }

    [Fact]
    public async Task A_tampered_hot_update_asset_on_the_server_is_refused_and_never_runs()
    {
        await using var run = await ChainRun.StartAsync();
        string file = Directory.GetFiles(Path.Combine(run.ServedFolder, "Hall"), "Hotfix.*.dat").Single();
        byte[] bytes = File.ReadAllBytes(file);
        // XOR with a value other than zero changes any byte: 0x00 becomes 0x5A and 0x5A becomes
        // 0x00. As the length stays the same, only a check of the content can catch it.
        bytes[bytes.Length / 2] ^= 0x5A; // same length, other content
        File.WriteAllBytes(file, bytes);
        using var client = run.NewClient(run.BuildText());
        Assert.True(client.RunUntil(() => client.Errors.Contains("Update resources complete with errors.")), string.Join("\n", client.Errors));
        client.Idle();
        Assert.False(client.Started);
        Assert.Null(client.CodeInit.HallAssembly);
        // The refused file must not be left where installed resources lie, or a later start could
        // find it there.
        Assert.False(File.Exists(Path.Combine(client.DataFolder, "Resources", "Hall", "Hotfix.dat")));
    }
}
