/*
 * Runs one published version through three device folders against a real nginx. The first device
 * does a full update, and its stored version list then supplies the file names and checksums for
 * the other two. The second starts with half of one file and must resume it, which the nginx
 * access log proves. The third meets a file altered on the host and must refuse it. The steps
 * depend on this order, since the tampering changes the served file for good.
 */
using System.Text.Json;
using Framework.Resource;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>A published version served by nginx, the production-like static host, instead of our own server.</summary>
public sealed class NginxResourceHostTests
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the caller can keep it with no document
    /// to hold on to.
    /// </summary>
    private static JsonElement Record(PublishedStack stack) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(stack.Out, "versions", PublishedStack.Platform, "version.json"))).RootElement.Clone();

    /// <summary>
    /// The device folder is a parameter because each scenario needs its own stored state; a retry
    /// delay of 0 keeps the refused downloads from slowing the test.
    /// </summary>
    private static ResourceManager Client(PublishedStack stack, NginxHost nginx, string device) =>
        new(new ResourceOptions { ReadWritePath = device, VersionListPublicKey = stack.PublicKey, RetryDelayMs = 0, LogError = _ => { } })
        {
            CurrentVariant = "en",
            UpdatePrefixUri = nginx.Address + PublishedStack.Platform + "/",
        };

    [Fact]
    public async Task A_version_served_by_nginx_updates_resumes_under_if_range_and_refuses_a_tampered_file()
    {
        await using var stack = new PublishedStack();
        // nginx has to start before the publish, because its address goes into the record as the
        // update prefix, so the folder it serves is made here by hand.
        Directory.CreateDirectory(Path.Combine(stack.Out, "resources"));
        using var nginx = NginxHost.Start(Path.Combine(stack.Out, "resources"));
        Publisher.ResourcePublisher.Publish(new Publisher.PublishOptions
        {
            AssetsFolder = stack.Assets, Description = PublishedStack.Description(), OutputFolder = stack.Out,
            Platforms = [PublishedStack.Platform], InternalResourceVersion = 1, PrivateKeyPem = stack.PrivateKeyPem,
            UpdatePrefixBase = nginx.Address,
        });
        var record = Record(stack);

        // The full update: list, verify, check, the "Hall" group; the assets load.
        using (var m = Client(stack, nginx, stack.Device))
        {
            var run = new StartUp();
            run.Subscribe(m);
            Assert.True(run.Version(record, m), run.VersionListError);
            run.Resources(m);
            Assert.True(run.UpdateResult);
            Assert.Equal("Welcome to the hall", ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hall/welcome.txt").Asset!).Text);
            // The same length and seed rebuild the bytes the stack wrote as the asset, so no copy
            // of them is kept.
            Assert.Equal(PublishedStack.Random(3000, 1), ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hotfix/Hall.Hotfix.dll.bytes").Asset!).Bytes);
        }

        // A resumed download: a partial file of the hotfix resource with nginx's own ETag for it.
        var list = VersionListSerializer.Read(File.ReadAllBytes(Path.Combine(stack.Device, ResourceLayout.LocalVersionListName)));
        var hotfix = list.Resources.Single(r => r.Name == "Hall/Hotfix");
        byte[] served = File.ReadAllBytes(stack.ServedFile(hotfix));
        string etag;
        using (var http = new HttpClient())
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, nginx.Address + "Windows/" + hotfix.RemoteFileName), TestContext.Current.CancellationToken))
        {
            // Taken from nginx itself, because If-Range resumes only when the validator matches
            // the one the host holds for the file.
            etag = head.Headers.ETag!.ToString();
        }
        string second = Path.Combine(stack.Root, "second");
        Directory.CreateDirectory(second);
        // With the list and its signature in place the second device already holds version 1's
        // list, but none of its finished resource files.
        File.Copy(Path.Combine(stack.Device, ResourceLayout.LocalVersionListName), Path.Combine(second, ResourceLayout.LocalVersionListName));
        File.Copy(Path.Combine(stack.Device, ResourceLayout.LocalSignatureName), Path.Combine(second, ResourceLayout.LocalSignatureName));
        // The name has to match the one the client looks for, or the half file is ignored and the
        // request has no range. The checksum is padded to eight hex digits: 0x1a2b gives
        // ".00001a2b".
        string partial = ResourceNames.ToPath(second, hotfix.LocalFileName) + $".{hotfix.Crc32:x8}" + ResourceLayout.PartialSuffix + ".download";
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        int half = served.Length / 2;
        File.WriteAllBytes(partial, served[..half]);
        File.WriteAllText(partial + ".validator", etag);
        // Counted after the HEAD request, which names the same file and would otherwise give
        // Assert.Single a second matching line.
        int before = nginx.AccessLines().Length;
        using (var m = Client(stack, nginx, second))
        {
            var run = new StartUp();
            run.Subscribe(m);
            Assert.True(run.Version(record, m), run.VersionListError);
            run.Resources(m);
            Assert.True(run.UpdateResult);
            Assert.Equal(PublishedStack.Random(3000, 1), ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hotfix/Hall.Hotfix.dll.bytes").Asset!).Bytes);
        }
        string resumed = Assert.Single(nginx.AccessLines()[before..], l => l.Contains(hotfix.RemoteFileName));
        // Status 206 shows that nginx accepted the ETag and sent just the rest. For a file of 3001
        // bytes half is 1500: bytes 0 to 1499 are on the device and the range starts at 1500.
        Assert.Equal($"206 /Windows/{hotfix.RemoteFileName} range=bytes={half}- if-range={etag}", resumed);

        // A tampered file on the host (same length, one byte changed): refused, retried, and never stored.
        var text = list.Resources.Single(r => r.Name == "Hall/Text");
        byte[] tampered = File.ReadAllBytes(stack.ServedFile(text));
        // Flipping one bit is sure to change the byte and leaves the length alone, so a length
        // check could not notice it.
        tampered[^5] ^= 0x40;
        File.WriteAllBytes(stack.ServedFile(text), tampered);
        string third = Path.Combine(stack.Root, "third");
        using (var m = Client(stack, nginx, third))
        {
            var run = new StartUp();
            run.Subscribe(m);
            Assert.True(run.Version(record, m), run.VersionListError);
            run.Resources(m);
            Assert.False(run.UpdateResult);
            // Pins the number of failure events for this one resource, so a change in how often
            // the client retries shows here.
            Assert.Equal(4, run.Events.Count(e => e.Stage == ResourceUpdateStage.Failure && e.Name == "Hall/Text"));
            Assert.False(File.Exists(ResourceNames.ToPath(third, text.LocalFileName)));
            Assert.Equal(LoadResourceStatus.NotReady, StartUp.Load(m, "Assets/Hall/welcome.txt").Status);
        }
    }
}
