/*
 * Starts the embedded resource stack repeatedly over one work folder and checks what survives from
 * start to start: the public key, and the version number while the assets are unchanged. Both
 * tests dispose one stack before starting the next with the same options, then read the build
 * record as a client would. The first test goes on to a full client update with that record.
 */
using Framework.Resource;

namespace DevServers.Tests;

public sealed class DevResourceStackTests
{
    [Fact]
    public async Task Embedded_stack_publishes_serves_and_keeps_its_key_across_starts()
    {
        await using var files = new PublishedStack();
        var lines = new List<string>();
        var options = new DevResourceStackOptions
        {
            AssetsFolder = files.Assets, Description = PublishedStack.Description(), WorkFolder = Path.Combine(files.Root, "work"),
            Log = line => { lock (lines) lines.Add(line); },
        };
        string firstKey;
        await using (var first = await DevResourceStack.StartAsync(options)) firstKey = first.PublicKey;
        // Drops the first start's lines, so the assertions below judge the second start alone.
        lock (lines) lines.Clear();
        await using var stack = await DevResourceStack.StartAsync(options);
        Assert.Equal(firstKey, stack.PublicKey);
        // Nothing changed: no publish work, and the record is pointed at this start's resource server (below).
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("nothing to publish", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("version list", StringComparison.Ordinal));
        }

        // What the client does with the build record's template.
        var record = await StartUp.FetchRecordAsync(string.Format(stack.CheckVersionUrl.Replace("{branch}", "dev"), "Windows"));
        using var m = new ResourceManager(new ResourceOptions { ReadWritePath = files.Device, VersionListPublicKey = stack.PublicKey, LogError = _ => { } })
        {
            CurrentVariant = "en",
        };
        var run = new StartUp();
        // The version list is checked with the key this start reported. Version has to succeed
        // before Resources can run, and its error text becomes the assertion message.
        Assert.True(run.Version(record, m), run.VersionListError);
        Assert.StartsWith(stack.Resources.Address, m.UpdatePrefixUri);
        run.Resources(m);
        Assert.True(run.UpdateResult);
    }

    [Fact]
    public async Task Assets_changed_between_starts_become_the_next_version_and_unchanged_ones_keep_it()
    {
        await using var files = new PublishedStack();
        var options = new DevResourceStackOptions
        {
            AssetsFolder = files.Assets, Description = PublishedStack.Description(), WorkFolder = Path.Combine(files.Root, "work"), Log = _ => { },
        };
        // Disposes its stack on return, so each call is a complete start and stop over the same
        // WorkFolder.
        async Task<int> StartedVersion()
        {
            await using var stack = await DevResourceStack.StartAsync(options);
            var record = await StartUp.FetchRecordAsync(string.Format(stack.CheckVersionUrl.Replace("{branch}", "dev"), "Windows"));
            return record.GetProperty("InternalResourceVersion").GetInt32();
        }

        Assert.Equal(1, await StartedVersion());
        files.WriteAsset("Assets/Hall/welcome.txt", "changed"u8.ToArray());
        Assert.Equal(2, await StartedVersion());
        // The assets match what the previous start published, so the number stays 2: it counts
        // changes, not starts.
        Assert.Equal(2, await StartedVersion());
    }
}
