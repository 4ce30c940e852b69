using System.Text;
using System.Text.Json.Nodes;
using Framework.Resource;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Publisher;

namespace DevServers;

/// <summary>Answers GET /BRANCH/PLATFORM/version.json with the platform's version record.</summary>
public static class VersionServer
{
    public static Task<HttpServer> StartAsync(VersionServerOptions options) =>
        HttpServer.StartAsync("version", options.Port, options.Log, app =>
        {
            app.MapGet("/{branch}/{platform}/version.json", (string branch, string platform, HttpContext context) =>
            {
                context.Response.Headers.CacheControl = "no-store";
                if (branch != options.Branch) return Results.NotFound();
                // The platform becomes a folder name: one safe segment only.
                if (!ResourceNames.IsSafe(platform) || platform.Contains('/')) return Results.BadRequest();
                string path = Path.Combine(options.RecordsFolder, platform, "version.json");
                if (!File.Exists(path)) return Results.NotFound();
                string json = File.ReadAllText(path);
                if (options.UpdatePrefixBase is string prefixBase)
                {
                    var node = JsonNode.Parse(json)!.AsObject();
                    node["UpdatePrefixUri"] = ResourcePublisher.PrefixFor(prefixBase, platform);
                    json = node.ToJsonString();
                }
                return Results.Text(json, "application/json", Encoding.UTF8);
            });
        });
}
