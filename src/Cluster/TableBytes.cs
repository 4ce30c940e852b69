using HighLow;
using Main;

namespace Cluster;

/// <summary>Table messages between a pooled buffer and the plain bytes a grain call carries.</summary>
internal static class TableBytes
{
    /// <summary>The unread body of <paramref name="bf"/>; the buffer is released.</summary>
    public static byte[] Take(CSBuffer bf)
    {
        try
        {
            return bf.bytes.AsSpan(bf.ReadIndex, bf.Length - bf.ReadIndex).ToArray();
        }
        finally
        {
            bf.Dispose();
        }
    }

    /// <summary>A table message (<see cref="HighLowIds.Mid"/>, <paramref name="sid"/>) holding <paramref name="body"/>.</summary>
    public static CSBuffer Message(ushort sid, byte[] body)
    {
        CSBuffer bf = HighLowWire.New(sid);
        if (body.Length > 0) bf.WriteBytes(body);
        return bf;
    }
}
