/*
 * Publishing runs in two passes over the platforms. Publish first checks the input and has Pack
 * build one archive per described resource, the same for all platforms; then, for each platform,
 * it decides which files to keep or compress, builds the version list, lets CheckVersion refuse a
 * conflicting version and plans the patches, all held in a PlatformPlan. The second pass writes
 * those plans in dependency order: resource files, patches and their index, the version list with
 * its signature, and last the version record that points to that list. WriteAtomically and LoadKey
 * also serve RecordSigner.
 */
using Main;
using ResourceFormats;

namespace Publisher;

/// <summary>
/// Turns an asset folder and a description into a published version: resource files named by their
/// CRC32, the compressed and signed version list, and a version record per platform. A resource
/// whose content did not change keeps its existing file, so caches and old clients keep working.
/// </summary>
public static class ResourcePublisher
{
    /// <summary>
    /// A run that stops during the second pass can be repeated with the same version and content:
    /// resource files already written are kept byte for byte, so the list comes out with the same
    /// hash and CheckVersion accepts it. The counts in the result are summed over the platforms, so
    /// 10 resources for 2 platforms give 20 files written and kept together, while ResourceCount
    /// stays 10.
    /// </summary>
    public static PublishResult Publish(PublishOptions o)
    {
        // Checked here too, because a description need not come from Load, which is where the
        // other call to Validate is made.
        o.Description.Validate();
        if (o.Platforms.Count == 0) throw new PublishException("No platform given.");
        foreach (var p in o.Platforms)
        {
            // The platform becomes a single folder below resources/ and versions/, so a slash is
            // refused even where the name is otherwise a valid relative path.
            if (!ResourceNames.IsSafe(p) || p.Contains('/')) throw new PublishException($"Platform '{p}' is not a safe folder name.");
        }
        // Loaded before packing, so a bad key stops the run before the asset files are read.
        using var key = LoadKey(o.PrivateKeyPem);

        var packed = Pack(o);

        // Everything is worked out first, so a refused version writes nothing.
        var plans = new List<PlatformPlan>();
        foreach (var platform in o.Platforms)
        {
            string resourceFolder = Path.Combine(o.OutputFolder, "resources", platform);
            // Entries and files are filled in the order of packed and must stay so:
            // PatchWriter.Plan, the progress lines and WritePackage all pair them by index.
            var entries = new List<ResourceEntry>();
            var files = new List<(string Path, byte[] Bytes, bool Write)>();
            foreach (var p in packed)
            {
                string remoteName = ResourceLayout.RemoteResourceName(p.FullName, p.Crc32);
                string path = ResourceNames.ToPath(resourceFolder, remoteName);
                // The entry below takes its compressed length and hashes from the bytes returned
                // here, so for a kept file they describe what is on disk and not a fresh
                // compression that might differ.
                var (file, write) = KeepOrCompress(path, p);
                files.Add((path, file, write));
                entries.Add(new ResourceEntry(p.Item.Name, p.Item.Variant, p.Archive.Length, p.Crc32, file.Length,
                    ResourceHashes.Crc32Of(file), ResourceHashes.Sha256Of(file), p.Item.Groups.ToArray()));
            }
            var list = new VersionList(o.GameVersion, o.InternalResourceVersion, entries, Assets(packed));
            byte[] listBytes = VersionListSerializer.Write(list);
            // The hash is taken over the uncompressed list. The cast keeps the same 32 bits as a
            // signed number, so a CRC of 0xFFFFFFFF becomes -1; CheckVersion and the record
            // compare it in this signed form.
            int hashCode = (int)ResourceHashes.Crc32Of(listBytes);
            // Force skips the whole check, including the failure on a version record that cannot
            // be read.
            if (!o.Force) CheckVersion(o.OutputFolder, resourceFolder, platform, o.InternalResourceVersion, hashCode);
            // Must run before this version's files are written only in the sense that nothing may
            // be written yet; it reads lists of lower versions alone, and returns no patches when
            // the history is 0 or the resource folder does not exist yet.
            var patches = PatchWriter.Plan(resourceFolder, o.InternalResourceVersion, entries, packed.ConvertAll(p => p.Archive), o.PatchHistory, o.Progress);
            plans.Add(new PlatformPlan(platform, resourceFolder, entries, files, listBytes, hashCode, patches));
        }

        // The last point at which an exception still leaves the resource, version and package
        // folders as they were.
        o.Accepted?.Invoke();
        int written = 0, kept = 0;
        var records = new Dictionary<string, VersionInfo>(StringComparer.Ordinal);
        foreach (var plan in plans)
        {
            string platform = plan.Platform, resourceFolder = plan.ResourceFolder;
            Directory.CreateDirectory(resourceFolder);
            for (int i = 0; i < plan.Files.Count; i++)
            {
                var (path, file, write) = plan.Files[i];
                if (write) { WriteAtomically(path, file); written++; }
                else kept++;
                o.Progress($"[{platform}] resource {i + 1}/{packed.Count} {packed[i].FullName} ({file.Length} bytes)");
            }

            byte[] listBytes = plan.ListBytes;
            int hashCode = plan.HashCode;
            // Patches and their index before the list: a device that sees the list finds them in place.
            if (o.PatchHistory > 0) WritePatches(plan, o.InternalResourceVersion, key);
            byte[] compressed = ResourceHashes.Compress(listBytes);
            // The signature covers the uncompressed list bytes, so it has to be checked after
            // inflating the downloaded list. The package can therefore use the same signature
            // beside its uncompressed list.
            byte[] signature = VersionListSignature.Sign(listBytes, key);
            WriteAtomically(Path.Combine(resourceFolder, ResourceLayout.RemoteVersionListName(o.InternalResourceVersion, hashCode)), compressed);
            WriteAtomically(Path.Combine(resourceFolder, ResourceLayout.RemoteSignatureName(o.InternalResourceVersion, hashCode)), signature);

            // Both forms of the list are described: length and hash of the compressed bytes as
            // downloaded, and of the list after inflating. The uncompressed hash is also part of
            // the list's file name, so the record is what leads to that file.
            var record = new VersionInfo
            {
                LatestGameVersion = o.GameVersion,
                InternalGameVersion = o.InternalGameVersion,
                InternalResourceVersion = o.InternalResourceVersion,
                UpdatePrefixUri = PrefixFor(o.UpdatePrefixBase, platform),
                VersionListLength = listBytes.Length,
                VersionListHashCode = hashCode,
                VersionListCompressedLength = compressed.Length,
                VersionListCompressedHashCode = (int)ResourceHashes.Crc32Of(compressed),
            };
            record.Platform = platform;
            // Signing comes after the other members are set, since a later change would not be
            // covered by the signature. It also sets the expiry, by default 30 days after Now.
            VersionRecordSignature.Sign(record, key, o.Now() + o.RecordLifetime);
            string recordFolder = Path.Combine(o.OutputFolder, "versions", platform);
            Directory.CreateDirectory(recordFolder);
            // Written after everything it refers to. Until this file is replaced, the previous
            // record stays in force and still names the previous list.
            WriteAtomically(Path.Combine(recordFolder, "version.json"), System.Text.Encoding.UTF8.GetBytes(record.ToJson()));
            records[platform] = record;
            o.Progress($"[{platform}] version list {ResourceLayout.RemoteVersionListName(o.InternalResourceVersion, hashCode)} ({listBytes.Length} bytes, {compressed.Length} compressed)");

            if (o.PackageFolder is not null) WritePackage(Path.Combine(o.PackageFolder, platform), plan, listBytes, signature, o.Progress);
        }
        return new PublishResult(packed.Count, written, kept, records);
    }

