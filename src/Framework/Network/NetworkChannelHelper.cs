using System.Reflection;
using Framework.Event;
using Framework.Pooling;
using Main;

namespace Framework.Network;

/// <summary>
/// The protocol of a framework channel whose packets are protocol-buffers messages (<see cref="PacketHeaderLayout"/>):
/// finds the server-to-client packet classes and the packet handlers, sends heartbeats, frames and decodes packets,
/// and closes the channel on an error or on the second missed heartbeat in a row. Game code creates one per
/// channel; it listens to the channel's events on the world's event service until <see cref="Shutdown"/>.
/// </summary>
public sealed class NetworkChannelHelper : INetworkChannelHelper
{
    private readonly Dictionary<int, Type> m_ServerToClientPacketTypes = new();
    private readonly MemoryStream m_CachedStream = new(8192);
    private INetworkChannel? m_NetworkChannel;
    private readonly Assembly[] m_PacketAssemblies;
    private readonly CSPacketHeader m_SendHeader = new();
    private EventComponent? m_Events;

    /// <summary>
    /// A helper that finds packets and handlers in this module and in <paramref name="packetAssemblies"/> (the
    /// game's own packet classes). Registers the header layout with the default model.
    /// </summary>
    public NetworkChannelHelper(params Assembly[] packetAssemblies)
    {
        m_PacketAssemblies = packetAssemblies;
        PacketHeaderLayout.Register<CSPacketHeader>();
        PacketHeaderLayout.Register<SCPacketHeader>();
    }

    /// <summary>The event service to listen on; the current world's when not set.</summary>
    public EventComponent? Events { get; init; }

    public int PacketHeaderLength => PacketHeaderLayout.HeaderLength;

    public void Initialize(INetworkChannel networkChannel)
    {
        m_NetworkChannel = networkChannel;
        var assemblies = new List<Assembly> { typeof(NetworkChannelHelper).Assembly };
        foreach (var a in m_PacketAssemblies)
        {
            if (!assemblies.Contains(a)) assemblies.Add(a);
        }
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (!type.IsClass || type.IsAbstract) continue;
                if (type.BaseType == typeof(SCPacketBase))
                {
                    var packet = (SCPacketBase)Activator.CreateInstance(type)!;
                    m_ServerToClientPacketTypes.TryAdd(packet.Id, type);
                }
                else if (type.BaseType == typeof(PacketHandlerBase))
                {
                    networkChannel.RegisterHandler((IPacketHandler)Activator.CreateInstance(type)!);
                }
            }
        }
        m_Events = Events ?? FrameworkRegistry.Get<EventComponent>();
        if (m_Events is null) return;
        m_Events.Subscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
        m_Events.Subscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
        m_Events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
        m_Events.Subscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
        m_Events.Subscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
    }

    public void Shutdown()
    {
        if (m_Events is not null)
        {
            m_Events.Unsubscribe(NetworkConnectedEventArgs.EventId, OnNetworkConnected);
            m_Events.Unsubscribe(NetworkClosedEventArgs.EventId, OnNetworkClosed);
            m_Events.Unsubscribe(NetworkMissHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            m_Events.Unsubscribe(NetworkErrorEventArgs.EventId, OnNetworkError);
            m_Events.Unsubscribe(NetworkCustomErrorEventArgs.EventId, OnNetworkCustomError);
            m_Events = null;
        }
        m_NetworkChannel = null;
    }

    public void PrepareForConnecting()
    {
        if (m_NetworkChannel?.Socket is not { } socket) return;
        socket.ReceiveBufferSize = 65536;
        socket.SendBufferSize = 65536;
    }

    public bool SendHeartBeat()
    {
        if (m_NetworkChannel is null) return false;
        m_NetworkChannel.Send(ReferencePool.Acquire<CSHeartBeat>());
        return true;
    }

    /// <summary>Header and body of <paramref name="packet"/>; one that the 4-byte header cannot describe fails with a clear message before anything is written.</summary>
    public bool Serialize<T>(T packet, Stream destination) where T : Packet
    {
        if (packet is not CSPacketBase)
            throw new InvalidOperationException($"packet {packet.Id} ({packet.GetType().Name}) is not a client-to-server packet");
        PacketHeaderLayout.Write(m_SendHeader, packet, packet.Id, destination, m_CachedStream);
        return true;
    }

    public IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        return PacketHeaderLayout.ReadHeader(source, ReferencePool.Acquire<SCPacketHeader>());
    }

    public Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        if (packetHeader is not SCPacketHeader header) return null;
        Packet? packet = null;
        try
        {
            if (header.IsValid && GetServerToClientPacketType(header.Id) is { } type)
            {
                packet = (Packet)PacketHeaderLayout.ReadBody(source, ReferencePool.Acquire(type));
            }
        }
        finally
        {
            ReferencePool.Release(header);
        }
        return packet;
    }

    public Type? GetServerToClientPacketType(int id) => m_ServerToClientPacketTypes.GetValueOrDefault(id);

    private bool IsMine(GameEventArgs e) => m_NetworkChannel is not null && e is NetworkEventArgs n && ReferenceEquals(n.NetworkChannel, m_NetworkChannel);

    public void OnNetworkConnected(object? sender, GameEventArgs e)
    {
    }

    public void OnNetworkClosed(object? sender, GameEventArgs e)
    {
    }

    public void OnNetworkMissHeartBeat(object? sender, GameEventArgs e)
    {
        if (!IsMine(e) || ((NetworkMissHeartBeatEventArgs)e).MissCount < 2) return;
        m_NetworkChannel!.Close();
    }

    public void OnNetworkError(object? sender, GameEventArgs e)
    {
        if (!IsMine(e)) return;
        m_NetworkChannel!.Close();
    }

    public void OnNetworkCustomError(object? sender, GameEventArgs e)
    {
    }
}
