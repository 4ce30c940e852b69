using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads the playing length of a RIFF/WAVE file from its header; never throws on damaged data.</summary>
internal static class WavInfo
{
    /// <summary>Seconds of sound in <paramref name="data"/>, or null when it is not a readable WAV file.</summary>
    public static double? Seconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        uint byteRate = 0; // bytes per second, from the "fmt " chunk
        int at = 12;
        while (at + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 12 > data.Length) return null;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) return null;
                long bytes = Math.Min(size, (long)(data.Length - body)); // a cut-off file plays what it holds
                return (double)bytes / byteRate;
            }
            long next = body + (long)size + (size & 1); // chunks are padded to an even length
            if (next > data.Length) return null;
            at = (int)next;
        }
        return null;
    }
}
