
namespace Main;

/// <summary>
/// The two fetches behind <see cref="Http"/>, with the overall time-out's wait and the error log
/// passed in so tests can drive them. Each call owns its pending result and its open requests.
/// </summary>
internal sealed class HttpFetcher
{
    /// <summary>Production wait: a timer on the task pool.</summary>
    internal static readonly Func<int, Task> SystemDelay = milliseconds => Task.Delay(milliseconds);

    /// <summary>Production error log: the wire log, which reaches the log of the world the call runs in.</summary>
    internal static readonly Action<string> WireErrorLog = line => WireLog.Error(line);

    private readonly Func<int, Task> delay;
    private readonly Action<string> errorLog;

    internal HttpFetcher(Func<int, Task> delay, Action<string> errorLog)
    {
        this.delay = delay;
        this.errorLog = errorLog;
    }

    private int OutTimeMilliseconds => Http.outTime * 1000;

    internal Task<string> GetHtml(string url)
    {
        var result = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (string.IsNullOrEmpty(url))
        {
            // Nothing to fetch: a request for the bare cache-buster could never answer.
            result.SetResult(" ");
            return result.Task;
        }

        string target = Http.AddCacheBuster(url);
        var abort = new CancellationTokenSource();
        var request = HttpTransport.Get(target);
        _ = Task.Run(async () =>
        {
            try
            {
                using var sent = request;
                using var response = await HttpTransport.Client.SendAsync(request, abort.Token).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                byte[] body = await response.Content.ReadAsByteArrayAsync(abort.Token).ConfigureAwait(false);
                result.TrySetResult(ResponseText.Decode(body));
            }
            catch (Exception)
            {
                // A failed download completes nothing: the caller gets the time-out's empty text.
            }
        });
        _ = Task.Run(async () =>
        {
            await delay(OutTimeMilliseconds).ConfigureAwait(false);
            if (result.TrySetResult(""))
            {
                // Its answer would be dropped anyway; free the connection now.
                abort.Cancel();
            }
        });
        return result.Task;
    }

    internal Task<UrlInfo> GetHtml(List<string> urls, string authCode)
    {
        var race = new MirrorRace();
        // One request per address: racing an address against itself only asks the same server twice.
        foreach (string url in urls.Distinct(StringComparer.Ordinal))
        {
            UWebRequest request;
            try
            {
                // Made here, on the caller's thread, so it carries the caller's world (its User-Agent).
                request = new UWebRequest(Http.AddCacheBuster(url));
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                continue;
            }
            _ = Task.Run(() => AskMirror(race, request, url, authCode));
        }
        _ = Task.Run(async () =>
        {
            await delay(OutTimeMilliseconds).ConfigureAwait(false);
            if (race.TryClaim())
            {
                errorLog("get html timeOut");
                race.Complete(new UrlInfo());
            }
            race.End();
        });
        return race.Result;
    }

    private static async Task AskMirror(MirrorRace race, UWebRequest request, string url, string authCode)
    {
        try
        {
            if (!race.Add(request))
            {
                return;
            }
            string text = await request.Html().ConfigureAwait(false);
            // The first body ends the race for every mirror, before it is tested for the code.
            if (race.End() && text.Contains(authCode, StringComparison.Ordinal) && race.TryClaim())
            {
                race.Complete(new UrlInfo { url = url, conten = text, state = true });
            }
        }
        catch (Exception)
        {
            // Failed, aborted and losing mirrors are the normal course of a race, not errors.
        }
        finally
        {
            request.Close();
        }
    }
}
