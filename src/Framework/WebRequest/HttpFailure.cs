using System.Security.Authentication;

namespace Framework.WebRequest;

/// <summary>The text a failed HTTP exchange is reported with: a refused TLS certificate is named as such, not as a generic connection error.</summary>
internal static class HttpFailure
{
    public static string Describe(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            // The handler's own text only says "see inner exception"; the chain's reason is in the authentication failure.
            if (inner is AuthenticationException tls)
            {
                bool unknownIssuer = tls.Message.Contains("PartialChain", StringComparison.Ordinal) || tls.Message.Contains("UntrustedRoot", StringComparison.Ordinal);
                return "TLS: the server's certificate was refused: " + tls.Message +
                       (unknownIssuer ? " (no certificate authority this device trusts issued it)." : "");
            }
        }
        return e.Message;
    }
}
