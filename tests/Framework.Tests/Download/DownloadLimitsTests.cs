/*
 * Runs the download and web-request services against loopback servers that misbehave and against a
 * tiny disk, and checks that the damage stays bounded. A test scripts a server handler, starts a
 * request, and pumps the service's Update through Frames.RunUntilAsync until an outcome is in,
 * then asserts. The outcome arrives as an event report or, for DownloadServiceDownloader, as a
 * task that throws. EndlessBody supplies bodies that overrun their limit, and SmallDisk supplies a
 * device that really fills up. Everything on disk stays under one temporary folder.
 */
using System.Text;
using Framework.Download;
using Framework.Resource;
using Framework.Tests.Support;
using Framework.WebRequest;

namespace Framework.Tests.Download;

/// <summary>What a hostile or broken server and a full device cannot make the downloads do.</summary>
public sealed class DownloadLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("fw-limits-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A body of up to <paramref name="limit"/> bytes with no length, counting what it wrote before the client hung up.</summary>
    private static LoopbackHttpServer EndlessBody(long limit, Action<long> written, params string[] headers) => new(async (_, stream, stop) =>
    {
        // The null leaves the length out of the head, so the client cannot refuse the body up
        // front and has to count bytes as they come.
        await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", null, headers);
        var chunk = new byte[64 * 1024];
        long sent = 0;
        try
        {
            // The limit ends the body even if the client never hangs up, so a client that ignores
            // its cap fails a range check instead of running forever. The count rises after a
            // write completes, in steps of 65536 bytes.
            while (sent < limit)
            {
                await stream.WriteAsync(chunk, stop);
                sent += chunk.Length;
            }
        }
        finally
        {
            // Runs also when a write throws because the client closed the connection, which is the
            // expected way out. The number is what the socket accepted, so it can be higher than
            // what the client read.
            written(sent);
        }
    });

    [Fact]
    public async Task A_resource_body_past_its_listed_length_is_cut_while_it_arrives_and_leaves_no_partial_or_validator()
    {
        // -1 means the handler has not reported yet. The wait below needs 0 or more, because the
        // download can end before the server notices that the connection is closed.
        long written = -1;
        const long Limit = 256L * 1024 * 1024;
        await using var server = EndlessBody(Limit, n => Volatile.Write(ref written, n), "ETag: \"endless\"");
        // With no retries the first overrun is the final result, and no second body overwrites the
        // count.
        using var service = new DownloadManager(new DownloadOptions { RetryCount = 0 });
        var downloader = new DownloadServiceDownloader(() => service);
        string path = Path.Combine(folder, "Hall", "Hotfix.dat.part");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // Left running, not awaited: the next line pumps Update until the task ends and the server
        // has reported its count.
        var download = downloader.DownloadAsync(server.Url("/Hall/Hotfix.dat"), path, 10_000, _ => { }, TestContext.Current.CancellationToken);
        await Frames.RunUntilAsync(() => service.Update(0.016f), () => download.IsCompleted && Volatile.Read(ref written) >= 0, "the overrun to be cut");

        var refused = await Assert.ThrowsAsync<InvalidDataException>(() => download);
        Assert.Equal("The server sent more than the 10000 bytes listed.", refused.Message);
        // Cut within a few frames of the overrun, not at the end of the body.
        Assert.InRange(Volatile.Read(ref written), 10_000, Limit / 4);
        // The search goes into subfolders because the target sits in Hall. GetFiles lists files
        // and not directories, so the folder created above does not count.
        Assert.Empty(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void DeletePartial_removes_the_partial_file_and_its_validator()
    {
        using var service = new DownloadManager();
        string path = Path.Combine(folder, "a.dat");
        // Both names are the target path plus a suffix. The target itself is never created, so the
        // folder has to be empty afterwards.
        File.WriteAllText(path + ".download", "part");
        File.WriteAllText(path + ".download.validator", "\"tag\"");
        service.DeletePartial(path);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public async Task A_record_body_without_a_length_is_capped_while_it_arrives()
    {
        long written = -1;
        await using var server = EndlessBody(256L * 1024 * 1024, n => Volatile.Write(ref written, n));
        // The cap equals one chunk of EndlessBody: the first 65536 bytes fit exactly, and the
        // second chunk is the one that goes over.
        using var manager = new WebRequestManager(new WebRequestOptions { MaxResponseBytes = 64 * 1024 });
        WebRequestReport? failure = null;
        manager.WebRequestFailure += r => failure = r;
        // Success is stored in the same variable, so a cap that did nothing would end the wait and
        // then fail on the message.
        manager.WebRequestSuccess += r => failure = r;
        manager.AddWebRequest(server.Url("/Linux/version.json"));
        await Frames.RunUntilAsync(() => manager.Update(0.016f), () => failure is not null && Volatile.Read(ref written) >= 0, "the request to end");

        Assert.Equal("The response is longer than 65536 bytes.", failure!.ErrorMessage);
        // The upper bound is a quarter of the 256 MiB on offer. The slack covers what socket
        // buffers take in before the server sees the close.
        Assert.InRange(Volatile.Read(ref written), 64 * 1024, 64L * 1024 * 1024);
    }

    public static TheoryData<string, string[], string?> RedirectCases => new()
    {
        // Where the redirect goes, the hosts allowed besides the one asked, and the failure (null: followed).
        { "same host", [], null },
        { "other port", [], "which is not on 127.0.0.1: not followed." },
        { "other host", [], "which is not on 127.0.0.1: not followed." },
        { "other host", ["localhost"], null },
    };

    [Theory]
    [MemberData(nameof(RedirectCases))]
    public async Task Redirects_are_followed_only_within_the_hosts_configured_and_each_one_is_logged(string to, string[] allowed, string? failure)
    {
        byte[] body = Encoding.UTF8.GetBytes("{\"v\":1}");
        await using var other = new LoopbackHttpServer(async (request, stream, _) => await LoopbackHttpServer.ServeBytesAsync(request, stream, body));
        LoopbackHttpServer? self = null;
        await using var server = self = new LoopbackHttpServer(async (request, stream, _) =>
        {
            // Only /moved redirects. /file is answered directly, so the same-host row ends here
            // and does not loop.
            if (request.Path != "/moved")
            {
                await LoopbackHttpServer.ServeBytesAsync(request, stream, body);
                return;
            }
            // The first target is relative and must be resolved against the request's address. The
            // other two both lead to the second server, once by the same host name and once by a
            // different one.
            string target = to switch
            {
                "same host" => "/file",
                "other port" => other.Url("/file"),
                _ => $"http://localhost:{other.Port}/file",
            };
            await LoopbackHttpServer.WriteHeadAsync(stream, 302, "Found", 0, "Location: " + target);
        });
        var logged = new List<string>();

        // The version record through the web-request service, a resource through the download service.
        using var requests = new WebRequestManager(new WebRequestOptions { RedirectHosts = allowed, LogRedirect = m => { lock (logged) logged.Add(m); } });
        WebRequestReport? record = null;
        requests.WebRequestSuccess += r => record = r;
        requests.WebRequestFailure += r => record = r;
        requests.AddWebRequest(server.Url("/moved"));
        await Frames.RunUntilAsync(() => requests.Update(0.016f), () => record is not null, "the record request");

        using var downloads = new DownloadManager(new DownloadOptions { RedirectHosts = allowed, LogRedirect = m => { lock (logged) logged.Add(m); } });
        DownloadReport? file = null;
        downloads.DownloadSuccess += r => file = r;
        downloads.DownloadFailure += r => file = r;
        string path = Path.Combine(folder, "file");
        downloads.AddDownload(path, server.Url("/moved"));
        await Frames.RunUntilAsync(() => downloads.Update(0.016f), () => file is not null, "the download");

        if (failure is null)
        {
            Assert.Null(record!.ErrorMessage);
            Assert.Equal(body, record.ResponseBytes);
            Assert.Null(file!.Value.ErrorMessage);
            Assert.Equal(body, File.ReadAllBytes(path));
            // One line from each service makes two.
            Assert.Equal(2, logged.Count(l => l.StartsWith($"Redirect followed: '{server.Url("/moved")}' to '", StringComparison.Ordinal)));
            return;
        }
        Assert.EndsWith(failure, record!.ErrorMessage);
        Assert.EndsWith(failure, file!.Value.ErrorMessage);
        // Refused at once: neither a second attempt nor a request to the other server.
        Assert.Equal((2, 0), (self.RequestCount, other.RequestCount));
        Assert.Empty(logged);
    }

    [Fact]
    public async Task A_full_device_fails_the_download_at_once_as_a_storage_problem_and_leaves_no_empty_validator()
    {
        // 64 KiB of disk for a 512 KiB body, so the write must fail partway. The disk is unmounted
        // when the test method ends, before Dispose deletes the folder that holds the mount point.
        using var disk = SmallDisk.Mount(Path.Combine(folder, "disk"), 64);
        byte[] body = new byte[512 * 1024];
        await using var server = new LoopbackHttpServer(async (request, stream, _) => await LoopbackHttpServer.ServeBytesAsync(request, stream, body));
        string path = Path.Combine(disk.Folder, "file.dat");
        // Three retries are allowed, so the single attempt and single request asserted below show
        // that a full disk is not retried.
        using var service = new DownloadManager(new DownloadOptions { RetryCount = 3 });
        DownloadReport? failure = null;
        service.DownloadFailure += r => failure = r;
        service.AddDownload(path, server.Url("/file.dat"));
        await Frames.RunUntilAsync(() => service.Update(0.016f), () => failure is not null, "the download to fail");

        // The report's message is passed along so that a different error names itself in the test
        // output.
        Assert.True(failure!.Value.Storage == StorageProblem.Full, failure.Value.ErrorMessage);
        Assert.Equal((1, 1), (failure.Value.Attempts, server.RequestCount));
        // Whatever validator is there holds the tag, never an empty file.
        string validator = path + ".download.validator";
        Assert.True(!File.Exists(validator) || new FileInfo(validator).Length > 0);

        // The validator is written first: a disk with no room for it fails there and leaves none.
        File.Delete(path + ".download");
        // File.Delete accepts a missing file, so this works whether or not the first failure left
        // a validator.
        File.Delete(validator);
        SmallDisk.Fill(disk.Folder);
        // Cleared, or the wait below would end on the first download's report.
        failure = null;
        service.AddDownload(path, server.Url("/file.dat"));
        await Frames.RunUntilAsync(() => service.Update(0.016f), () => failure is not null, "the second download to fail");
        Assert.True(failure!.Value.Storage == StorageProblem.Full, failure.Value.ErrorMessage);
        Assert.False(File.Exists(validator));
    }
}

/// <summary>A small tmpfs, so a test meets a real full disk; skipped where mounting is not allowed.</summary>
internal sealed class SmallDisk : IDisposable
{
    public readonly string Folder;

    /// <summary>
    /// Private, so an instance exists only after Mount has succeeded and there is something for
    /// Dispose to unmount.
    /// </summary>
    private SmallDisk(string folder) => Folder = folder;

    /// <summary>
    /// Creates the folder and mounts a tmpfs of the given size on it. SkipUnless throws when its
    /// condition is false, so a machine that cannot mount never gets an instance and the test
    /// counts as skipped, not failed.
    /// </summary>
    public static SmallDisk Mount(string folder, int kibibytes)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "a tmpfs needs Linux");
        Directory.CreateDirectory(folder);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", folder);
        Assert.SkipUnless(code == 0, "cannot mount a small tmpfs here: " + error);
        return new SmallDisk(folder);
    }

    /// <summary>Writes one byte files until the disk refuses more.</summary>
    public static void Fill(string folder)
    {
        // The bound only stops a disk without a real limit. At 4096 bytes a file, 64 KiB has room
        // for 16 at the very most.
        for (int n = 0; n < 100_000; n++)
        {
            try { File.WriteAllBytes(Path.Combine(folder, "fill" + n), new byte[4096]); }
            catch (IOException) { return; }
        }
        Assert.Fail("the disk never filled");
    }

    /// <summary>
    /// The -l option detaches the mount even while a file in it is still open. The result is
    /// ignored, so a failed unmount does not throw here.
    /// </summary>
    public void Dispose() => Run("umount", "-l", Folder);

    /// <summary>
    /// Runs a program and returns its exit code and error text. A program that cannot start or does
    /// not end gives -1 with a reason, which Mount turns into a skip.
    /// </summary>
    private static (int Code, string Error) Run(string file, params string[] args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Read before the wait, so the program cannot block on a full error pipe.
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, file + " did not end");
            }
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Start throws this when the program cannot be run, for example when it is not
            // installed.
            return (-1, e.Message);
        }
    }
}
