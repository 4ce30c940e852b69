/*
 * Exercises HttpFetcher over real loopback connections, both its single fetch and its race between
 * mirrors. The fetcher's waiting is handed in as a ManualDelay, so a time-out passes only when a
 * test calls Elapse, and its log lines land in a queue. Tests map paths on the server, start a
 * fetch without awaiting it, wait until the requests have arrived, and then either release a held
 * answer or elapse the delay. Results are awaited through Within, so a fetch that never completes
 * fails the test after ten seconds. xUnit builds a new instance per test case, so server, delay
 * and log are not shared between cases.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Main.Wire.Tests.util;

namespace Main.Tests.net.http;

public sealed class HttpFetchTests : IAsyncLifetime
{
    private readonly LoopbackHttpServer server = new();
    private readonly ManualDelay delay = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly HttpFetcher fetcher;

    public HttpFetchTests()
    {
        // The fetcher gets its delay and its error log as delegates; the queue is a concurrent
        // one, so a line may be logged from a thread other than the test's.
        fetcher = new HttpFetcher(delay.Wait, errors.Enqueue);
    }

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// A bare "?" already counts as a query: "/page?" is requested unchanged, while "/page" gains
    /// "?t=" and fourteen digits, the date followed by the time.
    /// </summary>
    [Theory]
    [InlineData("/page", @"^/page\?t=20261218\d{6}$")]
    [InlineData("/page?v=3", @"^/page\?v=3$")]
    [InlineData("/page?", @"^/page\?$")]
    public async Task Single_fetch_adds_the_cache_buster_only_to_urls_without_a_query(string pathAndQuery, string requested)
    {
        server.Map("/page", "hello 世界");
        // At 15:30 UTC the date stays 18 December for hour offsets from -15 to +8, so the pattern
        // can fix the first eight digits whatever the setting in that range.
        using var _ = TimeHelper.UseClock(new FakeClock(new DateTimeOffset(2026, 12, 18, 15, 30, 0, TimeSpan.Zero)));

        string text = await fetcher.GetHtml(server.Url(pathAndQuery)).Within();

        Assert.Equal("hello 世界", text);
        // The hour is left open: the clock's hour offset is a process-wide setting.
        Assert.Matches(new Regex(requested), server.Single("/page").Target);
    }

    [Fact]
    public async Task Single_fetch_of_an_empty_url_answers_one_space_at_once()
    {
        // The task is inspected before any await, which proves that the answer is there when the
        // call returns. The single space differs from the "" that a time-out yields.
        Task<string> fetch = fetcher.GetHtml("");

        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(" ", await fetch);
    }

    [Fact]
    public async Task Single_fetch_slower_than_the_time_out_yields_the_empty_text_and_drops_the_late_answer()
    {
        var release = new TaskCompletionSource();
        server.MapHeld("/slow", release.Task, "too late");

        Task<string> fetch = fetcher.GetHtml(server.Url("/slow"));
        LoopbackHttpServer.Exchange exchange = await server.FirstRequest.Within();
        // Elapse releases only waits that are already pending. Without this step it could run
        // before the fetcher begins its wait, release nothing and leave the fetch hanging.
        await delay.NextWait().Within();
        Assert.False(fetch.IsCompleted);
        // Http.outTime is in seconds and the delay takes milliseconds, hence the factor 1000. The
        // list also shows that exactly one wait was begun.
        Assert.Equal([Http.outTime * 1000], delay.Requested);

        delay.Elapse();

        Assert.Equal("", await fetch.Within());
        // The request still in flight is abandoned, not left holding a connection.
        await exchange.Aborted.Within();
        // The answer is let go only after the result and the abort have been checked, so it cannot
        // have been what ended the fetch.
        release.SetResult();
    }

    /// <summary>
    /// An error status neither completes nor faults the fetch. It stays pending until the delay
    /// elapses and then gives the same "" as a server that is too slow.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task Single_fetch_answered_with_an_error_status_ends_by_time_out(int status)
    {
        server.Map("/broken", _ => Task.FromResult((status, "error page")));

        Task<string> fetch = fetcher.GetHtml(server.Url("/broken"));
        await server.FirstRequest.Within();
        await Task.Delay(100, TestContext.Current.CancellationToken); // room for a wrongly accepted error page to complete the fetch
        Assert.False(fetch.IsCompleted);

        await delay.NextWait().Within();
        delay.Elapse();
        Assert.Equal("", await fetch.Within());
    }

    [Fact]
    public async Task Race_winner_reports_the_url_as_given_and_the_body()
    {
        server.Map("/mirror", "ok CODE-7 ok");
        string url = server.Url("/mirror");

        // The same address twice is asked once (Single below).
        UrlInfo info = await fetcher.GetHtml([url, url], "CODE-7").Within();

        Assert.True(info.state);
        // The request itself carried "?t=" and a time stamp, as the target below shows, but the
        // result holds the address exactly as the caller passed it.
        Assert.Equal(url, info.url);
        Assert.Equal("ok CODE-7 ok", info.conten);
        Assert.Equal("", info.dns);
        Assert.Equal("", info.ip);
        Assert.Equal("", info.extend);
        LoopbackHttpServer.Exchange exchange = server.Single("/mirror");
        Assert.Matches(new Regex(@"^/mirror\?t=\d{14}$"), exchange.Target);
        Assert.StartsWith("text/plain", exchange.Headers["Content-Type"]);
        Assert.Equal(ClientUserAgent.Unversioned, exchange.Headers["User-Agent"]);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Race_whose_fastest_mirror_lacks_the_code_ends_by_time_out_with_one_log_line()
    {
        var release = new TaskCompletionSource();
        var fastest = new TaskCompletionSource();
        server.MapHeld("/wrong", fastest.Task, "some other server");
        server.MapHeld("/right", release.Task, "CODE-7");

        Task<UrlInfo> race = fetcher.GetHtml([server.Url("/right"), server.Url("/wrong")], "CODE-7");
        // Both requests must be open before the wrong mirror answers; otherwise there might be no
        // "/right" request yet whose abort could be observed.
        await WaitForRequests(2).Within();
        fastest.SetResult();
        // The first body closes every other request before it is tested for the code.
        await server.Single("/right").Aborted.Within();
        // The matching body is released only after its request was aborted, so it can no longer
        // win and the race has to run into the time-out.
        release.SetResult();
        Assert.False(race.IsCompleted);

        await delay.NextWait().Within();
        delay.Elapse();

        UrlInfo info = await race.Within();
        Assert.False(info.state);
        Assert.Equal("", info.url);
        Assert.Equal("", info.conten);
        Assert.Equal(["get html timeOut"], errors);
    }

    [Fact]
    public async Task Race_asks_every_mirror_of_one_host_at_once_and_aborts_the_losers()
    {
        // All 25 requests must arrive while none has been answered. A limit on connections per
        // host below 25 would keep the count from being reached and fail the wait.
        const int mirrors = 25;
        var release = new TaskCompletionSource();
        var never = new TaskCompletionSource();
        var urls = new List<string>();
        for (int i = 0; i < mirrors; i++)
        {
            // Only mirror 17 shares the task that gets released; the other 24 are held on one that
            // is never completed, so they can end only by being aborted.
            server.MapHeld("/m" + i, i == 17 ? release.Task : never.Task, "CODE-7 from " + i);
            urls.Add(server.Url("/m" + i));
        }

        Task<UrlInfo> race = fetcher.GetHtml(urls, "CODE-7");
        await WaitForRequests(mirrors).Within();
        release.SetResult();

        UrlInfo info = await race.Within();
        Assert.Equal(urls[17], info.url);
        foreach (LoopbackHttpServer.Exchange loser in server.Received.Where(e => !e.Target.StartsWith("/m17?")))
        {
            await loser.Aborted.Within();
        }
    }

    [Fact]
    public async Task Race_with_an_empty_code_lets_the_first_body_of_any_content_win()
    {
        var never = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);
        server.MapHeld("/any", release.Task, "whatever");

        Task<UrlInfo> race = fetcher.GetHtml([server.Url("/stuck"), server.Url("/any")], "");
        await WaitForRequests(2).Within();
        release.SetResult();
        UrlInfo info = await race.Within();

        Assert.True(info.state);
        Assert.Equal(server.Url("/any"), info.url);
        Assert.Equal("whatever", info.conten);
        await server.Single("/stuck").Aborted.Within();
    }

    [Fact]
    public async Task Race_ignores_a_mirror_answering_with_an_error_status()
    {
        var release = new TaskCompletionSource();
        // The failing mirror answers at once and its body even contains the code, so only the
        // status can rule it out. Unlike a wrong body with a good status, it must not close the
        // other requests.
        server.Map("/failing", _ => Task.FromResult((503, "CODE-7")));
        server.MapHeld("/healthy", release.Task, "CODE-7 here");

        Task<UrlInfo> race = fetcher.GetHtml([server.Url("/failing"), server.Url("/healthy")], "CODE-7");
        await WaitForRequests(2).Within();
        release.SetResult();

        UrlInfo info = await race.Within();
        Assert.True(info.state);
        Assert.Equal(server.Url("/healthy"), info.url);
    }

    [Fact]
    public async Task Race_over_an_empty_list_ends_by_time_out()
    {
        // With no mirror to ask, the race does not end early: it stays pending until the delay
        // elapses and logs the same line as any other time-out.
        Task<UrlInfo> race = fetcher.GetHtml([], "CODE-7");
        await delay.NextWait().Within();
        Assert.False(race.IsCompleted);

        delay.Elapse();

        Assert.False((await race.Within()).state);
        Assert.Equal(["get html timeOut"], errors);
    }

    [Fact]
    public async Task Race_time_out_closes_the_requests_still_open()
    {
        var never = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);

        Task<UrlInfo> race = fetcher.GetHtml([server.Url("/stuck")], "CODE-7");
        LoopbackHttpServer.Exchange exchange = await server.FirstRequest.Within();
        await delay.NextWait().Within();
        delay.Elapse();

        Assert.False((await race.Within()).state);
        await exchange.Aborted.Within();
    }

    /// <summary>
    /// Counts requests received on all paths, answered or not. The loop has no bound of its own, so
    /// callers add Within; when that gives up, the loop itself runs on until the test's token is
    /// cancelled.
    /// </summary>
    private async Task WaitForRequests(int count)
    {
        while (server.Received.Count < count)
        {
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }
    }
}
