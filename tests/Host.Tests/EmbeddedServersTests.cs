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
        string text = """
            {"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},
             "beta":{"GameVersion":"2.5.0","InternalGameVersion":7,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},
             "environment":{"env":"ENV","branch":"b1"}}
            """.Replace("ENV", env, StringComparison.Ordinal);
        try
        {
            await using EmbeddedServers servers = await EmbeddedServers.StartAsync(AppContext.BaseDirectory, data, text, "Linux", 0, _ => { });
            JsonNode build = JsonNode.Parse(servers.BuildInfoText)!;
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
}
