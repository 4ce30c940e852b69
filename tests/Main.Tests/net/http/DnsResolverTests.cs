/*
 * Tests that DnsResolver, given a list of URLs, answers with the first in list order that
 * succeeded, and gives up after its time-out. Requests go to a real loopback server, while frames
 * advance only when a test steps the headless runner. A test therefore first waits, through
 * UntilDone, for the answers it wants, and then steps a frame in which the resolver looks at them.
 * Held routes keep chosen requests busy for as long as a test needs.
 */
using Engine.Runners;

namespace Main.Tests.net.http;

public sealed class DnsResolverTests : IAsyncLifetime
{
    private readonly LoopbackHttpServer server = new();
    private readonly HeadlessRunner runner = new();
    private readonly DnsResolver resolver;

    /// <summary>
    /// The resolver is a component, so it needs a scene object in the runner's world to get frames.
    /// xUnit builds a new instance for each test, so the resolver's time and record start fresh.
    /// </summary>
    public DnsResolverTests()
    {
        resolver = runner.World.CreateObject("dns").AddComponent<DnsResolver>();
    }

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        runner.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Lookup_answers_with_the_first_request_in_list_order_that_succeeded()
    {
        var release = new TaskCompletionSource();
        server.Map("/failing", _ => Task.FromResult((500, "broken")));
        server.MapHeld("/first", release.Task, "first body");
        server.Map("/second", "second body");

        Task<UrlInfo> lookup = resolver.ParseUrl([server.Url("/failing"), server.Url("/first?x=1"), server.Url("/second")]);
        // Index 0 counts as done although it answered 500: done means finished, not succeeded.
        await UntilDone(0, 2);
        // "/first" is still busy, so "/second" is the first request that has succeeded.
        runner.Step(0);
        Assert.True(lookup.IsCompleted);
        UrlInfo info = await lookup.Within();

        Assert.True(info.state);
        Assert.Equal(server.Url("/second"), info.url);
        Assert.Equal("second body", info.conten);
        release.SetResult();
    }

    [Fact]
    public async Task Lookup_prefers_the_earlier_url_when_several_have_answered()
    {
        var release = new TaskCompletionSource();
        server.MapHeld("/first", release.Task, "first body");
        server.Map("/second", "second body");

        Task<UrlInfo> lookup = resolver.ParseUrl([server.Url("/first?x=1"), server.Url("/second")]);
        await UntilDone(1);
        // No frame runs between the two waits, so at the next step both have answered and only
        // list order can decide, although "/second" came first.
        release.SetResult();
        await UntilDone(0);
        runner.Step();
        UrlInfo info = await lookup.Within();

        // The URL is reported up to its first "?", the cache-buster and any query of its own cut off.
        Assert.Equal(server.Url("/first"), info.url);
        Assert.Equal("first body", info.conten);
        Assert.Matches(@"^/second\?t=\d{14}$", server.Single("/second").Target);
    }

    [Fact]
    public async Task Lookup_without_answer_times_out_after_more_than_7_unscaled_seconds_even_when_paused()
    {
        var never = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);
        runner.World.Time.TimeScale = 0;

        Task<UrlInfo> lookup = resolver.ParseUrl(server.Url("/stuck"));
        LoopbackHttpServer.Exchange exchange = await server.FirstRequest.Within();
        // Unscaled frame time adds up: 7 frames of 1 s make 7 s, and the 0.25 s step below makes
        // 7.25 s, the first total past the limit.
        runner.Run(frames: 7, seconds: 1);
        Assert.NotNull(resolver.tcs); // exactly 7 s is not yet past the time-out
        runner.Step(0.25);
        Assert.Null(resolver.tcs);
        UrlInfo info = await lookup.Within();

        Assert.False(info.state);
        Assert.Equal("", info.url);
        Assert.Equal("", info.conten);
        // The abandoned request is aborted.
        await exchange.Aborted.Within();
    }

    [Fact]
    public async Task Lookup_over_no_urls_times_out()
    {
        Task<UrlInfo> lookup = resolver.ParseUrl(new List<string>());
        // With nothing to answer, only time ends the lookup; 8 s is past the 7 s limit.
        runner.Run(frames: 8, seconds: 1);

        Assert.False((await lookup.Within()).state);
    }

    [Fact]
    public async Task A_second_lookup_is_refused_while_one_is_pending_and_later_inherits_time_and_record()
    {
        var never = new TaskCompletionSource();
        server.Map("/a", "a");
        server.MapHeld("/stuck", never.Task);
        Task<UrlInfo> first = resolver.ParseUrl([server.Url("/a")]);

        // Refused at once, before any request is sent; the pending lookup is left intact.
        Assert.Throws<InvalidOperationException>(() => { _ = resolver.ParseUrl([server.Url("/a")]); });
        Assert.Single(resolver.wwws);
        await UntilDone(0);
        // This second stays on the resolver's clock: 1 + 6 = 7 s is not yet too late, 7.25 s is.
        runner.Step(1);
        Assert.True((await first.Within()).state);

        // The time is never reset: the second lookup has 6 s left, and ends with the record held.
        Task<UrlInfo> second = resolver.ParseUrl([server.Url("/stuck")]);
        runner.Run(frames: 6, seconds: 1);
        Assert.False(second.IsCompleted);
        runner.Step(0.25);
        UrlInfo info = await second.Within();

        Assert.True(info.state);
        Assert.Equal(server.Url("/a"), info.url);
        Assert.Equal("a", info.conten);
    }

    [Fact]
    public async Task Destroying_the_resolver_aborts_its_requests()
    {
        var never = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);
        Task<UrlInfo> lookup = resolver.ParseUrl([server.Url("/stuck")]);
        LoopbackHttpServer.Exchange exchange = await server.FirstRequest.Within();

        resolver.SceneObject.Destroy();

        await exchange.Aborted.Within();
        // The task is left pending, so code still awaiting it gets no result.
        Assert.False(lookup.IsCompleted);
    }

    /// <summary>
    /// Polls the requests by their position in the list given to ParseUrl. No frame is stepped
    /// here, so the resolver's choice waits for the test.
    /// </summary>
    private Task UntilDone(params int[] indexes)
    {
        return WaitAsync().Within();

        async Task WaitAsync()
        {
            while (!indexes.All(i => resolver.wwws[i].isDone))
            {
                await Task.Delay(5, TestContext.Current.CancellationToken);
            }
        }
    }
}
