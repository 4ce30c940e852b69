namespace Main;

/// <summary>
/// Shared state of one racing fetch: the pending result with its completion mark, and the open
/// requests (touched under a lock by every mirror task and the timer). Closing the requests is the
/// race's job; each mirror task also closes its own at the end.
/// </summary>
internal sealed class MirrorRace
{
    private readonly TaskCompletionSource<UrlInfo> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<UWebRequest> open = new();
    private int claimed;
    private bool ended; // a body arrived or the time-out struck: no mirror can win any more

    internal Task<UrlInfo> Result => result.Task;

    /// <summary>True for the one caller allowed to complete the result.</summary>
    internal bool TryClaim()
    {
        return Interlocked.Exchange(ref claimed, 1) == 0;
    }

    /// <summary>Completes the result; only after a successful <see cref="TryClaim"/>.</summary>
    internal void Complete(UrlInfo info)
    {
        result.SetResult(info);
    }

    /// <summary>Registers a request; false once the race has ended, as it can no longer win.</summary>
    internal bool Add(UWebRequest request)
    {
        lock (open)
        {
            if (ended)
            {
                return false;
            }
            open.Add(request);
            return true;
        }
    }

    /// <summary>
    /// Ends the race (a body arrived or the time-out struck) and closes every open request; true only
    /// for the first caller, so a body that comes after the time-out or another body cannot win.
    /// </summary>
    internal bool End()
    {
        lock (open)
        {
            bool first = !ended;
            ended = true;
            foreach (UWebRequest request in open)
            {
                request.Close();
            }
            open.Clear();
            return first;
        }
    }
}
