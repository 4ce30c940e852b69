namespace ResourceFormats;

/// <summary>File names shared by the publisher, the servers and the client.</summary>
public static class ResourceLayout
{
    /// <summary>Compressed version list on the server; the hash code (CRC32 of the inflated list) keeps caches honest.</summary>
    public static string RemoteVersionListName(int internalResourceVersion, int hashCode) =>
        $"versionlist.{internalResourceVersion}.{(uint)hashCode:x8}.dat";

    /// <summary>Signature of the list named by <see cref="RemoteVersionListName"/>.</summary>
    public static string RemoteSignatureName(int internalResourceVersion, int hashCode) =>
        $"versionlist.{internalResourceVersion}.{(uint)hashCode:x8}.sig";

    /// <summary>Patch index published beside the list of that version and hash (<see cref="PatchIndex"/>).</summary>
    public static string RemotePatchIndexName(int internalResourceVersion, int hashCode) =>
        $"patches.{internalResourceVersion}.{(uint)hashCode:x8}.json";

    /// <summary>Signature of the index named by <see cref="RemotePatchIndexName"/>.</summary>
    public static string RemotePatchIndexSignatureName(int internalResourceVersion, int hashCode) =>
        $"patches.{internalResourceVersion}.{(uint)hashCode:x8}.sig";

    /// <summary>A patch file on the server: from the content of CRC32 <paramref name="fromCrc32"/> to that of <paramref name="toCrc32"/>.</summary>
    public static string RemotePatchName(string fullName, uint fromCrc32, uint toCrc32) => $"{fullName}.{fromCrc32:x8}-{toCrc32:x8}.patch";

    /// <summary>Name plus variant: a resource's identity on the device.</summary>
    public static string FullName(string name, string? variant) => variant is null ? name : name + "." + variant;

    /// <summary>Resource file on the server: carries the CRC32 of its content so a cache never serves a stale file.</summary>
    public static string RemoteResourceName(string fullName, uint crc32) => $"{fullName}.{crc32:x8}.dat";

    /// <summary>Inflated version list in a package folder and on the device.</summary>
    public const string LocalVersionListName = "versionlist.dat";

    /// <summary>Signature beside <see cref="LocalVersionListName"/>.</summary>
    public const string LocalSignatureName = "versionlist.sig";

    /// <summary>Record of the resource files the device holds (read-write folder only).</summary>
    public const string LocalRecordName = "resources.json";

    /// <summary>
    /// True when a resource of this identity would be stored under the version list's own file name (any
    /// letter case, for file systems that ignore it) and so replace the list.
    /// </summary>
    public static bool IsReservedName(string fullName) =>
        string.Equals(fullName + ".dat", LocalVersionListName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Suffix of a file being downloaded; such a file is never read as a resource.</summary>
    public const string PartialSuffix = ".part";
}
