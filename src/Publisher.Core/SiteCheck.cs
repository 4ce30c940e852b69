using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Main;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// Checks a live site over HTTP as devices will meet it: each platform's record verifies with the app's trusted
/// keys, is for its platform and has days left; the list it names and every file of that list (and of its patch
/// index) are served with the right length and SHA-256; and the cache headers are those the shipped site rules
/// set. Reads everything it checks in full: run it after a release, not on every request.
/// </summary>
public static class SiteCheck
{
    /// <summary>Days before expiry at which a record is reported as due for renewal.</summary>
    public const int RenewWithinDays = 7;

    /// <summary>Cache-Control of each kind of file, as deploy/nginx/gameclient-site.conf sets it.</summary>
    public const string RecordCache = "public, max-age=60, must-revalidate", ListCache = "no-cache",
        ImmutableCache = "public, max-age=31536000, immutable", MissingCache = "no-store";

    private static readonly JsonSerializerOptions Reading = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>What the check found: problems (the site is not right) and notes (it is, with something to know).</summary>
    public sealed class Report
    {
        public List<string> Problems { get; } = [];
        public List<string> Notes { get; } = [];

        public bool Passed => Problems.Count == 0;
    }

    /// <param name="siteUrl">the site's root, where /BRANCH/PLATFORM/version.json is served</param>
    /// <param name="branch">the build record's branch</param>
    /// <param name="platforms">the platform paths to check</param>
    /// <param name="trustedKeys">the app's key file text (trusted-keys.pub)</param>
    /// <param name="now">the time expiry is judged at</param>
    /// <param name="http">the client that fetches</param>
    /// <param name="progress">one line per file checked</param>
    public static async Task<Report> RunAsync(string siteUrl, string branch, IReadOnlyList<string> platforms, string trustedKeys,
        DateTimeOffset now, HttpClient http, Action<string> progress)
    {
        var report = new Report();
        using var keys = TrustedKeys.Parse(trustedKeys);
        if (keys.IsEmpty) throw new PublishException("The app key file lists no key: give the trusted-keys.pub the app builds ship.");
        string root = siteUrl.TrimEnd('/') + "/";
        foreach (string platform in platforms)
        {
            string recordUrl = $"{root}{branch}/{platform}/version.json";
            var (status, body, cache) = await GetAsync(http, recordUrl);
            if (status != HttpStatusCode.OK)
            {
                report.Problems.Add($"[{platform}] {recordUrl}: {(int)status}, not the version record.");
                continue;
            }
            Header(report, platform, recordUrl, cache, RecordCache);
            VersionInfo? record;
            try { record = JsonSerializer.Deserialize<VersionInfo>(body, Reading); }
            catch (JsonException e) { record = null; report.Problems.Add($"[{platform}] {recordUrl}: not a version record ({e.Message})."); }
            if (record is null) continue;
            if (VersionRecordSignature.Check(record, keys, platform, now) is string refused) report.Problems.Add($"[{platform}] {recordUrl}: {refused}");
            if (DateTimeOffset.TryParseExact(record.Expires, VersionRecordSignature.ExpiresFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var expires))
            {
                double days = (expires - now).TotalDays;
                string left = $"[{platform}] the record expires at {record.Expires}: {Math.Max(0, days):0.#} days left.";
                if (days > 0 && days <= RenewWithinDays) report.Problems.Add(left + " Renew it now (resign, then upload the records).");
                else if (days > 0) report.Notes.Add(left);
            }
            progress($"[{platform}] record: resource version {record.InternalResourceVersion}, expires {record.Expires}");
            await CheckFilesAsync(report, platform, record, trustedKeys, http, progress);
        }
        return report;
    }

