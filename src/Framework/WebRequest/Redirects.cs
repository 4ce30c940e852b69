using System.Net;

namespace Framework.WebRequest;

/// <summary>A redirect that was not followed: to another host than the one asked (or configured), or from https to http.</summary>
public sealed class RedirectRefusedException(string message) : IOException(message);

/// <summary>
/// Follows HTTP redirects by hand, only to the host that was asked (same scheme or http to https, same port) and to the
/// hosts configured besides it; each redirect followed is logged. An address from the build record or a signed record
/// says which server serves it, and a redirect must not quietly move the client to another one.
/// </summary>
internal static class Redirects
{
    /// <summary>Redirects followed at most in one exchange.</summary>
    public const int MaxHops = 5;

    /// <summary>Sends the request <paramref name="make"/> builds for each address, from <paramref name="uri"/> on; the caller disposes the answer.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, Uri uri, Func<Uri, HttpRequestMessage> make,
        IReadOnlyCollection<string> otherHosts, Action<string>? log, CancellationToken token)
    {
        Uri current = uri;
        for (int hop = 0; ; hop++)
        {
            // The request that gets the answer lives as long as the answer (a body being sent is its content).
            var request = make(current);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || request.Method != HttpMethod.Get) return response;
            request.Dispose();
            var location = response.Headers.Location;
            int code = (int)response.StatusCode;
            response.Dispose();
            if (location is null) throw new RedirectRefusedException($"'{current}' answered HTTP {code} without a Location.");
            Uri target = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (hop >= MaxHops) throw new RedirectRefusedException($"'{uri}' redirects more than {MaxHops} times.");
            if (!Allowed(uri, target, otherHosts))
                throw new RedirectRefusedException($"'{current}' redirects to '{target}', which is not on {uri.Host}" +
                                                   (otherHosts.Count > 0 ? " or a configured host" : "") + ": not followed.");
            log?.Invoke($"Redirect followed: '{current}' to '{target}' (HTTP {code}).");
            current = target;
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool Allowed(Uri asked, Uri target, IReadOnlyCollection<string> otherHosts)
    {
        if (target.Scheme != Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttp) return false;
        // Never from https down to http, whatever the host.
        if (asked.Scheme == Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttps) return false;
        if (string.Equals(asked.Host, target.Host, StringComparison.OrdinalIgnoreCase))
            return target.Port == asked.Port || (asked.Scheme == Uri.UriSchemeHttp && target.Scheme == Uri.UriSchemeHttps && target.IsDefaultPort);
        foreach (string host in otherHosts)
            if (string.Equals(host, target.Host, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
