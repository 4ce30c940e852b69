namespace Framework.WebRequest;

/// <summary>
/// The framework's web-request service over HttpClient: requests by address with a user-data object, answered by
/// <see cref="WebRequestSuccessEventArgs"/> or <see cref="WebRequestFailureEventArgs"/> through the event service on
/// the main thread. The time-out runs on the frame clock (real time).
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    private WebRequestManager? m_Manager;

    public WebRequestOptions Options { get; init; } = new();

    public WebRequestManager Manager => m_Manager ?? throw new InvalidOperationException("The web-request component is not created yet.");

    /// <summary>Seconds a request may take before it fails.</summary>
    public float Timeout
    {
        get => Manager.TimeoutSeconds;
        set => Manager.TimeoutSeconds = value;
    }

    public int WaitingTaskCount => Manager.WaitingTaskCount;

    public int WorkingAgentCount => Manager.WorkingAgentCount;

    /// <summary>A GET of <paramref name="webRequestUri"/>; returns the serial id.</summary>
    public int AddWebRequest(string webRequestUri, object? userData = null) => Manager.AddWebRequest(webRequestUri, null, userData);

    /// <summary>A POST of <paramref name="postData"/> to <paramref name="webRequestUri"/>.</summary>
    public int AddWebRequest(string webRequestUri, byte[] postData, object? userData = null)
        => Manager.AddWebRequest(webRequestUri, postData ?? throw new ArgumentNullException(nameof(postData)), userData);

    public bool RemoveWebRequest(int serialId) => Manager.RemoveWebRequest(serialId);

    public void RemoveAllWebRequests() => Manager.RemoveAllWebRequests();

    protected override void OnComponentCreated()
    {
        var log = World.Log;
        Options.LogRedirect ??= m => log.Warning(m);
        m_Manager = new WebRequestManager(Options) { HandOver = World.MainThread.HandOver };
        m_Manager.WebRequestStart += r => FireEvent(WebRequestStartEventArgs.Create(r));
        m_Manager.WebRequestSuccess += r => FireEvent(WebRequestSuccessEventArgs.Create(r));
        m_Manager.WebRequestFailure += r => FireEvent(WebRequestFailureEventArgs.Create(r));
    }

    protected override void OnUpdate() => m_Manager?.Update(World.Time.UnscaledDeltaTime);

    protected override void OnComponentDestroyed()
    {
        m_Manager?.Dispose();
        m_Manager = null;
    }
}
