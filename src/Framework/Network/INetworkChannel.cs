using System.Net;
using System.Net.Sockets;

namespace Framework.Network;

/// <summary>A named connection to a server that frames, heartbeats and dispatches packets through its helper.</summary>
public interface INetworkChannel
{
    string Name { get; }

    /// <summary>The socket of the current or last connection; null before the first connect.</summary>
    Socket? Socket { get; }

    bool Connected { get; }

    INetworkChannelHelper Helper { get; }

    /// <summary>Seconds (real time) between heartbeats; 0 switches heartbeats off.</summary>
    float HeartBeatInterval { get; set; }

    /// <summary>Heartbeat intervals in a row that passed without any packet arriving.</summary>
    int MissHeartBeatCount { get; }

    /// <summary>Seconds since the last heartbeat was due.</summary>
    float HeartBeatElapseSeconds { get; }

    /// <summary>Whether a received packet restarts the heartbeat interval. Default true.</summary>
    bool ResetHeartBeatElapseSecondsWhenReceivePacket { get; set; }

    int SentPacketCount { get; }

    int ReceivedPacketCount { get; }

    void RegisterHandler(IPacketHandler handler);

    /// <summary>Runs for packets whose id has no handler.</summary>
    void SetDefaultHandler(EventHandler<Packet>? handler);

    void Connect(IPAddress ipAddress, int port, object? userData = null);

    /// <summary>Ends the connection; raises the closed event when one was open or opening.</summary>
    void Close();

    /// <summary>Serialises <paramref name="packet"/> for sending and releases it to the reference pool.</summary>
    void Send<T>(T packet) where T : Packet;
}