    private static async Task CheckFilesAsync(Report report, string platform, VersionInfo record, string keys, HttpClient http, Action<string> progress)
    {
        string prefix = record.UpdatePrefixUri.TrimEnd('/') + "/";
        int version = record.InternalResourceVersion, hash = record.VersionListHashCode;
        string listUrl = prefix + ResourceLayout.RemoteVersionListName(version, hash);
        string signatureUrl = prefix + ResourceLayout.RemoteSignatureName(version, hash);
        var list = await GetAsync(http, listUrl);
        var signature = await GetAsync(http, signatureUrl);
        if (list.Status != HttpStatusCode.OK || signature.Status != HttpStatusCode.OK)
        {
            report.Problems.Add($"[{platform}] the list the record names is not served: {listUrl} {(int)list.Status}, {signatureUrl} {(int)signature.Status}.");
            return;
        }
        Header(report, platform, listUrl, list.Cache, ListCache);
        Header(report, platform, signatureUrl, signature.Cache, ListCache);
        VersionList parsed;
        try
        {
            parsed = VersionListVerifier.VerifyCompressed(list.Body, signature.Body, record.VersionListLength, hash, record.VersionListCompressedLength,
                record.VersionListCompressedHashCode, keys, version).List;
        }
        catch (InvalidDataException e)
        {
            report.Problems.Add($"[{platform}] {listUrl}: {e.Message}");
            return;
        }
        foreach (var entry in parsed.Resources)
        {
            await FileAsync(report, platform, prefix + Escape(entry.RemoteFileName), entry.CompressedLength, entry.Sha256, ImmutableCache);
        }
        progress($"[{platform}] list and {parsed.Resources.Count} resource files checked");

        string indexUrl = prefix + ResourceLayout.RemotePatchIndexName(version, hash);
        var index = await GetAsync(http, indexUrl);
        var indexSignature = await GetAsync(http, prefix + ResourceLayout.RemotePatchIndexSignatureName(version, hash));
        if (index.Status == HttpStatusCode.NotFound)
        {
            report.Notes.Add($"[{platform}] no patch index: devices download changed files whole.");
        }
        else if (index.Status != HttpStatusCode.OK || indexSignature.Status != HttpStatusCode.OK)
        {
            report.Problems.Add($"[{platform}] {indexUrl}: {(int)index.Status} (its signature {(int)indexSignature.Status}).");
        }
        else
        {
            Header(report, platform, indexUrl, index.Cache, ListCache);
            try
            {
                var patches = PatchIndex.Verify(index.Body, indexSignature.Body, keys, version, hash);
                foreach (var p in patches.Patches)
                    await FileAsync(report, platform, prefix + Escape(p.RemoteFileName), p.Length, p.Sha256, ImmutableCache);
                progress($"[{platform}] patch index and {patches.Patches.Count} patches checked");
            }
            catch (InvalidDataException e)
            {
                report.Problems.Add($"[{platform}] {indexUrl}: {e.Message}");
            }
        }

        // A file that is not there must not be remembered as missing by a cache.
        string missingUrl = prefix + "site-check-" + Guid.NewGuid().ToString("N") + ".dat";
        var missing = await GetAsync(http, missingUrl);
        if (missing.Status != HttpStatusCode.NotFound) report.Problems.Add($"[{platform}] a missing file is answered {(int)missing.Status}, not 404.");
        else Header(report, platform, "a missing file", missing.Cache, MissingCache);

        async Task FileAsync(Report r, string p, string url, long length, byte[] sha256, string cache)
        {
            var file = await GetAsync(http, url);
            if (file.Status != HttpStatusCode.OK) r.Problems.Add($"[{p}] {url}: {(int)file.Status}.");
            else if (file.Body.Length != length) r.Problems.Add($"[{p}] {url}: {file.Body.Length} bytes, the list says {length}.");
            else if (!ResourceHashes.Sha256Of(file.Body).AsSpan().SequenceEqual(sha256)) r.Problems.Add($"[{p}] {url}: its SHA-256 is not the listed one.");
            else Header(r, p, url, file.Cache, cache);
        }
    }

    private static string Escape(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    private static void Header(Report report, string platform, string what, string? cache, string expected)
    {
        if (!string.Equals(Normalize(cache), Normalize(expected), StringComparison.OrdinalIgnoreCase))
            report.Problems.Add($"[{platform}] {what}: Cache-Control is \"{cache ?? "(none)"}\", the site rules set \"{expected}\".");
    }

    // Directives in any order and letter case: the header's meaning, not its spelling.
    private static string Normalize(string? cache) =>
        string.Join(", ", (cache ?? "").ToLowerInvariant().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));

    private static async Task<(HttpStatusCode Status, byte[] Body, string? Cache)> GetAsync(HttpClient http, string url)
    {
        using var response = await http.GetAsync(url);
        string? cache = response.Headers.TryGetValues("Cache-Control", out var values) ? string.Join(", ", values) : null;
        byte[] body = response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync() : [];
        return (response.StatusCode, body, cache);
    }
}
