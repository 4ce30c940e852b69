using System.Text;

namespace Engine.Storage;

/// <summary>A built-in asset read as text or raw bytes. Immutable.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(StripBom(_bytes));

    /// <summary>The raw content; a copy, so callers cannot change the asset.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The raw content without copying.</summary>
    public ReadOnlySpan<byte> Span => _bytes;

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;
}
