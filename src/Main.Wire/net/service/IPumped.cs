namespace Main;

/// <summary>One connection whose deliveries a <see cref="NetworkPump"/> hands to the main thread each frame (a client socket).</summary>
public interface IPumped
{
    /// <summary>Whether it takes part in this frame's hand-over (a client socket in an error state does not: what it received waits).</summary>
    bool Pumped { get; }

    /// <summary>Hands what its service's network side produced to its callbacks, in order (main thread).</summary>
    void HandOver();

    /// <summary>
    /// Set by the pump that holds the connection (null once removed): to be called from any thread when its network side
    /// has something for the main thread, so the frame starts early (the connection hands it to its service's
    /// <see cref="Service.Arrived"/>).
    /// </summary>
    Action? Arrived { get; set; }

    /// <summary>
    /// Set by the pump that holds the connection: whether the main thread's wait watches the sockets it gives in
    /// <see cref="AddDescriptors"/>, so its services may leave the waking to that wait (and keep their TCP sockets out of
    /// the runtime's socket engine).
    /// </summary>
    bool SocketsWatched { get; set; }

    /// <summary>
    /// Adds the descriptors of the sockets it reads in its hand-over without waiting (a TCP client channel's) to
    /// <paramref name="readable"/>, and of those still connecting to <paramref name="writable"/>, for the main thread's
    /// wait to watch (main thread).
    /// </summary>
    void AddDescriptors(List<int> readable, List<int> writable);
}
