/*
 * Tests one UWebRequest from creation to Close against a loopback server: Html sends the request
 * and gives the body, and Close drops what is held and aborts a request still in flight. Close may
 * come before, during or after Html and more than once, but Html after it fails.
 */
namespace Main.Tests.net.http;

public sealed class UWebRequestTests : IAsyncLifetime
{
    private readonly LoopbackHttpServer server = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task Html_reads_the_body_and_close_releases_everything()
    {
        // The server sends the mark as UTF-8 bytes ahead of the text, and it must be gone from the
        // result.
        server.Map("/text", "\uFEFFbody with a byte-order mark");
        var request = new UWebRequest(server.Url("/text"));

        string text = await request.Html().Within();

        Assert.Equal("body with a byte-order mark", text);
        Assert.NotNull(request.response);
        Assert.NotNull(request.reader);
        request.Close();
        request.Close();
        Assert.Null(request.request);
        Assert.Null(request.response);
        Assert.Null(request.stream);
        Assert.Null(request.reader);
    }

    [Fact]
    public async Task Close_before_html_is_harmless_and_html_then_fails()
    {
        var request = new UWebRequest(server.Url("/text"));

        request.Close();
        request.Close();

        await Assert.ThrowsAsync<ObjectDisposedException>(request.Html);
        // The failure comes before anything is sent.
        Assert.Empty(server.Received);
    }

    [Fact]
    public async Task Close_aborts_a_request_in_flight()
    {
        var never = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);
        var request = new UWebRequest(server.Url("/stuck"));

        Task<string> html = request.Html();
        // Closing only after the request has arrived makes this an abort on the wire, not the
        // disposed case above.
        LoopbackHttpServer.Exchange exchange = await server.FirstRequest.Within();
        request.Close();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => html.Within());
        await exchange.Aborted.Within();
    }

    [Fact]
    public async Task Html_fails_when_the_server_outlasts_the_request_time_out()
    {
        var never = new TaskCompletionSource();
        server.MapHeld("/stuck", never.Task);
        var request = new UWebRequest(server.Url("/stuck")) { timeOut = 50 };

        // Within would fail with a TimeoutException, which is no cancellation, so a request that
        // merely hangs does not pass.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request.Html().Within());
        request.Close();
    }

    [Fact]
    public async Task Html_fails_on_an_error_status()
    {
        server.Map("/gone", _ => Task.FromResult((410, "gone")));
        var request = new UWebRequest(server.Url("/gone"));

        await Assert.ThrowsAsync<HttpRequestException>(request.Html);
        request.Close();
    }
}
