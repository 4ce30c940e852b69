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
        // A record whose address is replaced must be signed again, or every client refuses it.
        if (options.UpdatePrefixBase is not null && options.SigningKeyPem is null)
            throw new ArgumentException("Replacing the records' UpdatePrefixUri needs the signing key to sign them again (--key or --key-dir).", nameof(options));
        System.Security.Cryptography.ECDsa? key = options.SigningKeyPem is null ? null : ResourcePublisher.LoadKey(options.SigningKeyPem);
        var warned = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        foreach (string found in Directory.EnumerateFiles(records, "version.json", SearchOption.AllDirectories))
        {
            try { WarnIfExpiring(JsonNode.Parse(File.ReadAllText(found)) as JsonObject, found, warned, options.Log); }
            catch (Exception e) when (e is JsonException or IOException) { /* said when it is asked for */ }
        }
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
                WarnIfExpiring(record, path, warned, options.Log);
                if (options.UpdatePrefixBase is string prefixBase)
                {
                    Main.VersionInfo? info;
                    try { info = JsonSerializer.Deserialize<Main.VersionInfo>(json, Reading); }
                    catch (JsonException e)
                    {
                        options.Log($"version: the record '{path}' cannot be read: {e.Message}");
                        return Damaged(platform);
                    }
                    info!.UpdatePrefixUri = ResourcePublisher.PrefixFor(prefixBase, platform);
                    // One key for every request: signed one at a time.
                    lock (key!) ResourceFormats.VersionRecordSignature.SignAsItStands(info, key);
                    json = info.ToJson();
                }
                return Results.Text(json, "application/json", Encoding.UTF8);
            });
        });
    }

    // A record close to its expiry is said once (per expiry): every device refuses it once it runs out.
    private static void WarnIfExpiring(JsonObject? record, string path, System.Collections.Concurrent.ConcurrentDictionary<string, bool> warned, Action<string> log)
    {
        if (record?["Expires"] is not JsonValue value || !value.TryGetValue(out string? expires)) return;
        if (!DateTimeOffset.TryParseExact(expires, VersionRecordSignature.ExpiresFormat, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var at)) return;
        double days = (at - DateTimeOffset.UtcNow).TotalDays;
        if (days > SiteCheck.RenewWithinDays || !warned.TryAdd(path + "|" + expires, true)) return;
        log(days <= 0
            ? $"version: warning: the record '{path}' expired at {expires}: every device refuses it (gameclient-publisher resign renews it)"
            : $"version: warning: the record '{path}' expires at {expires}, in {days:0.#} days: renew it (gameclient-publisher resign) before every device refuses it");
    }

    private static readonly JsonSerializerOptions Reading = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    private static IResult Damaged(string platform) =>
        Results.Text($"The version record of {platform} is damaged.", "text/plain", Encoding.UTF8, StatusCodes.Status500InternalServerError);
}
