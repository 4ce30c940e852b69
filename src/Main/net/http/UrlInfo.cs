namespace Main;

/// <summary>
/// Answer of a racing fetch or a host lookup, copied by value. The empty record (all texts
/// empty, <see cref="state"/> false) means time-out. <c>dns</c>, <c>ip</c> and <c>extend</c> are
/// never filled here; they are free for the game code.
/// </summary>
public struct UrlInfo
{
    public string dns = "";
    /// <summary>The URL that answered, as the caller gave it (no cache-buster).</summary>
    public string url = "";
    /// <summary>Body text of the answer.</summary>
    public string conten = "";
    public string ip = "";
    /// <summary>True for a usable answer, false for time-out.</summary>
    public bool state;
    public string extend = "";

    public UrlInfo()
    {
    }
}
