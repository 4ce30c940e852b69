namespace Framework.Network;

/// <summary>Direction of a framework-channel packet.</summary>
public enum PacketType : byte
{
    Undefined = 0,
    ClientToServer = 1,
    ServerToClient = 2,
}
