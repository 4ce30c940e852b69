using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;

namespace Main;

/// <summary>
/// One HTTP GET whose body is read as text. Owns its request, response, body stream and reader
/// from <see cref="Html"/> until <see cref="Close"/>, which releases them all (any number of times,
/// from any thread).
/// </summary>
public class UWebRequest
{
    /// <summary>Request time-out in milliseconds, counted from the start of <see cref="Html"/>.</summary>
    public int timeOut = 20000;

    public HttpRequestMessage? request;
    public Stream? stream;
    public StreamReader? reader;
    public HttpResponseMessage? response;

    private readonly object gate = new();
    private readonly CancellationTokenSource abort = new();
    private bool closed;

    public UWebRequest(string url)
    {
        request = HttpTransport.Get(url);
        // Content type lives on the content, so a GET carries an empty "text/plain" body.
        request.Content = new ByteArrayContent(Array.Empty<byte>());
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
    }

    /// <summary>Sends the request and reads the whole body (UTF-8, byte-order marks honoured).
    /// Fails on connection errors, an error status, the time-out and <see cref="Close"/>.</summary>
    public async Task<string> Html()
    {
        HttpRequestMessage message;
        CancellationToken token;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closed || request is null, this);
            message = request;
            token = abort.Token;
            abort.CancelAfter(timeOut);
        }

        HttpResponseMessage answer = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Adopt(answer, () => response = answer);
        answer.EnsureSuccessStatusCode();

        Stream body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        Adopt(body, () => stream = body);

        var text = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        Adopt(text, () => reader = text);
        return await text.ReadToEndAsync(token).ConfigureAwait(false);
    }

    /// <summary>Aborts a request in flight and releases everything it holds.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (!closed)
            {
                closed = true;
                abort.Cancel();
                abort.Dispose();
            }
            reader?.Dispose();
            stream?.Dispose();
            response?.Dispose();
            request?.Dispose();
            reader = null;
            stream = null;
            response = null;
            request = null;
        }
    }

    // Keeps what Html obtained unless Close came first; then it is released here and Html fails.
    private void Adopt(IDisposable item, Action keep)
    {
        lock (gate)
        {
            if (!closed)
            {
                keep();
                return;
            }
        }
        item.Dispose();
        throw new OperationCanceledException("The request was closed.");
    }
}
