using System.Net;
using System.Net.Sockets;

namespace Main;

/// <summary>
/// A transport service: owns its transport sockets and its table of channels; released by <see cref="Dispose"/>.
/// </summary>
public abstract class Service : IDisposable
{
    /// <summary>Raised with each channel a listening service accepts.</summary>
    public event Action<Channel>? AcceptEvent;

    /// <summary>
    /// Called from any thread when the network side has something for the main thread (a message, a state, a
    /// completion): the pump's wake (<see cref="NetworkPump.Wake"/>), so the frame hands it over early instead of at
    /// its deadline. Calls come in bursts; the wake coalesces them.
    /// </summary>
    public Action? Arrived { get; set; }

    /// <summary>A new service for <paramref name="protocol"/>, without a socket yet.</summary>
    public static Service Creater(NetworkProtocol protocol)
    {
        switch (protocol)
        {
            case NetworkProtocol.KCP:
                return new KService();
            case NetworkProtocol.TCP:
                return new TService();
            default:
                throw new ArgumentOutOfRangeException(string.Format("sokcet type error{0}", (int)protocol));
        }
    }

    public abstract Channel? GetChannel(long id);

    /// <summary>Creates a channel towards <paramref name="ipEndPoint"/>; it does nothing on the wire until started.</summary>
    public abstract Channel Connect(IPEndPoint ipEndPoint, AddressFamily addressFamily, uint id);

    /// <summary>Drops the channel under <paramref name="id"/> from the table and disposes it.</summary>
    public abstract void Remove(long id);

    /// <summary>One pump pass, on the main thread.</summary>
    public abstract void Update();

    public abstract void Start();

    public virtual void Dispose()
    {
    }

    /// <summary>Raises <see cref="AcceptEvent"/> with <paramref name="channel"/>.</summary>
    protected void OnAccept(Channel channel) => AcceptEvent?.Invoke(channel);
}
