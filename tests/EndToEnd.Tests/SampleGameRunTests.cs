using System.Text;
using DevServers.Game.Sample;
using HighLow;

namespace EndToEnd.Tests;

/// <summary>
/// The sample lobby and table as a player meets them: the built Host in its own process on its embedded servers
/// (version, resources, game server with its SQLite store), driven by an input script through the UI tree.
/// </summary>
public sealed class SampleGameRunTests
{
    internal static string HostFolder() => HostProcess.Folder();

    internal static string HostProgram(string folder) => HostProcess.Program(folder);

    /// <summary>Runs the Host with the script; returns its standard output and error.</summary>
    internal static async Task<(int Exit, string Output, string Error)> RunHost(string program, string data, string script, params string[] more)
    {
        string scriptFile = Path.Combine(data, "..", Path.GetFileName(data) + ".script");
        await File.WriteAllTextAsync(scriptFile, script);
        try
        {
            // The limit guards against a hung run; the script's own waits end far earlier.
            return await HostProcess.Run(program, new[] { "--data", data, "--script", scriptFile }.Concat(more), TimeSpan.FromMinutes(3), "The scripted run did not end.");
        }
        finally
        {
            File.Delete(scriptFile);
        }
    }

    private static string Dump(string data, string name) => File.ReadAllText(Path.Combine(data, name));

    /// <summary>The text of one label in a UI dump ("path: text" lines).</summary>
    internal static string Shown(string dump, string path)
    {
        foreach (string line in dump.Split('\n'))
        {
            // The ": " after the path makes the match exact: "Table/Stake" does not match a line
            // for "Table/StakeUp". The first matching line wins, and only the path and its
            // separator are cut off, so "Lobby/Balance: Coins: 10K" gives "Coins: 10K".
            if (line.StartsWith(path + ": ", StringComparison.Ordinal)) return line[(path.Length + 2)..];
        }
        // A missing label fails the test here with the whole dump, which says more than a
        // comparison with null would.
        throw new Xunit.Sdk.XunitException($"{path} is not in the dump:\n{dump}");
    }

