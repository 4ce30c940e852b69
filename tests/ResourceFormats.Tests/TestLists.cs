using System.Security.Cryptography;

namespace ResourceFormats.Tests;

/// <summary>Builds small signed versions by hand: resource files in a folder and the inflated list beside them.</summary>
internal sealed class TestLists : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("gc-fw-res-").FullName;
    public readonly ECDsa Key = VersionListSignature.CreateKey();
    public string PublicKey => VersionListSignature.ExportPublicKey(Key);

    /// <summary>One resource holding the given assets, with the figures of its compressed file.</summary>
    public static (ResourceEntry Entry, byte[] File) Resource(string name, string? variant, string group, params (string Name, byte[] Bytes)[] assets)
    {
        byte[] archive = ResourceArchive.Write(assets.Select(a => KeyValuePair.Create(a.Name, a.Bytes)));
        byte[] file = ResourceHashes.Compress(archive);
        var entry = new ResourceEntry(name, variant, archive.Length, ResourceHashes.Crc32Of(archive), file.Length,
            ResourceHashes.Crc32Of(file), ResourceHashes.Sha256Of(file), [group]);
        return (entry, file);
    }

    /// <summary>Writes the resources and the signed list into <paramref name="folder"/> as a package or device folder holds them.</summary>
    public VersionList Write(string folder, int version, params (ResourceEntry Entry, byte[] File, string[] Assets)[] resources)
    {
        Directory.CreateDirectory(folder);
        var assets = new List<AssetEntry>();
        foreach (var (entry, file, names) in resources)
        {
            string path = ResourceNames.ToPath(folder, entry.LocalFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file);
            foreach (var n in names)
            {
                if (!assets.Any(a => a.Name == n)) assets.Add(new AssetEntry(n, entry.Name));
            }
        }
        var list = new VersionList("1.0.0", version, resources.Select(r => r.Entry).ToList(), assets);
        byte[] bytes = VersionListSerializer.Write(list);
        File.WriteAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName), bytes);
        File.WriteAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName), VersionListSignature.Sign(bytes, Key));
        return list;
    }

    public void Dispose()
    {
        Key.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
