/*
 * Checks that a client refuses a version list that does not fit its record, its signature or the
 * asked version, and that the list stored earlier survives. The main test completes a start with
 * version 1, publishes version 2, damages one thing and lets a second client try to update; a
 * third client then confirms that version 1 is still usable. PublishSigned and Hostile build lists
 * that are correctly signed but wrong in content, so that the checks behind the signature are
 * reached as well. The last test damages the signature stored on the device instead.
 */
using System.Security.Cryptography;
using Framework.Resource;
using Main;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>A version list that is tampered with, badly signed or hostile is never used or stored.</summary>
public sealed class VersionListTests
{
    /// <summary>
    /// Each kind of damage is paired with the message of the check that should catch it, so being
    /// refused by a different check fails the test.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "list byte", "compressed hash code does not match" },
        { "signature byte", "signature is not valid" },
        { "other key", "which this app does not trust" },
        { "record length", "length is" },
        { "hostile name", "Unsafe resource name '../../outside'" },
        { "older version", "for resource version 1, expected 2" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task Bad_version_list_is_refused_and_the_stored_one_stays(string tampering, string error)
    {
        await using var stack = await PublishedStack.StartAsync();
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        byte[] storedList = File.ReadAllBytes(Path.Combine(stack.Device, ResourceLayout.LocalVersionListName));

        // No asset changed, but the new version has its own list and record. The returned record
        // is altered below and written back where a case needs it.
        var record = stack.Publish(2).Records[PublishedStack.Platform];
        string listFile = Path.Combine(stack.ServedFolder, ResourceLayout.RemoteVersionListName(2, record.VersionListHashCode));
        string signatureFile = Path.Combine(stack.ServedFolder, ResourceLayout.RemoteSignatureName(2, record.VersionListHashCode));
        string? publicKey = null;
        switch (tampering)
        {
            // The file is compressed, so the damage already shows in the compressed hash code,
            // before anything is unpacked.
            case "list byte": Flip(listFile); break;
            case "signature byte":
                // One bit of the signature itself, under the same key id.
                string[] parts = File.ReadAllText(signatureFile).Split(':');
                // The signature file reads "key id:Base64". Just the second part is decoded and
                // changed, so the key is still found and the signature itself has to fail.
                byte[] raw = Convert.FromBase64String(parts[1]);
                raw[raw.Length / 2] ^= 0x01;
                File.WriteAllText(signatureFile, parts[0] + ":" + Convert.ToBase64String(raw));
                break;
            case "other key":
                // Here the served files stay genuine and the client is given a different public
                // key to trust.
                using (var other = VersionListSignature.CreateKey()) publicKey = VersionListSignature.ExportPublicKey(other);
                break;
            case "record length":
                // One byte more than the real list has, while the hash codes stay right, so the
                // length check has to notice it.
                record.VersionListLength += 1;
                WriteRecord(stack, record);
                break;
            case "hostile name":
                PublishSigned(stack, record, Hostile(2, "../../outside"));
                break;
            case "older version":
                // A genuine, signed list of another version served under the asked name is a replay.
                PublishSigned(stack, record, Hostile(1, "Hall/Text"));
                break;
        }

        // A null key leaves the client with the stack's default, so just the "other key" case
        // differs.
        using var second = stack.Client(publicKey: publicKey);
        var run = new StartUp();
        Assert.False(await run.VersionAsync(stack, second));
        Assert.Contains(error, run.VersionListError);
        // The refused list must not be in use in memory either, not merely absent from the disk.
        Assert.Null(second.VersionList);
        Assert.Equal(storedList, File.ReadAllBytes(Path.Combine(stack.Device, ResourceLayout.LocalVersionListName)));
        // Where "../../outside" could have led if the name had been used as a path.
        Assert.False(File.Exists(Path.Combine(stack.Root, "outside")));
        Assert.Empty(Directory.EnumerateFiles(stack.Device, "*" + ResourceLayout.PartialSuffix + "*", SearchOption.AllDirectories));
        using var third = stack.Client();
        // Made with the default key, this client accepts the stored list and its signature for
        // version 1, so the failed update did no harm to either.
        Assert.Equal(CheckVersionListResult.Updated, third.CheckVersionList(1));
    }

    [Fact]
    public async Task Stored_list_with_a_bad_signature_needs_an_update()
    {
        await using var stack = await PublishedStack.StartAsync();
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        Flip(Path.Combine(stack.Device, ResourceLayout.LocalSignatureName));

        using var second = stack.Client();
        // The list itself is intact, but without a valid signature it counts as missing: the
        // client asks for a download and does not load it.
        Assert.Equal(CheckVersionListResult.NeedUpdate, second.CheckVersionList(1));
        Assert.Null(second.VersionList);
    }

    /// <summary>
    /// Changes the lowest bit of the middle byte and keeps the length, so length checks still pass.
    /// The file must not be empty.
    /// </summary>
    private static void Flip(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// One resource and one asset that refers to it, enough for a well-formed list. Sizes and
    /// hashes are made up, as the list should be refused before any resource is fetched.
    /// </summary>
    private static VersionList Hostile(int version, string resourceName) => new("1.0.0", version,
        [new ResourceEntry(resourceName, null, 10, 1, 10, 1, new byte[32], ["Hall"])],
        [new AssetEntry("Assets/x.txt", resourceName)]);

    /// <summary>Signs a crafted list with the stack's real key and serves it where the record points.</summary>
    private static void PublishSigned(PublishedStack stack, VersionInfo record, VersionList list)
    {
        // The signature covers the uncompressed bytes, while the served file holds the compressed
        // ones; the record therefore carries a length and a hash code for each form.
        byte[] bytes = VersionListSerializer.Write(list);
        byte[] compressed = ResourceHashes.Compress(bytes);
        using var key = ECDsa.Create();
        key.ImportFromPem(stack.PrivateKeyPem);
        record.VersionListLength = bytes.Length;
        record.VersionListHashCode = (int)ResourceHashes.Crc32Of(bytes);
        record.VersionListCompressedLength = compressed.Length;
        record.VersionListCompressedHashCode = (int)ResourceHashes.Crc32Of(compressed);
        // The record must be filled in before this, because the file names contain its new hash
        // code. The 2 is fixed: even a list of version 1 is served under the name of the version
        // the client asks for.
        File.WriteAllBytes(Path.Combine(stack.ServedFolder, ResourceLayout.RemoteVersionListName(2, record.VersionListHashCode)), compressed);
        File.WriteAllBytes(Path.Combine(stack.ServedFolder, ResourceLayout.RemoteSignatureName(2, record.VersionListHashCode)), VersionListSignature.Sign(bytes, key));
        WriteRecord(stack, record);
    }

    /// <summary>
    /// Overwrites the published record, so the next fetch from the version server returns the
    /// altered one.
    /// </summary>
    private static void WriteRecord(PublishedStack stack, VersionInfo record) =>
        File.WriteAllText(Path.Combine(stack.Out, "versions", PublishedStack.Platform, "version.json"), record.ToJson());
}
