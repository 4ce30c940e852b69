namespace Main;

/// <summary>Type byte at offset 0 of every KCP-over-UDP datagram.</summary>
public static class KcpProtocalType
{
    /// <summary>Data datagram: KCP segments follow.</summary>
    public const byte PSH = 0;
    /// <summary>Connect request, sent by the client.</summary>
    public const byte SYN = 1;
    /// <summary>Connect accepted, sent by the peer.</summary>
    public const byte ACK = 2;
    /// <summary>Disconnect, sent by the peer.</summary>
    public const byte FIN = 3;
    /// <summary>Reserved; never produced or handled here.</summary>
    public const byte RST = 4;
}
