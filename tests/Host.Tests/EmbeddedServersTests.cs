/*
 * Starts EmbeddedServers from a build record and checks what it publishes and which servers it
 * runs. One test follows the CheckVersionUrl in the returned BuildInfoText and reads the version
 * record over HTTP; the other passes a game folder, expects no game server, and then checks how
 * HostApp names the data folder of a game. Both work in temporary folders, and the servers are
 * disposed before the folder under them is deleted.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Host.DevStack;

namespace Host.Tests;

public sealed class EmbeddedServersTests
{
    // The stack publishes the versions of the record the client will select: a beta build gets the beta versions.
    [Theory]
    [InlineData("beta", "2.5.0", 7)]
    [InlineData("dev", "1.0.0", 1)]
    public async Task The_stack_publishes_the_versions_of_the_record_the_build_selects(string env, string version, int internalVersion)
    {
        string data = Directory.CreateTempSubdirectory("host-embedded-").FullName;
        // The two sections carry different versions, so the published record shows which one was
        // selected. Filling in ENV with Replace leaves {branch} and {0} literal in the text.
        string text = """
            {"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},
             "beta":{"GameVersion":"2.5.0","InternalGameVersion":7,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},
             "environment":{"env":"ENV","branch":"b1"}}
            """.Replace("ENV", env, StringComparison.Ordinal);
        try
        {
            await using EmbeddedServers servers = await EmbeddedServers.StartAsync(AppContext.BaseDirectory, data, text, "Linux", 0, _ => { });
            JsonNode build = JsonNode.Parse(servers.BuildInfoText)!;
            // The record has no dev section, so env dev falls to prod and its row expects 1.0.0
            // and 1. The branch is filled in here and {0} by the Format call below, with the
            // platform name that was given to StartAsync.
            string url = build[env == "beta" ? "beta" : "prod"]!["CheckVersionUrl"]!.GetValue<string>().Replace("{branch}", "b1", StringComparison.Ordinal);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            using JsonDocument record = JsonDocument.Parse(await http.GetStringAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, url, "Linux"), TestContext.Current.CancellationToken));

            Assert.Equal(version, record.RootElement.GetProperty("LatestGameVersion").GetString());
            Assert.Equal(internalVersion, record.RootElement.GetProperty("InternalGameVersion").GetInt32());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Another game's embedded run serves its content only: no game server of the sample's, and data of its own.
    [Fact]
    public async Task Another_games_run_starts_no_sample_game_server_and_keeps_its_data_apart()
    {
        string root = Directory.CreateTempSubdirectory("host-embedded-game-").FullName;
        try
        {
            string game = Path.Combine(root, "MyGame");
            foreach (string dll in EmbeddedContent.HotfixAssemblies)
            {
                string image = Path.Combine(game, "assets", "Assets", "Hotfix", dll + ".bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(image)!);
                // Three bytes are no loadable assembly, yet the start is expected to succeed: the
                // files only have to be at these paths.
                File.WriteAllBytes(image, [1, 2, 3]);
            }
            File.WriteAllText(Path.Combine(game, "resources.json"),
                """{"resources":[{"name":"Hall/Hotfix","groups":["Hall"],"assets":["Assets/Hotfix/"]}]}""");
            string text = """{"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},"environment":{"env":"dev","branch":"dev"}}""";
            await using (EmbeddedServers servers = await EmbeddedServers.StartAsync(AppContext.BaseDirectory, Path.Combine(root, "data"), text, "Linux", 0, _ => { }, game))
            {
                Assert.Null(servers.Game);
                Assert.Null(servers.GameControl);
                Assert.Null(JsonNode.Parse(servers.BuildInfoText)!["environment"]!["gameServer"]);
            }

            // This path ends in MyGame too but has another parent, so the data folder must depend
            // on more than the last name, while a trailing separator must not change it. The path
            // is not created on disk.
            string other = Path.Combine(root, "elsewhere", "MyGame");
            Assert.Equal(HostApp.GameDataFolder(game), HostApp.GameDataFolder(game + Path.DirectorySeparatorChar));
            Assert.NotEqual(HostApp.GameDataFolder(game), HostApp.GameDataFolder(other));
            Assert.StartsWith("MyGame-", Path.GetFileName(HostApp.GameDataFolder(game)), StringComparison.Ordinal);
            // Read from the local application data folder, a game's data lies in
            // AppName/games/MyGame-…, one folder for each game path.
            Assert.Equal(Path.Combine(HostApp.AppName, "games"),
                Path.GetRelativePath(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Path.GetDirectoryName(HostApp.GameDataFolder(game))!));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
