namespace Main;

/// <summary>
/// The world's one main-thread hand-over for its sockets, TCP and KCP alike: once per frame, in one walk, each
/// socket in a good state lets its service hand over what its network side produced (what a KCP network thread
/// queued; what a TCP channel reads and the completions it was posted), so every state and message reaches game
/// code in the frame of the world that holds the socket, in order. Refers to the sockets it pumps; the socket
/// component owns them. Main thread only.
/// </summary>
public sealed class SocketPump
{
    private readonly List<USocket> sockets = new();
    // Reused snapshot of the walk: callbacks may add and remove sockets while it runs.
    private readonly List<USocket> pumping = new();

    /// <summary>Sockets pumped.</summary>
    public int Count => sockets.Count;

    /// <summary>Pumps <paramref name="socket"/> from the next <see cref="Run"/> on (once, however often it is added).</summary>
    public void Add(USocket socket)
    {
        if (!sockets.Contains(socket))
        {
            sockets.Add(socket);
        }
    }

    /// <summary>Pumps <paramref name="socket"/> no more; false when it was not pumped.</summary>
    public bool Remove(USocket socket) => sockets.Remove(socket);

    /// <summary>
    /// The frame's hand-over: every socket whose last reported state is 0 and that has a service, in the order they
    /// were added. A socket in an error state is left alone (what it received waits, within its service's bounds);
    /// one that a callback destroyed during the walk has no service any more and is skipped.
    /// </summary>
    public void Run()
    {
        if (sockets.Count == 0)
        {
            return;
        }
        pumping.AddRange(sockets);
        try
        {
            foreach (USocket socket in pumping)
            {
                if (socket.socketState == 0 && socket.service != null)
                {
                    socket.Update();
                }
            }
        }
        finally
        {
            pumping.Clear();
        }
    }
}
