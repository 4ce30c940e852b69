namespace Main;

/// <summary>
/// Text fetches for the hot-update code: one URL, or a race over mirror URLs. Both return at
/// once, work on worker threads, never fail and end after <see cref="outTime"/> seconds at the latest.
/// </summary>
public static class Http
{
    /// <summary>Overall time-out of both fetches, in seconds (the current world's; 8 until set).</summary>
    public static int outTime
    {
        get => WorldState.Current.HttpOutTime;
        set => WorldState.Current.HttpOutTime = value;
    }

    internal static readonly HttpFetcher Fetcher = new(HttpFetcher.SystemDelay, HttpFetcher.WireErrorLog);

    /// <summary>The page text; the empty text after the time-out; " " at once for an empty URL.</summary>
    public static Task<string> GetHtml(string url)
    {
        return Fetcher.GetHtml(url);
    }

    /// <summary>The first mirror answer that contains <paramref name="authCode"/>, or the empty record after the time-out.</summary>
    public static Task<UrlInfo> GetHtml(List<string> urls, string authCode)
    {
        return Fetcher.GetHtml(urls, authCode);
    }

    /// <summary>Appends "?t=" and the local time stamp to a URL without a query, so no cache answers.</summary>
    internal static string AddCacheBuster(string url)
    {
        return url.Contains('?') ? url : url + "?t=" + TimeHelper.Format("yyyyMMddHHmmss");
    }
}
