using System.Text;

namespace Framework.Resource;

/// <summary>A loaded asset: its name and bytes, with the bytes read as UTF-8 text on demand.</summary>
public sealed class ResourceAsset(string name, byte[] bytes)
{
    private string? _text;

    public string Name { get; } = name;

    /// <summary>The asset's raw bytes (an assembly image, a picture file, ...).</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    public static object Create(string name, byte[] bytes) => new ResourceAsset(name, bytes);
}
