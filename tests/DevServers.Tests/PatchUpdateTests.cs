/*
 * Runs client updates against a real published stack and judges them by the server's request log
 * and the files left on the device. DeviceBehindAsync first updates a device to version 1 and then
 * publishes version 2, in that order, because a patch needs the old file to start from. One test
 * lets the patch succeed, and another spoils it in four ways and expects a whole download instead.
 * The last test runs no client: it reads the patch indexes and version lists the publisher wrote
 * for successive versions.
 */
using Framework.Resource;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>Updates that fetch a binary patch in place of a changed file, against the real publisher and resource server.</summary>
public sealed class PatchUpdateTests
{
    private const string Code = "Assets/Hotfix/Hall.Hotfix.dll.bytes";

    // Version 1 on the device, then version 2 with a few bytes of the hall's code changed.
    private static async Task<(PublishedStack Stack, byte[] Code)> DeviceBehindAsync()
    {
        // Random bytes hardly compress, so the whole file stays large and a patch download stands
        // out clearly against it.
        var stack = await PublishedStack.StartAsync(prepare: s => s.WriteAsset(Code, PublishedStack.Random(60_000, 1)));
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        // The same seed gives version 1's bytes again, so a difference can lie only in the 16
        // bytes from offset 30,000.
        byte[] code = PublishedStack.Random(60_000, 1);
        code.AsSpan(30_000, 16).Fill(0x42);
        stack.WriteAsset(Code, code);
        stack.Publish(2);
        return (stack, code);
    }

