namespace Framework.WebRequest;

/// <summary>The outcome of one web request.</summary>
/// <param name="SerialId">the id <see cref="WebRequestManager.AddWebRequest"/> returned</param>
/// <param name="WebRequestUri">the address requested</param>
/// <param name="UserData">what the caller passed with the request</param>
/// <param name="ResponseBytes">the body on success; null on failure</param>
/// <param name="ErrorMessage">why it failed; null on success</param>
public sealed record WebRequestReport(int SerialId, string WebRequestUri, object? UserData, byte[]? ResponseBytes, string? ErrorMessage);
