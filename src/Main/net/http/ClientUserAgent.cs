using System.Text;

namespace Main;

/// <summary>
/// The User-Agent of every HTTP request the client makes ("GameClient/1.0.0 (Android)"), so a server's or CDN's log
/// says which client, which game version and which platform asked. Set for a world once its build record is known.
/// </summary>
internal static class ClientUserAgent
{
    /// <summary>The product token.</summary>
    public const string Product = "GameClient";

    /// <summary>Before the build record is read: the product alone.</summary>
    public const string Unversioned = Product;

    /// <summary>"GameClient/VERSION (PLATFORM)"; characters a header cannot carry are dropped.</summary>
    public static string For(string? gameVersion, string? platform)
    {
        string version = Token(gameVersion);
        string where = Token(platform);
        var text = new StringBuilder(Product);
        if (version.Length > 0) text.Append('/').Append(version);
        if (where.Length > 0) text.Append(" (").Append(where).Append(')');
        return text.ToString();
    }

    /// <summary>Gives <paramref name="context"/>'s requests the User-Agent of its build record and platform.</summary>
    internal static void Apply(ClientContext context, string userAgent)
    {
        context.State.UserAgent = userAgent;
        if (context.WebRequest is { } web) web.Manager.UserAgent = userAgent;
        if (context.Download is { } download) download.Manager.UserAgent = userAgent;
    }

    // The characters of an HTTP token (RFC 9110), at most 64 of them: a build record is outside input.
    private static string Token(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder();
        foreach (char c in text)
        {
            if (kept.Length == 64) break;
            if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c)) kept.Append(c);
        }
        return kept.ToString();
    }
}