    [Fact]
    public async Task A_player_signs_in_buys_coins_switches_language_plays_over_tcp_and_kcp_and_keeps_the_balance_through_a_silent_server_and_a_restart()
    {
        using var dataFolder = TempFolder.Create("e2e-sample-");
        string data = dataFolder.Path;
        string D(string name) => Path.Combine(data, name);
        string script = $"""
            wait-text Lobby/Connection/State "Online over TCP"
            wait-text Lobby/Settings/Updates "Resources 1: up to date"
            dump-ui {D("lobby-start.txt")}
            click Lobby/Shop/Buy.coins.small
            wait-text Lobby/Shop/Status "5K coins credited"
            wait-text Lobby/Balance "15K"
            click Lobby/Settings/Language.Indonesian
            wait-text Lobby/Title "Lobi High-Low"
            dump-ui {D("lobby-id.txt")}
            click Lobby/Settings/Language.English
            wait-text Lobby/Title "High-Low Lobby"
            slide Lobby/Settings/MusicVolume 0.25
            click Lobby/Play
            wait-text Table/Status "Higher or lower?"
            click Table/StakeUp
            expect-text Table/Stake "Stake 5K"
            click-first Table/Higher Table/Lower
            wait-text Table/Status "You win|The house wins"
            dump-ui {D("table-tcp.txt")}
            silence-game-server 4
            click Table/Back
            click Lobby/Shop/Buy.coins.small
            wait-text Lobby/Shop/Status "Paid, crediting"
            click Lobby/Play
            wait-text Table/Status "Higher or lower?" 40
            click Table/Back
            expect-text Lobby/Connection/Reconnects "Reconnects: 1"
            expect-text Lobby/Shop/Status "5K coins credited"
            click Lobby/Connection/Kcp
            wait-text Lobby/Connection/State "Online over KCP"
            click Lobby/Play
            wait-text Table/Status "Higher or lower?"
            expect-text Table/Stake "Stake 1K"
            press Table/Stake 0.8
            expect-text Table/Stake "Stake 5K"
            click-first Table/Higher Table/Lower
            wait-text Table/Status "You win|The house wins"
            dump-ui {D("table-kcp.txt")}
            restart-game-server 1.5
            wait-text Table/Status "Higher or lower?" 40
            click Table/Back
            wait-text Lobby/Connection/State "Online over KCP"
            dump-ui {D("lobby-end.txt")}
            quit
            """;
        var (exit, output, error) = await RunHost(HostProgram(HostFolder()), data, script, "--headless");
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");

        string start = Dump(data, "lobby-start.txt");
        Assert.Equal("Coins: 10K", Shown(start, "Lobby/Balance"));
        Assert.StartsWith("Player ", Shown(start, "Lobby/Player"));
        string indonesian = Dump(data, "lobby-id.txt");
        Assert.Equal("Koin: 15K", Shown(indonesian, "Lobby/Balance"));
        Assert.Equal("Toko", Shown(indonesian, "Lobby/Shop/Heading"));
        Assert.Equal("Beli 5K koin · US$0.99", Shown(indonesian, "Lobby/Shop/Buy.coins.small/Caption"));
        Assert.Equal("Terhubung lewat TCP", Shown(indonesian, "Lobby/Connection/State"));

        // The server's store says what the screens said.
        using var store = BalanceStore.Open(Path.Combine(data, "embedded", "game", "highlow.db"));
        string playerId = Shown(start, "Lobby/Player")["Player ".Length..].Replace(" ", "", StringComparison.Ordinal); // shown in groups of four
        PlayerAccount account = store.Find(playerId)!.Value;
        RoundRecord[] rounds = store.History(playerId, 40);
        Assert.Equal(2, rounds.Length);
        Assert.Equal(15_000 - rounds[0].Stake + rounds[0].Payout, rounds[0].BalanceAfter);
        Assert.Equal([5_000L, 5_000L], rounds.Select(r => r.Stake)); // the long press brought back the last stake
        Assert.Equal(account.Balance, rounds[1].BalanceAfter);
        // The purchase made while the server did not answer was kept and credited after the new sign-in.
        Assert.Equal(rounds[0].BalanceAfter + 5_000 - rounds[1].Stake + rounds[1].Payout, rounds[1].BalanceAfter);
        string tableTcp = Dump(data, "table-tcp.txt");
        Assert.Equal("Coins: " + Ext.getCoinstr(rounds[0].BalanceAfter), Shown(tableTcp, "Table/Balance"));
        Assert.Equal(rounds[0].Call == HighLowCall.Higher ? "Higher" : "Lower", Shown(tableTcp, "Table/History0/Call")); // the row says which call it was
        string end = Dump(data, "lobby-end.txt");
        Assert.Equal("Coins: " + Ext.getCoinstr(account.Balance), Shown(end, "Lobby/Balance"));
        Assert.Equal("Online over KCP", Shown(end, "Lobby/Connection/State"));
        Assert.Contains("game: down for 1.5 s", output);
        Assert.Contains("game: silent for 4 s", output);
        Assert.Contains("Game connection lost: The server did not answer", output); // the unanswered requests, then a new sign-in
        Assert.Equal("Reconnects: 2", Shown(end, "Lobby/Connection/Reconnects")); // after the silence and the restart; the switch to KCP is none

        // The volume set on the slider is kept in the sound settings; the language went back to English.
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        float music = float.Parse(settings.RootElement.GetProperty("Setting.MusicVolume").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(music, 0.24f, 0.26f);
        Assert.Equal("English", settings.RootElement.GetProperty("Setting.Language").GetString());
        // The sign-in token is kept, but not as the text the server issued (it signed the player in again after the restart).
        string kept = settings.RootElement.GetProperty("HighLow.Token." + playerId).GetString()!;
        Assert.NotEmpty(kept);
        Assert.Equal(0, Convert.FromBase64String(kept).Length % 8); // DES blocks
    }

    [Fact]
    public async Task On_the_emulated_android_a_purchase_goes_through_the_facade_stand_in_and_is_credited_once()
    {
        using var dataFolder = TempFolder.Create("e2e-android-");
        string data = dataFolder.Path;
        string lobby = Path.Combine(data, "lobby.txt");
        // Both waits read the same label, so their order matters: the payment has to be seen in
        // progress before the credit is accepted.
        string script = $"""
            wait-text Lobby/Connection/State "Online over TCP"
            click Lobby/Shop/Buy.coins.large
            wait-text Lobby/Shop/Status "Paying for coins.large"
            wait-text Lobby/Shop/Status "1M coins credited"
            dump-ui {lobby}
            quit
            """;
        var (exit, output, error) = await RunHost(HostProgram(HostFolder()), data, script, "--headless", "--platform", "Android");
        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        Assert.Equal("Coins: 1.01M", Shown(File.ReadAllText(lobby), "Lobby/Balance"));
        using var store = BalanceStore.Open(Path.Combine(data, "embedded", "game", "highlow.db"));
        string playerId = Shown(File.ReadAllText(lobby), "Lobby/Player")["Player ".Length..].Replace(" ", "", StringComparison.Ordinal);
        // The exact number shows the single credit: 10,000 at the start plus 1,000,000 bought. A
        // second credit would give 2,010,000.
        Assert.Equal(1_010_000, store.Find(playerId)!.Value.Balance);
    }

    [Fact]
    public async Task A_script_step_that_fails_ends_the_run_with_exit_code_3_naming_its_line()
    {
        using var dataFolder = TempFolder.Create("e2e-script-");
        string data = dataFolder.Path;
        // The first step passes and the second must fail, because a new player holds 10K. This
        // gives one step on each side of the failure to check in the logs.
        string script = """
            wait-text Lobby/Connection/State "Online over TCP"
            expect-text Lobby/Balance "Coins: 1B"
            quit
            """;
        var (exit, output, error) = await RunHost(HostProgram(HostFolder()), data, script, "--headless");
        Assert.Equal(3, exit);
        // Script lines are counted from 1, and a step that passed is logged to standard output,
        // while the failure goes to standard error.
        Assert.Contains("script: line 1 ok", output);
        Assert.Contains("The input script failed: line 2 (expect-text Lobby/Balance \"Coins: 1B\"): Lobby/Balance shows 'Coins: 10K', not 'Coins: 1B'", error);
    }

    [Fact]
    public async Task A_changed_game_is_republished_and_the_next_start_fetches_only_that_resource_as_a_patch()
    {
        using var rootFolder = TempFolder.Create("e2e-republish-");
        string root = rootFolder.Path;
        // A copy of the app whose game assembly the test may change, as a developer rebuilding it would.
        string app = Path.Combine(root, "app");
        CopyFolder(HostFolder(), app);
        string data = Path.Combine(root, "data");
        string first = """
            wait-text Lobby/Connection/State "Online over TCP"
            click Lobby/Play
            wait-text Table/Edition "Table edition 1"
            quit
            """;
        var run1 = await RunHost(HostProgram(app), data, first, "--headless");
        Assert.True(run1.Exit == 0, $"exit {run1.Exit}\n{run1.Output}\n{run1.Error}");
        Assert.Equal(6, Downloads(run1.Output).Count);

        // The same start again: nothing changed, nothing is downloaded.
        var again = await RunHost(HostProgram(app), data, "wait-text Lobby/Connection/State \"Online over TCP\"\nquit\n", "--headless");
        Assert.True(again.Exit == 0, again.Output + again.Error);
        Assert.Empty(Downloads(again.Output));
        Assert.DoesNotContain("cannot be read", again.Output + again.Error); // the kept token and orders read back

        // A text of the game changes (same length, so the assembly stays as it was otherwise).
        string dll = Path.Combine(app, "Game.Hotfix.dll");
        byte[] image = await File.ReadAllBytesAsync(dll, TestContext.Current.CancellationToken);
        int patched = Replace(image, Encoding.Unicode.GetBytes("Table edition 1"), Encoding.Unicode.GetBytes("Table edition 2"));
        Assert.True(patched > 0, "the edition text is not in the game assembly");
        await File.WriteAllBytesAsync(dll, image, TestContext.Current.CancellationToken);

        string second = """
            wait-text UpdateResourceForm/Tips "/1 files"
            wait-text Lobby/Connection/State "Online over TCP"
            click Lobby/Play
            wait-text Table/Edition "Table edition 2"
            quit
            """;
        var run2 = await RunHost(HostProgram(app), data, second, "--headless", "--throttle", "20000");
        Assert.True(run2.Exit == 0, $"exit {run2.Exit}\n{run2.Output}\n{run2.Error}");
        Assert.Contains("resource version 2", run2.Output);
        // The device holds the game's old file, so only the patch from it is fetched.
        Assert.Empty(Downloads(run2.Output));
        Assert.Equal(["Game/Hotfix"], Downloads(run2.Output, "patch"));
    }

    // Resources the client fetched, from the resource server's request log ("resources: GET /Linux/Game/Hotfix.1a2b3c4d.dat 200"),
    // or the resources it fetched patches of ("GET /Linux/Game/Hotfix.1a2b3c4d-5e6f7a8b.patch 200").
    private static List<string> Downloads(string output, string kind = "dat")
    {
        var names = new List<string>();
        string name = kind == "dat" ? @"[0-9a-f]{8}\.dat" : @"[0-9a-f]{8}-[0-9a-f]{8}\.patch";
        foreach (string line in output.Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^resources: GET /[^/]+/(.+)\." + name + " 200");
            if (m.Success && !m.Groups[1].Value.StartsWith("versionlist", StringComparison.Ordinal)) names.Add(m.Groups[1].Value);
        }
        return names;
    }

    /// <summary>
    /// Overwrites every match in place and returns how many there were. Both patterns must have the
    /// same length, or the bytes after a match would be damaged or left over, and the pattern
    /// searched for must not be empty, or the search would never move on.
    /// </summary>
    private static int Replace(byte[] haystack, byte[] from, byte[] to)
    {
        int count = 0;
        for (int i = haystack.AsSpan().IndexOf(from); i >= 0;)
        {
            to.CopyTo(haystack, i);
            count++;
            // The index found is relative to the slice behind the match, so the absolute position
            // is added back: a match at 100 of 30 bytes followed by a relative 5 continues at 135.
            int next = haystack.AsSpan(i + from.Length).IndexOf(from);
            i = next < 0 ? -1 : i + from.Length + next;
        }
        return count;
    }

    private static void CopyFolder(string from, string to)
    {
        // The folders are made first, because File.Copy does not create a missing target folder.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Creates the target when the source has no subfolders, and does nothing if it already
        // exists.
        Directory.CreateDirectory(to);
        // File.Copy refuses to overwrite, so the target must be a fresh folder.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        // On Unix the copied program can be started only with its execute permission, so it takes
        // over the mode of the source. Windows has no such modes and the call would throw there.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(HostProgram(to), File.GetUnixFileMode(HostProgram(from)));
    }
}
