using System.Runtime.InteropServices;

namespace Main;

/// <summary>
/// Takes the descriptors the main thread's wait is to watch, for reading and for becoming writable (the sets replace
/// the ones before).
/// </summary>
public delegate void DescriptorWatch(ReadOnlySpan<int> readable, ReadOnlySpan<int> writable);

/// <summary>
/// One world's main-thread hand-over for its connections, TCP and KCP alike: once per frame, in one walk, each
/// connection that takes part hands over what its network side produced (what a KCP network thread queued; what
/// a TCP channel reads and the completions it was posted), so every state and message reaches game code in the
/// frame of the world that holds it, in order. Refers to the connections it pumps; their owner (the socket
/// component) owns them. Main thread only.
/// </summary>
public sealed class NetworkPump
{
    private readonly List<IPumped> pumped = new();
    // Reused snapshot of the walk: callbacks may add and remove connections while it runs.
    private readonly List<IPumped> walking = new();
    // What the connections call on an arrival: one delegate for all, so Wake may be set before or after they are added.
    private readonly Action arrived;

    public NetworkPump()
    {
        arrived = () => Wake?.Invoke();
    }

    /// <summary>
    /// Called from any thread when a pumped connection's network side has something for the main thread (a TCP read
    /// became possible, a completion was posted, a KCP delivery was queued): the world's hand-over raise, so the frame
    /// loop starts the frame that runs this pump early. The raise coalesces: a burst of arrivals wakes one frame.
    /// </summary>
    public Action? Wake { get; set; }

    /// <summary>
    /// Where the main thread's wait can watch descriptors itself (the world's hand-over signal on Linux): after every
    /// <see cref="Run"/>, and when a connection leaves, it is given the sockets that the pumped connections read in
    /// their hand-over (a TCP client's), so data on one ends the frame's wait at once, with no thread in between.
    /// Null: those connections wake the pump through <see cref="Wake"/> instead. Set before connections are added.
    /// </summary>
    public DescriptorWatch? Watch { get; set; }

    // The sets being gathered, and how many were given to Watch last.
    private readonly List<int> readable = new();
    private readonly List<int> writable = new();
    private int watchedCount;

    /// <summary>Connections pumped.</summary>
    public int Count => pumped.Count;

    /// <summary>Pumps <paramref name="connection"/> from the next <see cref="Run"/> on (once, however often it is added).</summary>
    public void Add(IPumped connection)
    {
        if (!pumped.Contains(connection))
        {
            pumped.Add(connection);
            connection.Arrived = arrived;
            connection.SocketsWatched = Watch != null;
        }
    }

    /// <summary>Pumps <paramref name="connection"/> no more; false when it was not pumped.</summary>
    public bool Remove(IPumped connection)
    {
        if (!pumped.Remove(connection))
        {
            return false;
        }
        if (connection.Arrived == arrived)
        {
            connection.Arrived = null;
            connection.SocketsWatched = false;
        }
        // Its sockets are closed next: they leave the wait's set now.
        GiveDescriptors();
        return true;
    }

    /// <summary>
    /// The frame's hand-over: every connection that takes part (<see cref="IPumped.Pumped"/>, read as the walk reaches
    /// it, so one a callback closed during the walk is skipped), in the order they were added.
    /// </summary>
    public void Run()
    {
        if (pumped.Count == 0)
        {
            GiveDescriptors();
            return;
        }
        walking.AddRange(pumped);
        try
        {
            foreach (IPumped connection in walking)
            {
                if (connection.Pumped)
                {
                    connection.HandOver();
                }
            }
        }
        finally
        {
            walking.Clear();
            GiveDescriptors();
        }
    }

    // The sockets of connections in a good state that read in their hand-over; what is not pumped is not watched, so
    // what it holds waits without waking every frame.
    private void GiveDescriptors()
    {
        if (Watch is not { } watch)
        {
            return;
        }
        readable.Clear();
        writable.Clear();
        foreach (IPumped connection in pumped)
        {
            if (connection.Pumped)
            {
                connection.AddDescriptors(readable, writable);
            }
        }
        if (readable.Count + writable.Count == 0 && watchedCount == 0)
        {
            return;
        }
        watchedCount = readable.Count + writable.Count;
        watch(CollectionsMarshal.AsSpan(readable), CollectionsMarshal.AsSpan(writable));
    }
}