    /// <summary>
    /// Carries one platform's results from the first pass to the second. Entries[i] and Files[i]
    /// belong to the same resource; Write is false when the file on disk is kept.
    /// </summary>
    private sealed record PlatformPlan(string Platform, string ResourceFolder, List<ResourceEntry> Entries,
        List<(string Path, byte[] Bytes, bool Write)> Files, byte[] ListBytes, int HashCode, List<PatchWriter.PlannedPatch> Patches);

    /// <summary>
    /// Writes the index even when no patch was planned, so with a history above 0 each published
    /// list has one. The index carries the version and the list's hash, which tie it to exactly
    /// that list.
    /// </summary>
    private static void WritePatches(PlatformPlan plan, int version, System.Security.Cryptography.ECDsa key)
    {
        foreach (var patch in plan.Patches)
        {
            // Null bytes mean the patch file is already there; its entry still goes into the
            // index.
            if (patch.Bytes is not null) WriteAtomically(patch.Path, patch.Bytes);
        }
        byte[] index = new PatchIndex(version, plan.HashCode, plan.Patches.ConvertAll(p => p.Entry)).Write();
        WriteAtomically(Path.Combine(plan.ResourceFolder, ResourceLayout.RemotePatchIndexName(version, plan.HashCode)), index);
        WriteAtomically(Path.Combine(plan.ResourceFolder, ResourceLayout.RemotePatchIndexSignatureName(version, plan.HashCode)), VersionListSignature.Sign(index, key));
    }

