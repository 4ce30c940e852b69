/*
 * Checks how long a resource group update lasts when its server takes requests and never replies.
 * The manager reads time through NowMs and only the test moves that clock, so minutes pass in a
 * short real run. Each round waits for a request to arrive, then jumps past the timeout and calls
 * Update so the manager can notice it.
 */
using Framework.Resource;
using Framework.Tests.Support;
using ResourceFormats.Tests;

namespace Framework.Tests.Resource;

/// <summary>How long a user waits on a server that accepts requests and never answers, on a controlled clock.</summary>
public sealed class ResourceStallTests : IDisposable
{
    private readonly TestLists lists = new();

    public void Dispose() => lists.Dispose();

    [Fact]
    public async Task A_stalled_server_is_reported_after_about_a_minute_and_fails_the_resource_after_eight_requests()
    {
        await using var server = new LoopbackHttpServer((_, _, stop) => Task.Delay(Timeout.Infinite, stop));
        string device = Path.Combine(lists.Root, "device");
        var hotfix = TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/a.bytes", [1, 2, 3]));
        lists.Write(device, 1, (hotfix.Entry, hotfix.File, ["Assets/Hotfix/a.bytes"]));
        long now = 0;
        var errors = new List<string>();
        using var m = new ResourceManager(new ResourceOptions
        {
            ReadWritePath = device,
            VersionListPublicKey = lists.PublicKey,
            NowMs = () => now,
            LogError = errors.Add,
        })
        {
            UpdatePrefixUri = server.Url("/"),
        };
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(1));
        var failures = new List<long>();
        m.UpdateFailure += (_, _) => failures.Add(now);
        long? endedAt = null;
        bool? result = null;
        m.UpdateResources("Hall", (_, ok) => (result, endedAt) = (ok, now));

        for (int attempt = 1; attempt <= 8; attempt++)
        {
            // Until the attempt's request is at the server; a retry delay passes on the clock meanwhile.
            for (int wait = 0; server.RequestCount < attempt; wait++)
            {
                Assert.True(wait < 2000, $"request {attempt} never came");
                m.Update();
                await Task.Delay(5, TestContext.Current.CancellationToken);
                // The clock gains one second per ten polls so that a retry delay can run out; on a
                // frozen clock the next request would never be sent.
                if (wait % 10 == 9) now += 1000;
            }
            now += 31_000;   // past the 30 s without a byte
            m.Update();
        }
        await Frames.RunUntilAsync(m.Update, () => result is not null, "the group update to end");

        Assert.False(result);
        Assert.Equal(8, server.RequestCount);
        // Eight requests give four failures, two requests to each: 2 x 31,000 = 62,000 ms plus a
        // few one-second steps fits the first range, and 8 x 31,000 = 248,000 ms leaves room for
        // 22 such steps in the second.
        Assert.Equal(4, failures.Count);
        Assert.InRange(failures[0], 60_000, 70_000);
        Assert.InRange(endedAt!.Value, 240_000, 270_000);
    }
}
