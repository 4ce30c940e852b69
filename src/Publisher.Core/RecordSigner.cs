using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Main;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// Renews published version records without republishing: each platform's record gets a new expiry and a new
/// signature, every other member stays as it is (so an edited member, such as ForceUpdateGame, is signed too).
/// </summary>
public static class RecordSigner
{
    // Records written by hand may carry numbers as texts, as the client accepts them.
    private static readonly JsonSerializerOptions Reading = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>Re-signs OUT/versions/PLATFORM/version.json of the given platforms (none given: every platform there); returns each platform with its new expiry.</summary>
    /// <param name="outputFolder">the publisher's output folder</param>
    /// <param name="privateKeyPem">the signing key (PKCS#8 PEM)</param>
    /// <param name="platforms">platform paths, or empty for every record below versions/</param>
    /// <param name="lifetime">how long the renewed records are good for</param>
    /// <param name="now">the time the lifetime counts from</param>
    public static IReadOnlyList<(string Platform, string Expires)> Resign(string outputFolder, string privateKeyPem, IReadOnlyList<string> platforms,
        TimeSpan lifetime, DateTimeOffset now)
    {
        string versions = Path.Combine(outputFolder, "versions");
        IReadOnlyList<string> names = platforms.Count > 0 ? platforms
            : Directory.Exists(versions) ? [.. Directory.GetDirectories(versions).Select(d => Path.GetFileName(d)).Order(StringComparer.Ordinal)] : [];
        if (names.Count == 0) throw new PublishException($"There is no version record below '{versions}' to sign.");
        using var key = ResourcePublisher.LoadKey(privateKeyPem);
        // Every record is read first: one that cannot be read stops the run before any is rewritten.
        var records = new List<(string Platform, string Path, VersionInfo Record)>();
        foreach (string platform in names)
        {
            if (!ResourceNames.IsSafe(platform) || platform.Contains('/')) throw new PublishException($"Platform '{platform}' is not a safe folder name.");
            string path = Path.Combine(versions, platform, "version.json");
            if (!File.Exists(path)) throw new PublishException($"There is no version record for {platform} at '{path}'.");
            VersionInfo? record;
            try { record = JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(path), Reading); }
            catch (JsonException e) { throw new PublishException($"The version record '{path}' cannot be read: {e.Message}"); }
            if (record is null) throw new PublishException($"The version record '{path}' is empty.");
            // A record published before records named their platform takes its folder's.
            if (string.IsNullOrEmpty(record.Platform)) record.Platform = platform;
            else if (record.Platform != platform) throw new PublishException($"The version record '{path}' is for platform '{record.Platform}', not '{platform}'.");
            records.Add((platform, path, record));
        }
        var renewed = new List<(string Platform, string Expires)>();
        foreach (var (platform, path, record) in records)
        {
            VersionRecordSignature.Sign(record, key, now + lifetime);
            ResourcePublisher.WriteAtomically(path, Encoding.UTF8.GetBytes(record.ToJson()));
            renewed.Add((platform, record.Expires));
        }
        return renewed;
    }
}
