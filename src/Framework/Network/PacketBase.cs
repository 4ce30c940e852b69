using ProtoBuf;

namespace Framework.Network;

/// <summary>
/// Base of the protocol-buffers packets of a framework channel. Extensible: fields a class does not declare
/// are kept in its extension object rather than lost. Pooled like every packet.
/// </summary>
public abstract class PacketBase : Packet, IExtensible
{
    private IExtension? m_ExtensionObject;

    public abstract PacketType PacketType { get; }

    IExtension IExtensible.GetExtensionObject(bool createIfMissing) => Extensible.GetExtensionObject(ref m_ExtensionObject, createIfMissing);
}
