/*
 * Runs a group update in which two of three files arrive and the third meets a full disk, while
 * the local record can't be written either. FillingDownloads decides by resource name what
 * arrives, and a directory in the place of the record's temporary file blocks the save. The test
 * then removes that directory, moves its own clock on and calls Update once, which must write the
 * record with both files that arrived.
 */
using Framework.Resource;
using ResourceFormats;
using ResourceFormats.Tests;

namespace Framework.Tests.Resource;

/// <summary>A group update on a device that fills up: what arrived is recorded, and the failure says it was the storage.</summary>
public sealed class GroupUpdateFailureTests : IDisposable
{
    private readonly TestLists lists = new();

    public void Dispose() => lists.Dispose();

    [Fact]
    public void Files_that_arrived_are_recorded_once_the_record_can_be_written_and_the_failure_is_a_full_device()
    {
        string device = Path.Combine(lists.Root, "device");
        var a = TestLists.Resource("Hall/A", null, "Hall", ("Assets/a.txt", "a"u8.ToArray()));
        var b = TestLists.Resource("Hall/B", null, "Hall", ("Assets/b.txt", "b"u8.ToArray()));
        var c = TestLists.Resource("Hall/C", null, "Hall", ("Assets/c.txt", "c"u8.ToArray()));
        lists.Write(device, 1, (a.Entry, a.File, ["Assets/a.txt"]), (b.Entry, b.File, ["Assets/b.txt"]), (c.Entry, c.File, ["Assets/c.txt"]));
        // The list stays installed but its files are gone, so the group has three resources to
        // fetch.
        foreach (var r in new[] { a, b, c }) File.Delete(ResourceNames.ToPath(device, r.Entry.LocalFileName));
        string record = Path.Combine(device, ResourceLayout.LocalRecordName);
        // The record cannot be written while this stands where its temporary file goes.
        string blocker = record + ResourceLayout.PartialSuffix;
        // A file can't be created where a directory of that name exists, which makes saving fail
        // without needing a disk that is really full.
        Directory.CreateDirectory(blocker);
        // Hall/C is left out on purpose: a name not found here is what makes the downloader throw.
        var files = new Dictionary<string, byte[]> { ["Hall/A"] = a.File, ["Hall/B"] = b.File };
        long now = 0;
        var errors = new List<string>();
        // The clock is the captured variable now, so time stands still until the test changes it;
        // a retry delay of 0 keeps retries from waiting on it.
        using var m = new ResourceManager(new ResourceOptions
        {
            ReadWritePath = device, VersionListPublicKey = lists.PublicKey, LogError = errors.Add, NowMs = () => now, RetryDelayMs = 0,
            Downloader = new FillingDownloads(files),
        })
        { UpdatePrefixUri = "http://resources.test/Linux" };
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(1));
        bool? ok = null;
        m.UpdateResources("Hall", (_, result) => ok = result);
        ResourceManagerTests.Pump(m, () => ok is not null);

        Assert.False(ok);
        // The failed save must not hide the cause: the last failure still names the storage.
        Assert.Equal(ResourceFailureKind.StorageFull, m.LastFailure);
        // Exactly one such message may be logged, however many frames the pump ran with the save
        // failing.
        Assert.Single(errors, e => e.StartsWith("Resource record could not be saved: ", StringComparison.Ordinal));
        // Space comes back: the next try writes both files that arrived.
        Directory.Delete(blocker);
        // The save is tried again by a later Update, so the clock moves on by 1000 ms before the
        // one call that has to write the file.
        now += 1000;
        m.Update();
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(record)).RootElement.GetProperty("Resources");
        // Sorted before comparing, so the order in which the downloads finished doesn't matter.
        Assert.Equal(["Hall/A", "Hall/B"], saved.EnumerateArray().Select(e => e.GetProperty("Name").GetString()).Order(StringComparer.Ordinal));
    }

    /// <summary>Serves A and B; C meets a full disk every time.</summary>
    private sealed class FillingDownloads(Dictionary<string, byte[]> files) : IResourceDownloader
    {
        public async Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken)
        {
            await Task.Yield();
            string name = Uri.UnescapeDataString(uri["http://resources.test/Linux/".Length..]);
            // The dot after the key keeps one name from matching a longer one: "Hall/A." fits
            // "Hall/A.x" but not "Hall/AB.x".
            var hit = files.FirstOrDefault(f => name.StartsWith(f.Key + ".", StringComparison.Ordinal));
            // FirstOrDefault gives a pair with a null value when nothing matches, and that stands
            // for the full disk; the number becomes the exception's HResult.
            if (hit.Value is null) throw new IOException("No space left on device : '" + path + "'", 28);
            await File.WriteAllBytesAsync(path, hit.Value, cancellationToken);
        }
    }
}
