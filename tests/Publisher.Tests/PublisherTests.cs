/*
 * Drives the publisher in-process through its command line and then reads back what it left on
 * disk. Run captures the exit code and both text streams, and Publish wraps it with a complete set
 * of options for two platforms. Results are checked with the verifying code: a version record
 * leads to a signed version list, which leads to the resource files. Exit code 0 means success, 1
 * means the input or the state of the output was refused, and 2 means the command line itself was
 * wrong.
 */
using System.Text.Json;
using Main;
using ResourceFormats;

namespace Publisher.Tests;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so each case has its
/// own folder, keys and published versions. Nothing carries over from one theory row to the next.
/// </summary>
public sealed class PublisherTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gc-pub-").FullName;
    private string Assets => Path.Combine(root, "assets");
    /// <summary>
    /// The constructor does not create this folder, so its absence after a refused run shows that
    /// nothing was written.
    /// </summary>
    private string Out => Path.Combine(root, "out");

    /// <summary>
    /// Lays out two resources that cover different forms. "Assets/Hotfix/" ends in a slash and
    /// takes in the files of that folder, while Hall/Text names a single asset and has a variant,
    /// which makes its full name Hall/Text.en. Counts in the tests follow from this: two resources
    /// for two platforms are four files.
    /// </summary>
    public PublisherTests()
    {
        Asset("Assets/Hotfix/Hall.Hotfix.dll.bytes", "hall code");
        Asset("Assets/Hotfix/Game.Hotfix.dll.bytes", "game code");
        Asset("Assets/Hall/a.txt", "a");
        File.WriteAllText(Path.Combine(root, "description.json"), """
            {"resources":[
              {"name":"Hall/Hotfix","groups":["Hall"],"assets":["Assets/Hotfix/"]},
              {"name":"Hall/Text","variant":"en","groups":["Hall","Text"],"assets":["Assets/Hall/a.txt"]}
            ]}
            """);
    }

    public void Dispose()
    {
        // An IOException here, for example from a file still in use, leaves the folder behind
        // instead of failing a test that has already passed.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Creates or overwrites an asset, so tests also call it between two publishes to change
    /// content. WriteAllText writes UTF-8 without a byte order mark, so the stored bytes are
    /// exactly those of the text.
    /// </summary>
    private void Asset(string name, string text)
    {
        string path = Path.Combine(Assets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Keeps output and error apart, because tests check which of the two a message went to: a
    /// forced run prints as a warning in the output what a refused run prints as an error.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first call in a test also creates the signing key, since the key folder does not exist
    /// yet; later calls sign with the same key. Extra options go at the end. The prefix is passed
    /// with a trailing backslash, and the record must hold it with a slash, the platform and a
    /// closing slash.
    /// </summary>
    private (int Code, string Output, string Error) Publish(int version, params string[] more) => Run([
        "publish", "--assets", Assets, "--description", Path.Combine(root, "description.json"), "--out", Out,
        "--platform", "Windows", "--platform", "Android", "--resource-version", version.ToString(),
        "--key-dir", Path.Combine(root, "keys"), "--prefix", "http://127.0.0.1:9000\\", .. more]);

    /// <summary>
    /// Reads the file at each use, so it works only after a run has created the key folder. Trim
    /// removes the line end, so that the key can be compared as text.
    /// </summary>
    private string PublicKey => File.ReadAllText(Path.Combine(root, "keys", SigningKeys.PublicKeyFileName)).Trim();

    [Fact]
    public void Publish_writes_resources_a_signed_list_and_a_record_per_platform()
    {
        var (code, output, error) = Publish(3, "--game-version", "2.0.1", "--internal-game-version", "5");
        Assert.True(code == 0, error);
        Assert.Contains("resource 2/2", output);
        Assert.Contains("Published resource version 3: 2 resources, 4 files written, 0 kept, platforms Windows, Android.", output);

        foreach (var platform in new[] { "Windows", "Android" })
        {
            var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(Out, "versions", platform, "version.json"))).RootElement;
            // Comparing the names as a sequence pins their order as well, so adding, renaming or
            // moving a member of the record fails here.
            Assert.Equal(["ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "UpdatePrefixUri", "VersionListLength",
                "VersionListHashCode", "VersionListCompressedLength", "VersionListCompressedHashCode", "InReview", "Platform", "Expires", "Signature"],
                record.EnumerateObject().Select(p => p.Name));
            // Signed for its platform, good for 30 days.
            var info = Record(platform);
            // Check returns null for a record it accepts and otherwise the reason as text. The
            // same record is tried for its own platform, for another platform, and at a time 0.01
            // days, about 14 minutes, past its 30 days.
            using (var keys = TrustedKeys.Parse(PublicKey))
            {
                Assert.Null(VersionRecordSignature.Check(info, keys, platform, DateTimeOffset.UtcNow));
                Assert.Equal($"The version record is for platform '{platform}', not 'IOS'.", VersionRecordSignature.Check(info, keys, "IOS", DateTimeOffset.UtcNow));
                Assert.StartsWith("The version record expired at ", VersionRecordSignature.Check(info, keys, platform, DateTimeOffset.UtcNow.AddDays(30.01)));
            }
            Assert.Equal(("2.0.1", 5, 3, $"http://127.0.0.1:9000/{platform}/"), (record.GetProperty("LatestGameVersion").GetString(),
                record.GetProperty("InternalGameVersion").GetInt32(), record.GetProperty("InternalResourceVersion").GetInt32(), record.GetProperty("UpdatePrefixUri").GetString()));
            // The hash is part of the names of the list and signature files, so the record has to
            // be read before either can be found.
            int hash = record.GetProperty("VersionListHashCode").GetInt32();
            string folder = Path.Combine(Out, "resources", platform);
            // Passes in the lengths and hashes from the record, so this succeeds only if the
            // record, the list, its signature and the public key all belong together and the list
            // is for version 3.
            var (_, list) = VersionListVerifier.VerifyCompressed(
                File.ReadAllBytes(Path.Combine(folder, ResourceLayout.RemoteVersionListName(3, hash))),
                File.ReadAllBytes(Path.Combine(folder, ResourceLayout.RemoteSignatureName(3, hash))),
                record.GetProperty("VersionListLength").GetInt32(), hash,
                record.GetProperty("VersionListCompressedLength").GetInt32(), record.GetProperty("VersionListCompressedHashCode").GetInt32(), PublicKey, 3);
            Assert.Equal(["Hall/Hotfix", "Hall/Text.en"], list.Resources.Select(r => r.FullName));
            Assert.Equal(["Hall", "Text"], list.Resources[1].Groups);
            Assert.Equal("Hall/Text", list.FindResourceOfAsset("Assets/Hall/a.txt", "en")!.Name);
            // The length and CRC are compared with the file as stored, before decompression, so a
            // download can be checked without unpacking it.
            foreach (var r in list.Resources)
            {
                byte[] file = File.ReadAllBytes(Path.Combine(folder, r.RemoteFileName));
                Assert.Equal((r.CompressedLength, r.CompressedCrc32), (file.Length, ResourceHashes.Crc32Of(file)));
            }
            // Decompression needs the original length, which comes from the list. Inside the
            // archive an asset is found by its full asset path, not by its file name.
            byte[] archive = ResourceHashes.Decompress(File.ReadAllBytes(Path.Combine(folder, list.Resources[0].RemoteFileName)), list.Resources[0].Length);
            Assert.Equal("hall code"u8.ToArray(), ResourceArchive.Find(archive, "Assets/Hotfix/Hall.Hotfix.dll.bytes"));
        }
    }

    [Fact]
    public void Republishing_keeps_the_files_of_unchanged_resources()
    {
        Assert.Equal(0, Publish(1).Code);
        string folder = Path.Combine(Out, "resources", "Windows");
        // The version list is a .dat file too, so this holds version 1's list as well as its two
        // resources, and the check that old files still exist covers all three.
        var before = Directory.GetFiles(folder, "*.dat", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Asset("Assets/Hall/a.txt", "changed");

        var (code, output, _) = Publish(2);

        Assert.Equal(0, code);
        // One of the two resources changed, and there are two platforms, so two files are written
        // and two kept. Version lists are not part of these counts.
        Assert.Contains("2 files written, 2 kept", output);
        var hotfix = before.Keys.Single(f => Path.GetFileName(f).StartsWith("Hotfix."));
        // An unchanged write time shows that the file was left alone, not rewritten with equal
        // bytes.
        Assert.Equal(before[hotfix], File.GetLastWriteTimeUtc(hotfix));
        // The old version's file stays for clients still on it; the changed resource gets a new name.
        Assert.All(before.Keys, f => Assert.True(File.Exists(f)));
        // Text.en now has two files, one for each content, because the changed content was given
        // another name instead of overwriting the first.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "Hall"), "Text.en.*.dat").Length);
    }

    [Fact]
    public void Package_output_holds_the_list_signature_and_resources_under_local_names()
    {
        string package = Path.Combine(root, "package");
        Assert.Equal(0, Publish(1, "--package", package).Code);
        string folder = Path.Combine(package, "Windows");
        // The packaged list is verified as it lies on disk, with just its signature, the public
        // key and the version. No record is involved, unlike with the compressed list of the
        // published output.
        var list = VersionListVerifier.VerifyInflated(File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)), PublicKey, 1);
        Assert.All(list.Resources, r => Assert.True(File.Exists(ResourceNames.ToPath(folder, r.LocalFileName)), r.LocalFileName));
    }

    /// <summary>
    /// Reads from disk on each call, so a test sees its own edits to the record and the result of a
    /// later resign.
    /// </summary>
    private VersionInfo Record(string platform) =>
        JsonSerializer.Deserialize<VersionInfo>(File.ReadAllText(Path.Combine(Out, "versions", platform, "version.json")))!;

    [Fact]
    public void Keygen_writes_an_owner_only_key_then_the_next_key_of_a_rotation_and_the_apps_key_file_with_both()
    {
        string keys = Path.Combine(root, "k");
        var (code, output, _) = Run("keygen", "--out", keys);
        Assert.Equal(0, code);
        string privatePath = Path.Combine(keys, SigningKeys.PrivateKeyFileName);
        // GetUnixFileMode is not supported on Windows, hence the guard. The mode must be exactly
        // read and write for the owner, so an extra bit for group or others fails.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        string publicKey = File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim();
        string first = SigningKeys.KeyIdOf(File.ReadAllText(privatePath));
        Assert.Contains(publicKey, output);
        Assert.Contains("Key " + first, output);
        // A private key in PEM form has these words in its header line, so their absence shows
        // that the key was not printed.
        Assert.DoesNotContain("PRIVATE KEY", output);
        Assert.Equal(publicKey, SigningKeys.PublicKeyOf(File.ReadAllText(privatePath)));

        // Again: the next key, named by its id, beside the first; the app's key file holds both.
        var next = Run("keygen", "--out", keys);
        Assert.Equal(0, next.Code);
        // Single fails if there is no second key or if the pattern also matches the first one. The
        // second keygen ran without --force, so it had to add a file and leave the existing key as
        // it was.
        string nextPath = Assert.Single(Directory.GetFiles(keys, "version-list-signing.*.key"));
        string second = SigningKeys.KeyIdOf(File.ReadAllText(nextPath));
        Assert.Equal($"version-list-signing.{second}.key", Path.GetFileName(nextPath));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(nextPath));
        Assert.Contains("Next key " + second, next.Output);
        // The public key file still holds the first key: generating the next key does not yet
        // switch to it.
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim());
        using (var trusted = TrustedKeys.Parse(File.ReadAllText(Path.Combine(keys, SigningKeys.TrustedKeysFileName))))
        {
            // Both sides are sorted because the test does not depend on the order of keys in the
            // file.
            Assert.Equal(new[] { first, second }.Order(StringComparer.Ordinal), trusted.Ids.Order(StringComparer.Ordinal));
        }

        // With --force, keygen replaces the first key instead of adding another. Whatever trusts
        // just the new key file no longer accepts signatures made with the first key, which is why
        // the output must name the id that was dropped.
        var replaced = Run("keygen", "--out", keys, "--force");
        Assert.Equal(0, replaced.Code);
        Assert.NotEqual(publicKey, File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim());
        // The first key left the app's key file with its files: said, with its id.
        Assert.Contains($"Replaced key {first}: it is no longer in the app key file.", replaced.Output);
        using var after = TrustedKeys.Parse(File.ReadAllText(Path.Combine(keys, SigningKeys.TrustedKeysFileName)));
        Assert.DoesNotContain(first, after.Ids);
    }

    [Fact]
    public void A_signing_key_the_app_key_file_does_not_list_is_refused_unless_forced_and_the_trusted_ids_are_named()
    {
        string keys = Path.Combine(root, "keys");
        Assert.Equal(0, Publish(1).Code);
        string trustedFile = Path.Combine(keys, SigningKeys.TrustedKeysFileName);
        string trusted = SigningKeys.KeyIdOf(File.ReadAllText(Path.Combine(keys, SigningKeys.PrivateKeyFileName)));
        // A key made elsewhere, copied beside the folder's keys without a new key file.
        string stray = Path.Combine(keys, "stray.key");
        // The key itself is valid and lies in the same folder as the app key file, but it is not
        // listed there. The refusal can therefore come only from the missing entry.
        using (var key = VersionListSignature.CreateKey()) File.WriteAllText(stray, key.ExportPkcs8PrivateKeyPem());
        string strayId = SigningKeys.KeyIdOf(File.ReadAllText(stray));
        string record = File.ReadAllText(Path.Combine(Out, "versions", "Windows", "version.json"));

        // Version 2 is higher than the published version 1, so the version rule cannot be what
        // stops this run. With --key and no --trusted-keys, the app key file is looked for in the
        // folder of the key, as the path in the expected error shows.
        var publish = Run("publish", "--assets", Assets, "--description", Path.Combine(root, "description.json"), "--out", Out,
            "--platform", "Windows", "--resource-version", "2", "--key", stray);
        var resign = Run("resign", "--out", Out, "--key", stray);
        // Both commands must refuse in the same way, since either one would leave a record signed
        // by the unlisted key.
        foreach (var (code, _, error) in new[] { publish, resign })
        {
            Assert.Equal(1, code);
            Assert.Contains($"Signing key {strayId} is not in the app key file '{trustedFile}' (it trusts {trusted}): every device would refuse", error);
            Assert.Contains("--force", error);
        }
        // The record and the latest version are as before, so the key was checked before anything
        // was published or signed.
        Assert.Equal(record, File.ReadAllText(Path.Combine(Out, "versions", "Windows", "version.json")));
        Assert.Equal(1, ResourcePublisher.LatestVersion(Out, "Windows"));

        // Another key file named: the one the app builds ship.
        string shipped = Path.Combine(root, "shipped-keys.pub");
        // A file with nothing but a comment line is readable and lists no keys. That gives a
        // different message from a key file that does not exist, which is tried next.
        File.WriteAllText(shipped, "# none yet\n");
        var none = Run("resign", "--out", Out, "--key", stray, "--trusted-keys", shipped);
        Assert.Contains("(it trusts no key)", none.Error);
        var missing = Run("resign", "--out", Out, "--key", stray, "--trusted-keys", Path.Combine(root, "nothing.pub"));
        Assert.Contains("There is no app key file at", missing.Error);

        // A deliberate rotation step: forced, with a warning that names the trusted keys.
        var forced = Run("resign", "--out", Out, "--key", stray, "--force");
        // The same sentence that was an error now appears in the output as a warning, and the exit
        // code is 0.
        Assert.True(forced.Code == 0, forced.Error);
        Assert.Contains($"Warning: Signing key {strayId} is not in the app key file", forced.Output);
        Assert.Contains($"signed by key {strayId}", forced.Output);
    }

    [Fact]
    public void Resign_renews_the_records_expiry_and_signs_an_edited_member_without_republishing()
    {
        Assert.Equal(0, Publish(1, "--expires-days", "2").Code);
        var files = Directory.GetFiles(Path.Combine(Out, "resources"), "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        // The upper bound is computed after the publish, so an expiry of exactly two days from the
        // publish lies just below it. The lower bound leaves 0.1 days, about 2.4 hours, for a slow
        // run.
        Assert.InRange(DateTimeOffset.Parse(Record("Windows").Expires, System.Globalization.CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.AddDays(1.9), DateTimeOffset.UtcNow.AddDays(2));
        // The store update is forced by editing the record: unsigned as it stands, so a client would refuse it.
        string path = Path.Combine(Out, "versions", "Android", "version.json");
        // The replacement works on text, so the spacing must match what the publisher writes. If
        // it matched nothing, the signature would still be valid and the next assertion would
        // fail.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"ForceUpdateGame\": false", "\"ForceUpdateGame\": true"));
        using var keys = TrustedKeys.Parse(PublicKey);
        Assert.Contains("signature is not valid", VersionRecordSignature.Check(Record("Android"), keys, "Android", DateTimeOffset.UtcNow));
        // A record from before records named their platform.
        string windows = Path.Combine(Out, "versions", "Windows", "version.json");
        File.WriteAllText(windows, File.ReadAllText(windows).Replace("\"Platform\": \"Windows\",", ""));

        // No platform is given: resign takes the records it finds under the output folder, here
        // both Android and Windows.
        var (code, output, error) = Run("resign", "--out", Out, "--key-dir", Path.Combine(root, "keys"));
        Assert.True(code == 0, error);
        Assert.Matches("\\[Android\\] version record signed by key [0-9a-f]{16}, expires ", output);
        foreach (string platform in new[] { "Android", "Windows" })
        {
            var record = Record(platform);
            // Accepted 29.9 days from now, so the new expiry comes from the default of 30 days and
            // not from the two days of the first publish. For Windows this also shows that the
            // platform removed above was put back, because Check compares it.
            Assert.Null(VersionRecordSignature.Check(record, keys, platform, DateTimeOffset.UtcNow.AddDays(29.9)));
            // The edit to the Android record survives the signing, the Windows record keeps its
            // own value, and the resource version stays 1 in both.
            Assert.Equal((platform == "Android", 1), (record.ForceUpdateGame, record.InternalResourceVersion));
        }
        // Compares full contents with the copy taken before, so resign must leave the version
        // lists, their signatures and the resource files alone.
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        var never = Run("resign", "--out", Out, "--key-dir", Path.Combine(root, "keys"), "--expires-days", "0");
        Assert.Equal(2, never.Code);
        Assert.StartsWith("--expires-days must be 1 or more.", never.Error);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the expected text. Asking for
    /// help succeeds with 0, while an empty command line shows the usage too but counts as an error
    /// with 2.
    /// </summary>
    public static TheoryData<string[], int, string> BadRuns => new()
    {
        { ["--help"], 0, "gameclient-publisher publish --assets DIR" },
        { [], 2, "Usage:" },
        { ["ship"], 2, "Unknown command 'ship'" },
        { ["publish", "--assets"], 2, "Option --assets needs a value." },
        { ["publish", "--out", "x"], 2, "Missing --assets." },
        { ["keygen"], 2, "Missing --out." },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Command_line_explains_bad_runs(string[] args, int code, string text)
    {
        var run = Run(args);
        Assert.Equal(code, run.Code);
        // The streams are joined because help and errors need not go to the same one, and these
        // rows test the wording.
        Assert.Contains(text, run.Output + run.Error);
    }

    /// <summary>
    /// Each row replaces the whole description while the asset files stay the same. In the row with
    /// 'x' and 'y', the folder "Assets/Hall/" takes in a.txt, so naming that file again puts it in
    /// two resources. Positions in messages count from 0, so a nameless second resource is
    /// resources[1].
    /// </summary>
    [Theory]
    [InlineData("""{"resources":[{"name":"../x","assets":["Assets/Hall/a.txt"]}]}""", "Resource name '../x' is not a safe relative name.")]
    [InlineData("""{"resources":[{"name":"x","assets":["../../etc/passwd"]}]}""", "Asset path '../../etc/passwd' is not a safe relative name.")]
    [InlineData("""{"resources":[{"name":"x","assets":["Assets/none.txt"]}]}""", "Asset 'Assets/none.txt' does not exist")]
    [InlineData("""{"resources":[{"name":"x","assets":["Assets/Hall/"]},{"name":"y","assets":["Assets/Hall/a.txt"]}]}""", "Asset 'Assets/Hall/a.txt' is in both 'x' and 'y'.")]
    [InlineData("""{"resources":[{"name":"x","variant":"a/b","assets":["Assets/Hall/a.txt"]}]}""", "Variant 'a/b' of resource 'x' is not a safe name.")]
    [InlineData("""{"resources":[{"name":"versionlist","assets":["Assets/Hall/a.txt"]}]}""", "Resource name 'versionlist' is reserved")]
    [InlineData("""{"resources": [""", "is not valid JSON")]
    [InlineData("""{"resources":[null]}""", "resources[0] is null")]
    [InlineData("""{"resources":null}""", "The description lists no resources.")]
    [InlineData("""{"resources":[{"name":"x","groups":null,"assets":["Assets/Hall/a.txt"]}]}""", "resources[0] ('x'): groups is null")]
    [InlineData("""{"resources":[{"name":"x","assets":[null]}]}""", "resources[0] ('x'): assets[0] is empty or null.")]
    [InlineData("""{"resources":[{"name":"x","assets":null}]}""", "Resource 'x' lists no assets.")]
    [InlineData("""{"resources":[{"name":"x","assets":["Assets/Hall/a.txt"]},{"name":null,"assets":["Assets/Hall/a.txt"]}]}""", "resources[1] has no name.")]
    [InlineData("""{"resources":[{"name":"x","groups":[null],"assets":["Assets/Hall/a.txt"]}]}""", "Resource 'x' has an empty group name.")]
    public void Bad_descriptions_are_refused_before_anything_is_written(string description, string message)
    {
        File.WriteAllText(Path.Combine(root, "description.json"), description);
        var (code, _, error) = Publish(1);
        // The command line is complete here and the description is at fault, so the code is 1 and
        // not 2.
        Assert.Equal(1, code);
        Assert.Contains(message, error);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_version_is_published_once_a_lower_or_changed_one_is_refused_unless_forced()
    {
        Assert.Equal(0, Publish(2).Code);
        Assert.Equal(0, Publish(2).Code); // the same content again: nothing to refuse
        string record = Path.Combine(Out, "versions", "Windows", "version.json");
        string before = File.ReadAllText(record);

        Asset("Assets/Hall/a.txt", "changed");
        // The suggested version is one above the latest, 2 + 1 = 3. The number is the same as in
        // the accepted run before it, so the changed asset is what causes the refusal.
        var same = Publish(2);
        Assert.Equal(1, same.Code);
        Assert.Contains("Resource version 2 for Windows is already published with other content (the latest published version is 2): publish version 3", same.Error);
        var lower = Publish(1);
        Assert.Equal(1, lower.Code);
        Assert.Contains("Resource version 1 for Windows is lower than the latest published version 2: publish version 3 or later (or use --force).", lower.Error);
        Assert.Equal(before, File.ReadAllText(record));
        // Nothing of the refused runs was written: two resources and one list.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(Out, "resources", "Windows"), "*.dat", SearchOption.AllDirectories).Length);

        Assert.Equal(0, Publish(3).Code);
        // Forcing goes back to version 2 after 3 was published. The latest version must still be
        // 3, or a later publish of 3 with other content would not be noticed.
        Assert.Equal(0, Publish(2, "--force").Code);
        Assert.Equal(3, ResourcePublisher.LatestVersion(Out, "Windows")); // the list of 3 is still there
    }

    [Fact]
    public void A_publish_with_good_inputs_and_no_key_asks_for_one()
    {
        // Passes neither --key nor --key-dir. With --key-dir a missing key is created, but without
        // either option there is no place to put one, so the run ends as a command line error.
        var run = Run("publish", "--assets", Assets, "--description", Path.Combine(root, "description.json"), "--out", Out,
            "--platform", "Windows", "--resource-version", "1");
        Assert.Equal(2, run.Code);
        Assert.Contains("Give the signing key with --key FILE or --key-dir DIR.", run.Error);
    }

    [Fact]
    public void A_used_version_is_compared_with_its_record_when_its_list_files_are_gone()
    {
        Assert.Equal(0, Publish(2).Code);
        // Uploaded to a CDN, the output's resources were cleaned; the records are kept.
        Directory.Delete(Path.Combine(Out, "resources"), recursive: true);
        Asset("Assets/Hall/a.txt", "changed");

        var same = Publish(2);
        Assert.Equal(1, same.Code);
        Assert.Contains("Resource version 2 for Windows is already published with other content", same.Error);
        // The folder must not come back, which shows that the comparison happens before any
        // resource is written.
        Assert.False(Directory.Exists(Path.Combine(Out, "resources")));
    }

    /// <summary>
    /// Each value names the one input that is spoiled: the --description option is left out, the
    /// asset folder does not exist, or the description has a null asset list.
    /// </summary>
    [Theory]
    [InlineData("description")]
    [InlineData("assets")]
    [InlineData("bad-description")]
    public void A_refused_publish_makes_no_signing_key(string fault)
    {
        // A folder no run has used yet. A good publish would create a key in it, so a key file
        // found here afterwards must come from the refused run.
        string keys = Path.Combine(root, "fresh-keys");
        string description = Path.Combine(root, "description.json");
        if (fault == "bad-description") File.WriteAllText(description, """{"resources":[{"name":"x","assets":null}]}""");
        string[] args = ["publish", "--assets", fault == "assets" ? Path.Combine(root, "no-such-folder") : Assets, "--out", Out,
            "--platform", "Windows", "--resource-version", "1", "--key-dir", keys, .. fault == "description" ? Array.Empty<string>() : ["--description", description]];

        var run = Run(args);

        // The exact code is left open because the faults differ in kind: a missing option ends
        // with 2, a refused description with 1.
        Assert.NotEqual(0, run.Code);
        Assert.False(File.Exists(Path.Combine(keys, SigningKeys.PrivateKeyFileName)), run.Error);
    }

    [Fact]
    public void A_version_record_that_cannot_be_read_stops_the_publish()
    {
        Assert.Equal(0, Publish(1).Code);
        // An empty array is valid JSON but not a record. Only Android's record is spoiled, yet the
        // publish for both platforms must stop, since a version that cannot be read cannot be
        // compared with the new one.
        File.WriteAllText(Path.Combine(Out, "versions", "Android", "version.json"), "[]");
        var run = Publish(2);
        Assert.Equal(1, run.Code);
        Assert.Contains("cannot be read, so the latest version is unknown", run.Error);
        // With --force the unreadable record no longer blocks the publish, so an output folder in
        // this state can still be used.
        Assert.Equal(0, Publish(2, "--force").Code);
    }
}
