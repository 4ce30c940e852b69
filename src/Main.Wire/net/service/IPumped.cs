namespace Main;

/// <summary>One connection whose deliveries a <see cref="NetworkPump"/> hands to the main thread each frame (a client socket).</summary>
public interface IPumped
{
    /// <summary>Whether it takes part in this frame's hand-over (a client socket in an error state does not: what it received waits).</summary>
    bool Pumped { get; }

    /// <summary>Hands what its service's network side produced to its callbacks, in order (main thread).</summary>
    void HandOver();
}
