using ProtoBuf;
using ProtoBuf.Meta;

namespace Main;

/// <summary>
/// The wire form of framework-channel packets, shared by the client's framework helper and the game server:
/// a 4-byte header that is a protocol-buffers message (field 1 <c>Id</c>, field 2 <c>PacketLength</c>, both
/// varints), then the body: a 4-byte little-endian length and the packet's protocol-buffers message.
/// Four header bytes hold two one-byte varints, so <c>Id</c> is 1 to 127 and <c>PacketLength</c> (the body,
/// prefix included) 4 to 127: a packet message of at most 123 bytes. Larger ones fail before anything is sent.
/// </summary>
public static class PacketHeaderLayout
{
    /// <summary>Bytes of every header.</summary>
    public const int HeaderLength = 4;
    /// <summary>Bytes of the body's length prefix.</summary>
    public const int PrefixLength = 4;
    /// <summary>Largest id and body length a one-byte varint holds.</summary>
    public const int MaxHeaderValue = 127;
    /// <summary>Id of the client's heartbeat, a message without fields.</summary>
    public const int ClientHeartBeatId = 1;
    /// <summary>Id of the server's answer to a heartbeat, a message without fields.</summary>
    public const int ServerHeartBeatId = 2;

    private static readonly object registerLock = new();

    /// <summary>
    /// Registers the layout of the header class <typeparamref name="T"/> with <paramref name="model"/> (the default
    /// model when null): the header classes carry no serializer attributes, so whoever sets up a channel calls it,
    /// and calling it again does nothing.
    /// </summary>
    public static void Register<T>(RuntimeTypeModel? model = null) where T : IChannelPacketHeader
    {
        model ??= RuntimeTypeModel.Default;
        lock (registerLock)
        {
            if (model.IsDefined(typeof(T))) return;
            model.Add(typeof(T), false).Add(1, nameof(IChannelPacketHeader.Id)).Add(2, nameof(IChannelPacketHeader.PacketLength));
        }
    }

    /// <summary>Writes <paramref name="packet"/> (a protocol-buffers message) with its header to <paramref name="destination"/>.</summary>
    public static void Write(IChannelPacketHeader header, object packet, int id, Stream destination, MemoryStream scratch, RuntimeTypeModel? model = null)
    {
        model ??= RuntimeTypeModel.Default;
        scratch.SetLength(0);
        model.SerializeWithLengthPrefix(scratch, packet, packet.GetType(), PrefixStyle.Fixed32, 0);
        int length = (int)scratch.Length;
        if (id < 1 || id > MaxHeaderValue)
        {
            throw new InvalidOperationException($"packet id {id} does not fit the 4-byte header (1 to {MaxHeaderValue})");
        }
        if (length > MaxHeaderValue)
        {
            throw new InvalidOperationException(
                $"packet {id} needs {length - PrefixLength} message bytes; the 4-byte header carries at most {MaxHeaderValue - PrefixLength}");
        }
        header.Id = id;
        header.PacketLength = length;
        long start = destination.Position;
        model.Serialize(destination, header);
        if (destination.Position - start != HeaderLength)
        {
            throw new InvalidOperationException($"packet {id} header came out as {destination.Position - start} bytes instead of {HeaderLength}");
        }
        scratch.Position = 0;
        scratch.CopyTo(destination);
    }

    /// <summary>Fills <paramref name="header"/> from the 4 header bytes in <paramref name="source"/>.</summary>
    public static T ReadHeader<T>(Stream source, T header, RuntimeTypeModel? model = null) where T : class, IChannelPacketHeader
    {
        model ??= RuntimeTypeModel.Default;
        return model.Deserialize<T>(source, header);
    }

    /// <summary>Fills <paramref name="packet"/> from a body (length prefix and message) in <paramref name="source"/>.</summary>
    public static object ReadBody(Stream source, object packet, RuntimeTypeModel? model = null)
    {
        model ??= RuntimeTypeModel.Default;
        return model.DeserializeWithLengthPrefix(source, packet, packet.GetType(), PrefixStyle.Fixed32, 0);
    }
}