    /// <summary>
    /// Splitting "resources: GET PATH ..." at spaces puts the path at index 2, and the suffix is
    /// compared with that path alone.
    /// </summary>
    private static string[] Gets(PublishedStack stack, string suffix) =>
        stack.LogLines().Where(l => l.StartsWith("resources: GET ", StringComparison.Ordinal) && l.Split(' ')[2].EndsWith(suffix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public async Task A_device_holding_the_old_file_fetches_only_its_patch_and_ends_with_the_published_file()
    {
        var (stack, code) = await DeviceBehindAsync();
        await using var _ = stack;
        // Counted before the second update, because the log already holds the downloads that
        // brought the device to version 1.
        int wholeBefore = Gets(stack, ".dat").Length;
        using var m = stack.Client();
        var run = new StartUp();
        await run.RunAsync(stack, m);

        Assert.True(run.UpdateResult);
        var entry = m.VersionList!.Resources.Single(r => r.FullName == "Hall/Hotfix");
        string patch = Assert.Single(Gets(stack, ".patch"));
        Assert.Contains(" 200 ", patch);
        // Only the list was fetched whole this time; the code came as a patch of well under a tenth of the file.
        Assert.Equal(wholeBefore + 1, Gets(stack, ".dat").Length);
        // The resource holds 60,000 and 2,000 random bytes, which puts the ceiling near 6,200. The
        // lower bound of 1 makes sure that traffic was counted at all.
        Assert.InRange(m.BytesOnWire, 1, entry.CompressedLength / 10);
        // The patched file must equal the served one byte for byte, so it cannot be told from a
        // whole download.
        Assert.Equal(File.ReadAllBytes(stack.ServedFile(entry)), File.ReadAllBytes(Path.Combine(stack.Device, entry.LocalFileName)));
        Assert.Equal(code, ((Engine.Storage.TextAsset)StartUp.Load(m, Code).Asset!).Bytes);
        // Neither partial downloads nor the patch index may stay behind on the device.
        Assert.Empty(Directory.EnumerateFiles(stack.Device, "*" + ResourceLayout.PartialSuffix + "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(stack.Device, "patches.*"));
    }

    // Whatever is wrong with the patches, the update still ends with the published file, fetched whole, and says why.
    [Theory]
    [InlineData("damaged patch", "Patch for resource 'Hall/Hotfix' not used (The patch is not the one its index names.)")]
    [InlineData("no index", "No patches for resource version 2")]
    [InlineData("index signed by another key", "No patches for resource version 2: Patch index is signed by key")]
    [InlineData("index edited", "No patches for resource version 2: Patch index signature is not valid")]
    public async Task A_patch_that_cannot_be_used_falls_back_to_the_whole_file(string fault, string logged)
    {
        var (stack, code) = await DeviceBehindAsync();
        await using var _ = stack;
        string folder = stack.ServedFolder;
        string index = Directory.EnumerateFiles(folder, "patches.2.*.json").Single();
        switch (fault)
        {
            case "damaged patch":
                string patchFile = Directory.EnumerateFiles(folder, "*.patch", SearchOption.AllDirectories).Single();
                byte[] bytes = File.ReadAllBytes(patchFile);
                // XOR with 0xFF changes the byte whatever its value, so the content differs while
                // the length stays the same.
                bytes[bytes.Length / 2] ^= 0xFF;
                File.WriteAllBytes(patchFile, bytes);
                break;
            case "no index":
                File.Delete(index);
                break;
            case "index signed by another key":
                // The index is untouched and the new signature is genuine, so the key is the only
                // thing the client can object to.
                using (var other = VersionListSignature.CreateKey())
                    File.WriteAllBytes(Path.ChangeExtension(index, ".sig"), VersionListSignature.Sign(File.ReadAllBytes(index), other));
                break;
            case "index edited":
                // Puts a digit in front of each length, turning 300 into 1300. The JSON remains
                // readable, so it is the signature check that has to catch the edit.
                File.WriteAllText(index, File.ReadAllText(index).Replace("\"Length\": ", "\"Length\": 1"));
                break;
        }
        using var m = stack.Client();
        var run = new StartUp();
        await run.RunAsync(stack, m);

        Assert.True(run.UpdateResult);
        var entry = m.VersionList!.Resources.Single(r => r.FullName == "Hall/Hotfix");
        Assert.Contains(stack.LogLines(), l => l.Contains(logged, StringComparison.Ordinal));
        // Exactly one request for the published file shows that the fallback fetched it whole and
        // did so once.
        Assert.Single(Gets(stack, entry.RemoteFileName));
        Assert.Equal(code, ((Engine.Storage.TextAsset)StartUp.Load(m, Code).Asset!).Bytes);
    }

    [Fact]
    public async Task Each_version_lists_patches_from_the_last_few_other_contents_and_reuses_those_made_before()
    {
        await using var stack = await PublishedStack.StartAsync();
        for (int v = 2; v <= 5; v++)
        {
            // Appending v zero bytes makes every version's code distinct: version 4 has 3,004
            // bytes, while version 1 has the plain 3,000.
            stack.WriteAsset(Code, PublishedStack.Random(3000, 1).Concat(new byte[v]).ToArray());
            stack.Publish(v, patchHistory: 3);
        }
        // Version 6 changes nothing in the code: its patches still lead devices on 3, 4 and 5 to it.
        stack.WriteAsset("Assets/Hall/welcome.txt", "Welcome back"u8.ToArray());
        stack.Publish(6, patchHistory: 3);

        PatchIndex Index(int version) => PatchIndex.Read(File.ReadAllBytes(Directory.EnumerateFiles(stack.ServedFolder, $"patches.{version}.*.json").Single()));
        VersionList List(int version) => VersionListSerializer.Read(ResourceHashes.Decompress(
            File.ReadAllBytes(Directory.EnumerateFiles(stack.ServedFolder, $"versionlist.{version}.*.dat").Single()), VersionListVerifier.MaxListLength));
        // The checksum in a version's list identifies that version's code, which lets the index
        // entries be matched to versions.
        uint CodeCrc(int version) => List(version).Resources.Single(r => r.FullName == "Hall/Hotfix").Crc32;

        var fromCode = Index(6).Patches.Where(p => p.FullName == "Hall/Hotfix").Select(p => p.FromCrc32).Order().ToArray();
        // Version 6 carries version 5's code, so 5 is the target and not a source. The last three
        // other contents are those of 4, 3 and 2.
        Assert.Equal(new[] { CodeCrc(2), CodeCrc(3), CodeCrc(4) }.Order(), fromCode);
        // StartAsync publishes version 1 twice, but the content is the same and appears once as a
        // source.
        Assert.Equal([CodeCrc(1)], Index(2).Patches.Where(p => p.FullName == "Hall/Hotfix").Select(p => p.FromCrc32));
        // Equal hashes show that both indexes name the same patch bytes for the step from version
        // 4's code.
        Assert.Equal(Index(5).Patches.Single(p => p.FullName == "Hall/Hotfix" && p.FromCrc32 == CodeCrc(4)).Sha256,
            Index(6).Patches.Single(p => p.FullName == "Hall/Hotfix" && p.FromCrc32 == CodeCrc(4)).Sha256);

        stack.WriteAsset("Assets/Hall/welcome.txt", "Welcome once more"u8.ToArray());
        // With a history of 0 the publisher writes no index for the version at all.
        stack.Publish(7, patchHistory: 0);
        Assert.Empty(Directory.EnumerateFiles(stack.ServedFolder, "patches.7.*"));
    }
}
