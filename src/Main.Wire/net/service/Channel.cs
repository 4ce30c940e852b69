using System.Net;

namespace Main;

/// <summary>
/// One connection inside a <see cref="Service"/>, which created it and keeps it in its table.
/// The owner releases it with <see cref="Dispose"/>.
/// </summary>
public abstract class Channel : IDisposable
{
    /// <summary>The channel's id; 0 means disposed.</summary>
    public uint Id;

    /// <summary>The service that created the channel (not owned).</summary>
    protected Service service;

    /// <summary>Raised with each status code (<see cref="ChannelStatus"/>, boxed <see cref="System.Net.Sockets.SocketError"/>).</summary>
    public event Action<object>? StateEvent;

    /// <summary>Raised with each inbound message as a <see cref="CSBuffer"/>, which the subscriber then owns.</summary>
    public event Action<object>? RecvEvent;

    protected Channel(Service service)
    {
        this.service = service;
    }

    /// <summary>The remote endpoint; set by TCP channels.</summary>
    public IPEndPoint? RemoteAddress { get; protected set; }

    public Service Service => service;

    public abstract void Start();

    public void Send(byte[] bytes) => Send(bytes, 0, bytes.Length);

    public abstract void Send(byte[] bytes, int offset, int length);

    /// <summary>Raises <see cref="RecvEvent"/> with <paramref name="o"/>; a message buffer nobody takes goes back to the pool.</summary>
    public virtual void Recv(object o)
    {
        Action<object>? handlers = RecvEvent;
        if (handlers != null)
        {
            handlers(o);
        }
        else if (o is CSBuffer buffer)
        {
            buffer.Dispose();
        }
    }

    public virtual void BroadCastState(object o) => StateEvent?.Invoke(o);

    /// <summary>
    /// Marks the channel disposed (<see cref="Id"/> 0) before asking the service to drop it,
    /// so the service's dispose of the channel does not come back in.
    /// </summary>
    public virtual void Dispose()
    {
        uint id = Id;
        if (id == 0)
        {
            return;
        }
        Id = 0;
        service.Remove(id);
    }
}
