using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ResourceFormats;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Publisher;

namespace DevServers;

/// <summary>Answers GET /BRANCH/PLATFORM/version.json with the platform's version record.</summary>
public static class VersionServer
{
    /// <summary>Starts the server; a records folder that does not exist is refused here, not on every request.</summary>
    public static Task<HttpServer> StartAsync(VersionServerOptions options)
    {
        string records = Path.GetFullPath(options.RecordsFolder);
        if (!Directory.Exists(records)) throw new DirectoryNotFoundException($"Records folder '{records}' does not exist.");
        return HttpServer.StartAsync("version", options.ListenAddress, options.Port, options.Log, app =>
        {
            app.MapGet("/{branch}/{platform}/version.json", (string branch, string platform, HttpContext context) =>
            {
                context.Response.Headers.CacheControl = "no-store";
                if (branch != options.Branch) return Results.NotFound();
                // The platform becomes a folder name: one safe segment only.
                if (!ResourceNames.IsSafe(platform) || platform.Contains('/')) return Results.BadRequest();
                string path = Path.Combine(records, platform, "version.json");
                if (!File.Exists(path)) return Results.NotFound();
                string json = File.ReadAllText(path);
                // A record that is not a JSON object would only fail on the device: refuse it here, clearly.
                JsonObject? record;
                try
                {
                    record = JsonNode.Parse(json) as JsonObject;
                }
                catch (JsonException e)
                {
                    options.Log($"version: the record '{path}' is not valid JSON: {e.Message}");
                    return Damaged(platform);
                }
                if (record is null)
                {
                    options.Log($"version: the record '{path}' is not a JSON object");
                    return Damaged(platform);
                }
                if (options.UpdatePrefixBase is string prefixBase)
                {
                    record["UpdatePrefixUri"] = ResourcePublisher.PrefixFor(prefixBase, platform);
                    json = record.ToJsonString();
                }
                return Results.Text(json, "application/json", Encoding.UTF8);
            });
        });
    }

    private static IResult Damaged(string platform) =>
        Results.Text($"The version record of {platform} is damaged.", "text/plain", Encoding.UTF8, StatusCodes.Status500InternalServerError);
}
