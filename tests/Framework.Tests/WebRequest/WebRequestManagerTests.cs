/*
 * Runs WebRequestManager against a loopback HTTP server and checks the events it raises. Requests
 * are queued with AddWebRequest, and the test then calls Update as a game loop would, until the
 * success or failure handler has collected the answers. Frames.RunUntilAsync supplies real waiting
 * time for the network, while the argument of Update drives the manager's own clock. The time-out
 * test uses that split to control elapsed time exactly.
 */
using System.Text;
using Framework.Tests.Support;
using Framework.WebRequest;

namespace Framework.Tests.WebRequest;

public sealed class WebRequestManagerTests
{
    /// <summary>
    /// Answers by path. The optional hold is completed when a "/slow" request arrives, so a test
    /// can wait for that moment instead of guessing a delay.
    /// </summary>
    private static LoopbackHttpServer Server(TaskCompletionSource? hold = null) => new(async (request, stream, stop) =>
    {
        switch (request.Path)
        {
            case "/version":
                var body = Encoding.UTF8.GetBytes("{\"v\":1}");
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length);
                await stream.WriteAsync(body);
                break;
            case "/echo":
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", request.Body.Length);
                await stream.WriteAsync(request.Body);
                break;
            case "/slow":
                // Signal first, then wait without end: nothing is ever written, and disposing the
                // server cancels the wait through stop.
                hold?.TrySetResult();
                await Task.Delay(Timeout.Infinite, stop);
                break;
            // Any other path, such as "/broken", gets a 500 with an empty body.
            default:
                await LoopbackHttpServer.WriteHeadAsync(stream, 500, "Internal Server Error", 0);
                break;
        }
    });

    [Fact]
    public async Task Success_and_failure_events_carry_their_own_user_data_so_handlers_can_filter()
    {
        await using var server = Server();
        using var manager = new WebRequestManager();
        var mine = new object();
        var theirs = new object();
        var reports = new List<WebRequestReport>();
        // -1 is no real thread id. An event raised outside Update, or on another thread during it,
        // therefore turns allOnMain false for good.
        int updatingThread = -1;
        bool allOnMain = true;
        manager.WebRequestSuccess += r => { reports.Add(r); allOnMain &= Environment.CurrentManagedThreadId == updatingThread; };
        manager.WebRequestFailure += r => { reports.Add(r); allOnMain &= Environment.CurrentManagedThreadId == updatingThread; };

        manager.AddWebRequest(server.Url("/version"), userData: mine);
        manager.AddWebRequest(server.Url("/broken"), userData: theirs);
        manager.AddWebRequest(server.Url("/echo"), Encoding.UTF8.GetBytes("posted"), userData: theirs);
        await Frames.RunUntilAsync(() =>
        {
            // Taken anew each frame because the loop may resume on a different pool thread after
            // each Task.Delay.
            updatingThread = Environment.CurrentManagedThreadId;
            manager.Update(0f);
            updatingThread = -1;
        }, () => reports.Count == 3, "three answers");

        var forMe = reports.Where(r => ReferenceEquals(r.UserData, mine)).ToList();
        Assert.Equal("{\"v\":1}", Encoding.UTF8.GetString(Assert.Single(forMe).ResponseBytes!));
        var forThem = reports.Where(r => ReferenceEquals(r.UserData, theirs)).ToList();
        Assert.Contains(forThem, r => r.ErrorMessage == "HTTP 500 Internal Server Error" && r.ResponseBytes is null);
        Assert.Contains(forThem, r => r.ResponseBytes is { } b && Encoding.UTF8.GetString(b) == "posted");
        Assert.True(allOnMain);
    }

    [Fact]
    public async Task Request_without_an_answer_fails_once_the_frame_clock_passes_the_time_out()
    {
        var held = new TaskCompletionSource();
        await using var server = Server(held);
        using var manager = new WebRequestManager(new WebRequestOptions { TimeoutSeconds = 5f });
        var failures = new List<string>();
        manager.WebRequestFailure += r => failures.Add(r.ErrorMessage!);

        manager.AddWebRequest(server.Url("/slow"), userData: 1);
        // Updating by 0 lets the request go out without advancing the frame clock, however long
        // the real wait lasts.
        await Frames.RunUntilAsync(() => manager.Update(0f), () => held.Task.IsCompleted, "the request to arrive");
        // 4.9 s is still under the limit of 5; the next 0.2 brings the total to 5.1 and must raise
        // exactly one failure.
        manager.Update(4.9f);
        Assert.Empty(failures);
        manager.Update(0.2f);
        Assert.Equal(new[] { "Request timed out after 5 s." }, failures);
        Assert.Equal(0, manager.WorkingAgentCount);
    }

    /// <summary>
    /// An empty text, a text that is no URL, and a well-formed URL with a scheme other than http or
    /// https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    public void Address_that_is_not_http_fails_through_the_failure_event_with_its_user_data(string address)
    {
        using var manager = new WebRequestManager();
        var mine = new object();
        var failures = new List<WebRequestReport>();
        manager.WebRequestFailure += failures.Add;

        manager.AddWebRequest(address, userData: mine);
        manager.Update(0f);
        // The second update would expose a failure that is reported twice.
        manager.Update(0f);

        var failure = Assert.Single(failures);
        Assert.Same(mine, failure.UserData);
        Assert.Equal($"'{address}' is not an http or https address.", failure.ErrorMessage);
        Assert.Equal(0, manager.WorkingAgentCount);
    }

    [Fact]
    public async Task Refused_connection_is_a_failure_not_an_exception()
    {
        int port;
        // The server is disposed at once, which leaves a port number that was just valid but has
        // no listener behind it.
        await using (var closed = Server()) port = closed.Port;
        using var manager = new WebRequestManager();
        string? error = null;
        manager.WebRequestFailure += r => error = r.ErrorMessage;

        manager.AddWebRequest($"http://127.0.0.1:{port}/version");
        await Frames.RunUntilAsync(() => manager.Update(0f), () => error is not null, "the failure");
        // The wording comes from the network stack and differs between systems, so only its
        // presence is checked.
        Assert.False(string.IsNullOrEmpty(error));
    }
}
