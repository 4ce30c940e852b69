using System.Text.Json;
using Framework.Resource;
using Main;
using Publisher;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>
/// A signing key rotated as docs/resources.md tells it, with the publisher's own commands: the next key made,
/// an app build trusting both, records and lists moved to the new key, a later build that dropped the old key.
/// </summary>
public sealed class KeyRotationTests
{
    private static string Keygen(string folder)
    {
        var output = new StringWriter();
        Assert.Equal(0, Publisher.CommandLine.Run(["keygen", "--out", folder], output, TextWriter.Null));
        return output.ToString();
    }

    private static void Resign(PublishedStack stack, string keyFile)
    {
        var error = new StringWriter();
        Assert.True(Publisher.CommandLine.Run(["resign", "--out", stack.Out, "--key", keyFile], TextWriter.Null, error) == 0, error.ToString());
    }

    private static void Publish(PublishedStack stack, int version, string keyFile) =>
        ResourcePublisher.Publish(new PublishOptions
        {
            AssetsFolder = stack.Assets, Description = PublishedStack.Description(), OutputFolder = stack.Out, Platforms = [PublishedStack.Platform],
            InternalResourceVersion = version, PrivateKeyPem = File.ReadAllText(keyFile), UpdatePrefixBase = stack.Resources!.Address,
        });

    private static JsonElement Record(PublishedStack stack) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(stack.Out, "versions", PublishedStack.Platform, "version.json"))).RootElement.Clone();

    /// <summary>One start of an app build trusting <paramref name="trusted"/> (its key file's text): null when the record was refused, else the list's outcome.</summary>
    private static (string? RecordRefused, StartUp Run, ResourceManager Client) Start(PublishedStack stack, string trusted)
    {
        var m = stack.Client(publicKey: trusted);
        m.Platform = PublishedStack.Platform;
        var record = Record(stack);
        string? refused = m.CheckVersionRecord(record.Deserialize<VersionInfo>()!, PublishedStack.Platform);
        var run = new StartUp();
        if (refused is null && run.Version(record, m)) run.Resources(m);
        return (refused, run, m);
    }

    [Fact]
    public async Task A_whole_rotation_keeps_every_device_updating_and_a_build_that_dropped_the_old_key_refuses_what_it_signed()
    {
        await using var stack = new PublishedStack();
        Directory.CreateDirectory(Path.Combine(stack.Out, "resources"));
        await stack.StartResourcesAsync();
        string keys = Path.Combine(stack.Root, "signing");
        string trustedFile = Path.Combine(keys, SigningKeys.TrustedKeysFileName);

        // Key A; app build 1 ships the key file with A alone; version 1 is signed with A.
        Keygen(keys);
        string keyA = Path.Combine(keys, SigningKeys.PrivateKeyFileName);
        string idA = SigningKeys.KeyIdOf(File.ReadAllText(keyA));
        string build1 = File.ReadAllText(trustedFile);
        Publish(stack, 1, keyA);
        var (refused, run, m) = Start(stack, build1);
        using (m)
        {
            Assert.Null(refused);
            Assert.True(run.UpdateResult);
        }

        // The next key B; app build 2 trusts A and B and takes the device as it is (list and record still signed by A).
        Assert.Contains("Next key ", Keygen(keys));
        string keyB = Assert.Single(Directory.GetFiles(keys, "version-list-signing.*.key"));
        string idB = SigningKeys.KeyIdOf(File.ReadAllText(keyB));
        string build2 = File.ReadAllText(trustedFile);
        (refused, run, m) = Start(stack, build2);
        using (m)
        {
            Assert.Null(refused);
            Assert.Equal(1, m.InternalResourceVersion);
        }

        // Once build 2 is the one devices run, the records move to B (resign) and version 2 is published with B.
        Resign(stack, keyB);
        (refused, _, m) = Start(stack, build1);
        m.Dispose();
        Assert.Equal($"The version record is signed by key {idB}, which this app does not trust.", refused);
        stack.WriteAsset("Assets/Hall/welcome.txt", "\uFEFFWelcome back"u8.ToArray());
        Publish(stack, 2, keyB);
        (refused, run, m) = Start(stack, build2);
        using (m)
        {
            Assert.Null(refused);
            Assert.True(run.UpdateResult);
            Assert.Equal(2, m.InternalResourceVersion);
        }

        // App build 3 drops A: its key file holds B alone. The device goes on with what B signed.
        string build3 = string.Join('\n', build2.Split('\n').Where(l => !l.StartsWith(idA, StringComparison.Ordinal)));
        Assert.DoesNotContain(idA, build3);
        (refused, run, m) = Start(stack, build3);
        using (m)
        {
            Assert.Null(refused);
            Assert.Equal(2, m.InternalResourceVersion);
            Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(2));
        }

        // Whoever still holds A (a leaked key) publishes version 3 with it: build 3 refuses the record, and the list too.
        stack.WriteAsset("Assets/Hall/welcome.txt", "\uFEFFWelcome to the leak"u8.ToArray());
        Publish(stack, 3, keyA);
        string device = Path.Combine(stack.Device, ResourceLayout.LocalVersionListName);
        byte[] installed = File.ReadAllBytes(device);
        (refused, _, m) = Start(stack, build3);
        m.Dispose();
        Assert.Equal($"The version record is signed by key {idA}, which this app does not trust.", refused);
        using (var list = stack.Client(publicKey: build3))
        {
            var leaked = new StartUp();
            Assert.False(leaked.Version(Record(stack), list));
            Assert.Equal($"Version list is signed by key {idA}, which this app does not trust.", leaked.VersionListError);
        }
        Assert.Equal(installed, File.ReadAllBytes(device));
    }
}
