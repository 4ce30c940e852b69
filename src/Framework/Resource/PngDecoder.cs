using System.Buffers.Binary;
using Engine.Rendering;
using StbImageSharp;

namespace Framework.Resource;

/// <summary>
/// Decodes PNG pictures into RGBA textures. Pictures come from the network, so the pixels are decoded by a
/// maintained decoder (StbImageSharp); this class only walks the chunk layout first, so that a truncated
/// file, a missing header or a size beyond <see cref="MaxPixels"/> is refused before anything is allocated.
/// Interlaced pictures are refused as before (the publisher never writes them). Failures are an
/// <see cref="InvalidDataException"/> or <see cref="NotSupportedException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted (pixels), so a small file cannot ask for gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static Texture Decode(ReadOnlySpan<byte> png, string name = "")
    {
        var (width, height) = CheckLayout(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws plain exceptions for damaged data; callers expect one type for a bad file.
            throw new InvalidDataException("PNG picture data is damaged: " + e.Message, e);
        }
        if (image.Width != width || image.Height != height || image.Data is null || image.Data.Length != (long)width * height * 4)
            throw new InvalidDataException("PNG picture data is short.");
        return new Texture(width, height, image.Data, name);
    }

    /// <summary>Checks signature, chunk bounds, header and end marker; returns the picture's size.</summary>
    private static (int Width, int Height) CheckLayout(ReadOnlySpan<byte> png)
    {
        if (!IsPng(png)) throw new InvalidDataException("Not a PNG picture.");
        int pos = 8, width = 0, height = 0;
        bool header = false;
        while (true)
        {
            if (png.Length - pos < 12) throw new InvalidDataException("PNG is truncated.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (length < 0 || png.Length - pos - 12 < length) throw new InvalidDataException("PNG chunk is truncated.");
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("PNG header is malformed.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[12] != 0) throw new NotSupportedException("Interlaced PNG pictures are not supported.");
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} is out of range.");
                header = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        if (!header) throw new InvalidDataException("PNG has no header.");
        return (width, height);
    }
}
