namespace Framework.WebRequest;

/// <summary>Settings of the web-request service.</summary>
public sealed class WebRequestOptions
{
    /// <summary>Requests in flight at the same time; later ones wait in order. Default 2.</summary>
    public int AgentCount { get; init; } = 2;

    /// <summary>Seconds (real time, as given to <see cref="WebRequestManager.Update"/>) a request may take before it fails. Default 30.</summary>
    public float TimeoutSeconds { get; init; } = 30f;

    /// <summary>Largest response body kept, in bytes; a longer one fails the request. Default 16 MiB.</summary>
    public int MaxResponseBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Hosts a redirect may lead to besides the host asked (each one followed is logged). Default none: a redirect to
    /// another host fails the request.
    /// </summary>
    public IReadOnlyList<string> RedirectHosts { get; init; } = [];

    /// <summary>Where each redirect followed is logged (any thread). Null: not logged.</summary>
    public Action<string>? LogRedirect { get; set; }

    /// <summary>Seam for tests and proxies; null uses a plain socket handler without a proxy.</summary>
    public HttpMessageHandler? Handler { get; init; }

    internal void Validate()
    {
        if (AgentCount < 1) throw new ArgumentOutOfRangeException(nameof(AgentCount), "At least one agent is needed.");
        if (!(TimeoutSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(TimeoutSeconds));
        if (MaxResponseBytes < 1) throw new ArgumentOutOfRangeException(nameof(MaxResponseBytes));
    }
}