    /// <summary>
    /// The latest published version of a platform: the higher of its version record and the version lists
    /// in its resource folder; null when none was published. A record that cannot be read fails: without
    /// it nobody can tell which version devices were told about.
    /// </summary>
    public static int? LatestVersion(string outputFolder, string platform)
    {
        int? latest = null;
        string resourceFolder = Path.Combine(outputFolder, "resources", platform);
        if (Directory.Exists(resourceFolder))
        {
            foreach (string file in Directory.EnumerateFiles(resourceFolder, "versionlist.*.dat"))
            {
                string[] parts = Path.GetFileName(file).Split('.');
                // A list name has four parts, so "versionlist.12.HASH.dat" gives version 12.
                // NumberStyles.None accepts digits only: names with a sign or spaces in that place
                // are passed over.
                if (parts.Length == 4 && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v))
                {
                    // The first match compares v with itself, later ones keep the higher: 9 and
                    // then 12 give 12.
                    latest = Math.Max(latest ?? v, v);
                }
            }
        }
        string path = Path.Combine(outputFolder, "versions", platform, "version.json");
        if (!File.Exists(path)) return latest;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            // Only a JSON number that fits an int counts. A version given as text, a missing
            // member or a root that is not an object falls through to the exception at the end, as
            // broken JSON does.
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("InternalResourceVersion", out var e)
                && e.ValueKind == System.Text.Json.JsonValueKind.Number && e.TryGetInt32(out int version))
            {
                return Math.Max(latest ?? version, version);
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        throw new PublishException($"The version record '{path}' cannot be read, so the latest version is unknown (repair or remove it, or use --force).");
    }

    // The version and list hash of the platform's record, null without a record (LatestVersion refuses one it cannot read).
    private static (int Version, int HashCode)? RecordedList(string outputFolder, string platform)
    {
        string path = Path.Combine(outputFolder, "versions", platform, "version.json");
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return root.ValueKind == System.Text.Json.JsonValueKind.Object
                   && root.TryGetProperty("InternalResourceVersion", out var v) && v.TryGetInt32(out int version)
                   && root.TryGetProperty("VersionListHashCode", out var h) && h.TryGetInt32(out int hash)
                ? (version, hash) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            // TryGetInt32 throws InvalidOperationException when the member is not a number, such
            // as a text. Null means there is no recorded hash to compare, so the list files alone
            // decide.
            return null;
        }
    }

    // A version is published once: lower than the latest, or the same with another list, is refused.
    private static void CheckVersion(string outputFolder, string resourceFolder, string platform, int version, int hashCode)
    {
        int? latest = LatestVersion(outputFolder, platform);
        // With nothing published latest is null and the comparison is false, so a first publish
        // passes. With latest 7, version 5 is refused and 8 is suggested; version 7 goes on to the
        // content check below.
        if (latest > version)
        {
            throw new VersionConflictException($"Resource version {version} for {platform} is lower than the latest published version {latest}: " +
                $"publish version {latest + 1} or later (or use --force).", latest.Value);
        }
        // The name holds version and hash, so a list file with this very name has the same hash
        // and does not count as a conflict. The dot after the version in the pattern keeps version
        // 1 from matching the lists of version 12.
        string ownList = ResourceLayout.RemoteVersionListName(version, hashCode);
        bool otherList = Directory.Exists(resourceFolder) && Directory
            .EnumerateFiles(resourceFolder, $"versionlist.{version}.*.dat")
            .Any(f => Path.GetFileName(f) != ownList);
        // The record holds the list's hash: it tells even when the list files are gone (cleaned after an upload).
        otherList |= RecordedList(outputFolder, platform) is { } recorded && recorded.Version == version && recorded.HashCode != hashCode;
        if (otherList)
        {
            int newest = latest ?? version;
            throw new VersionConflictException($"Resource version {version} for {platform} is already published with other content " +
                $"(the latest published version is {newest}): publish version {newest + 1} (or use --force).", newest);
        }
    }

    /// <summary>The resource server address of one platform: base + platform + '/'.</summary>
    public static string PrefixFor(string prefixBase, string platform) =>
        prefixBase.Replace('\\', '/').TrimEnd('/') + "/" + platform + "/";

    /// <summary>
    /// One resource ready to publish. Crc32 is that of the uncompressed archive, so it names the
    /// content and does not depend on how the file was compressed.
    /// </summary>
    private sealed record Packed(ResourceDescription.Item Item, string FullName, byte[] Archive, uint Crc32, List<string> AssetNames);

    /// <summary>
    /// Reads the files and builds the archives in the order of the description, which is then the
    /// order of the entries, files and plans.
    /// </summary>
    private static List<Packed> Pack(PublishOptions o)
    {
        var result = new List<Packed>();
        // Maps each asset to the resource name without its variant. Two variants of one resource
        // may therefore hold the same asset, while two resources with different names may not.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var fullNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in o.Description.Resources)
        {
            string fullName = ResourceLayout.FullName(item.Name, item.Variant);
            // The full name must be unique because it goes into the file name, and PatchWriter
            // builds a dictionary by it from each published list.
            if (!fullNames.Add(fullName)) throw new PublishException($"Resource '{fullName}' is described twice.");
            // Sorted by ordinal order, so neither the order of the patterns nor that of the file
            // system changes the order in which the archive writer gets the assets.
            var assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var pattern in item.Assets)
            {
                foreach (var name in ExpandAssets(o.AssetsFolder, pattern))
                {
                    if (owner.TryGetValue(name, out var other) && other != item.Name)
                        throw new PublishException($"Asset '{name}' is in both '{other}' and '{item.Name}'.");
                    owner[name] = item.Name;
                    // An asset matched by two patterns of the same resource, such as a folder and
                    // a file in it, is simply stored again under the same name.
                    assets[name] = File.ReadAllBytes(ResourceNames.ToPath(o.AssetsFolder, name));
                }
            }
            foreach (var atlas in item.Atlases)
            {
                foreach (var (name, bytes) in AtlasWriter.Build(o.AssetsFolder, atlas, o.Progress))
                {
                    if (owner.TryGetValue(name, out var other) && other != item.Name)
                        throw new PublishException($"Asset '{name}' is in both '{other}' and '{item.Name}'.");
                    // Generated atlas bytes must not replace an asset this resource already has,
                    // so here a second use of the name is an error and not an overwrite.
                    if (!assets.TryAdd(name, bytes)) throw new PublishException($"Atlas asset '{name}' of '{item.Name}' is also listed as a file.");
                    owner[name] = item.Name;
                }
            }
            byte[] archive = ResourceArchive.Write(assets);
            result.Add(new Packed(item, fullName, archive, ResourceHashes.Crc32Of(archive), assets.Keys.ToList()));
        }
        return result;
    }

    /// <summary>
    /// Turns one pattern into asset names relative to the assets folder, with forward slashes. It
    /// returns finished lists and does not yield, so its checks run at the call. "Assets/Hotfix/"
    /// takes every file below that folder; "Assets/Hotfix/x.bytes" gives just that name.
    /// </summary>
    private static IEnumerable<string> ExpandAssets(string assetsFolder, string pattern)
    {
        bool folder = pattern.EndsWith('/');
        string name = folder ? pattern.TrimEnd('/') : pattern;
        if (!ResourceNames.IsSafe(name)) throw new PublishException($"Asset path '{pattern}' is not a safe relative name.");
        string path = ResourceNames.ToPath(assetsFolder, name);
        if (!folder)
        {
            if (!File.Exists(path)) throw new PublishException($"Asset '{pattern}' does not exist below '{assetsFolder}'.");
            return [name];
        }
        if (!Directory.Exists(path)) throw new PublishException($"Asset folder '{pattern}' does not exist below '{assetsFolder}'.");
        string root = Path.GetFullPath(assetsFolder);
        var names = Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (names.Count == 0) throw new PublishException($"Asset folder '{pattern}' is empty.");
        foreach (var n in names)
        {
            // The check on the pattern covers only the folder; the names found below it come from
            // the disk and are checked on their own.
            if (!ResourceNames.IsSafe(n)) throw new PublishException($"Asset file '{n}' has a name that is not safe.");
        }
        return names;
    }

    private static List<AssetEntry> Assets(List<Packed> packed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var assets = new List<AssetEntry>();
        foreach (var p in packed)
        {
            foreach (var a in p.AssetNames)
            {
                // Variants can share an asset, but the list gets it once, under the resource name
                // common to them: x.bytes in two variants of Hall gives one entry, x.bytes in
                // Hall.
                if (seen.Add(a)) assets.Add(new AssetEntry(a, p.Item.Name));
            }
        }
        return assets;
    }

    /// <summary>An existing file whose content inflates to the same archive is kept; otherwise new bytes to write.</summary>
    private static (byte[] Bytes, bool Write) KeepOrCompress(string path, Packed p)
    {
        if (File.Exists(path))
        {
            byte[] existing = File.ReadAllBytes(path);
            try
            {
                byte[] inflated = ResourceHashes.Decompress(existing, p.Archive.Length);
                // The CRC in the file name is no proof of equal content, so the whole archive is
                // compared before the file is kept.
                if (inflated.AsSpan().SequenceEqual(p.Archive)) return (existing, false);
            }
            catch (InvalidDataException)
            {
                // A damaged file under the right name is rewritten.
            }
        }
        return (ResourceHashes.Compress(p.Archive), true);
    }

    // The package holds the same files as the resource folder, taken from memory rather than read back.
    private static void WritePackage(string folder, PlatformPlan plan, byte[] listBytes, byte[] signature, Action<string> progress)
    {
        Directory.CreateDirectory(folder);
        var entries = plan.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            // The package uses the local file name, whereas the resource folder uses a name with
            // the CRC in it.
            string target = ResourceNames.ToPath(folder, entries[i].LocalFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteAtomically(target, plan.Files[i].Bytes);
        }
        // Uncompressed here, unlike the list in the resource folder. Neither patches nor a version
        // record go into the package.
        WriteAtomically(Path.Combine(folder, ResourceLayout.LocalVersionListName), listBytes);
        WriteAtomically(Path.Combine(folder, ResourceLayout.LocalSignatureName), signature);
        progress($"package {folder} ({entries.Count} resources)");
    }

    /// <summary>
    /// A reader of the path sees the old file or the complete new one, because the bytes go to a
    /// second file in the same folder and are then moved over the target. A partial file left by an
    /// interrupted run is overwritten by the next write to that path.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        // GetFullPath comes first so that a bare file name also has a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ResourceLayout.PartialSuffix;
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a PKCS#8 PEM signing key; not a P-256 key, or unreadable: a <see cref="PublishException"/>.</summary>
    public static System.Security.Cryptography.ECDsa LoadKey(string pem)
    {
        // The caller owns the returned key and disposes of it.
        var key = System.Security.Cryptography.ECDsa.Create();
        try
        {
            // Text without a usable key gives an ArgumentException, and key data that cannot be
            // imported a CryptographicException; both become a PublishException below.
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new PublishException("The signing key is not an ECDSA P-256 key.");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            key.Dispose();
            throw new PublishException("The signing key cannot be read: " + e.Message);
        }
    }
}
