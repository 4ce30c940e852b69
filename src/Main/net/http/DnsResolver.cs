using Engine.Scene;

namespace Main;

/// <summary>
/// Finds a working mirror for the game code: asks every URL at once and, stepped each frame,
/// answers with the first request in list order that succeeded, or with <see cref="urlInfo"/>
/// once more than <see cref="timeOut"/> seconds of unscaled frame time have passed.
/// Serves one lookup: <see cref="time"/> is never reset, so a later lookup on the same component
/// times out early and hands out the record already held. Owns its requests until the lookup ends or it is destroyed.
/// </summary>
public class DnsResolver : Component
{
    /// <summary>The lookup in progress; none when idle or finished.</summary>
    public TaskCompletionSource<UrlInfo>? tcs;

    /// <summary>The record handed out when the lookup ends.</summary>
    public UrlInfo urlInfo = new();

    /// <summary>Time-out of the lookup in seconds.</summary>
    public int timeOut = 7;

    /// <summary>Unscaled frame time accumulated while the lookup was pending, in seconds; never reset.</summary>
    public float time;

    internal readonly List<PolledWebRequest> wwws = new();

    /// <summary>Looks up one URL.</summary>
    public async Task<UrlInfo> ParseUrl(string url)
    {
        return await ParseUrl(new List<string> { url });
    }

    /// <summary>Sends a request to every URL and returns the pending answer.</summary>
    public Task<UrlInfo> ParseUrl(List<string> urls)
    {
        // A second pending result would leave the first one's caller waiting for ever.
        if (tcs is not null)
        {
            throw new InvalidOperationException("A DnsResolver serves one lookup at a time; create a new one for each.");
        }
        foreach (string url in urls)
        {
            wwws.Add(new PolledWebRequest(Http.AddCacheBuster(url)));
        }
        tcs = new TaskCompletionSource<UrlInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
        return tcs.Task;
    }

    protected override void OnUpdate()
    {
        if (tcs is null)
        {
            return;
        }
        // Unscaled, so a paused game still times out.
        time += World.Time.UnscaledDeltaTime;

        foreach (PolledWebRequest request in wwws)
        {
            if (request.succeeded)
            {
                int query = request.url.IndexOf('?');
                urlInfo.url = query < 0 ? request.url : request.url.Substring(0, query);
                urlInfo.conten = request.text;
                urlInfo.state = true;
                Finish();
                return;
            }
        }
        if (time > timeOut)
        {
            Finish();
        }
    }

    protected override void OnDestroyed()
    {
        ReleaseRequests();
    }

    private void Finish()
    {
        TaskCompletionSource<UrlInfo> pending = tcs!;
        tcs = null;
        // Nothing reads the other requests any more; free their connections now.
        ReleaseRequests();
        pending.SetResult(urlInfo);
    }

    private void ReleaseRequests()
    {
        foreach (PolledWebRequest request in wwws)
        {
            request.Dispose();
        }
        wwws.Clear();
    }
}
