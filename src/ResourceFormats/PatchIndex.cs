using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace ResourceFormats;

/// <summary>
/// The patches published beside one version list: for a resource of that list, binary patches from the files
/// earlier versions published, each naming the exact old file it applies to and the patch file's own figures.
/// Stored as UTF-8 JSON (<see cref="Write"/>) and signed like the list; a client that does not know patches
/// never asks for it, so every other stored file and peer is unchanged.
/// </summary>
/// <param name="InternalResourceVersion">the resource version of the list the patches lead to.</param>
/// <param name="VersionListHashCode">CRC32 of that inflated list, so an index is never used with another list.</param>
/// <param name="Patches">the patches, any order.</param>
public sealed record PatchIndex(int InternalResourceVersion, int VersionListHashCode, IReadOnlyList<PatchEntry> Patches)
{
    /// <summary>Largest index accepted (bytes): thousands of patches fit; keeps a hostile server from sending gigabytes.</summary>
    public const int MaxLength = 4 * 1024 * 1024;

    /// <summary>The index's bytes: stable member order, so the same patches always sign the same.</summary>
    public byte[] Write()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("InternalResourceVersion", InternalResourceVersion);
            w.WriteNumber("VersionListHashCode", VersionListHashCode);
            w.WriteStartArray("Patches");
            foreach (var p in Patches)
            {
                w.WriteStartObject();
                w.WriteString("Name", p.Name);
                if (p.Variant is null) w.WriteNull("Variant");
                else w.WriteString("Variant", p.Variant);
                w.WriteNumber("ToCrc32", p.ToCrc32);
                w.WriteNumber("FromLength", p.FromLength);
                w.WriteNumber("FromCrc32", p.FromCrc32);
                w.WriteNumber("FromCompressedLength", p.FromCompressedLength);
                w.WriteNumber("FromCompressedCrc32", p.FromCompressedCrc32);
                w.WriteString("FromSha256", Convert.ToHexStringLower(p.FromSha256));
                w.WriteNumber("Length", p.Length);
                w.WriteNumber("Crc32", p.Crc32);
                w.WriteString("Sha256", Convert.ToHexStringLower(p.Sha256));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads an index; anything malformed, unsafe or out of range is an <see cref="InvalidDataException"/>.</summary>
    public static PatchIndex Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxLength) throw new InvalidDataException($"Patch index is longer than {MaxLength} bytes.");
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("Patch index is not a JSON object.");
            var patches = new List<PatchEntry>();
            foreach (var e in Member(root, "Patches", JsonValueKind.Array).EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("A patch is not a JSON object.");
                string name = Member(e, "Name", JsonValueKind.String).GetString()!;
                var variantElement = e.TryGetProperty("Variant", out var v) ? v : default;
                string? variant = variantElement.ValueKind == JsonValueKind.String ? variantElement.GetString() : null;
                if (variantElement.ValueKind is not (JsonValueKind.String or JsonValueKind.Null or JsonValueKind.Undefined))
                    throw new InvalidDataException("A patch's Variant is not text.");
                if (!ResourceNames.IsSafe(name) || (variant is not null && (variant.Length == 0 || variant.Contains('/') || !ResourceNames.IsSafe(variant))))
                    throw new InvalidDataException($"Patch for '{name}' has a name that is not safe.");
                patches.Add(new PatchEntry(name, variant,
                    UInt(e, "ToCrc32"),
                    Length(e, "FromLength"), UInt(e, "FromCrc32"), Length(e, "FromCompressedLength"), UInt(e, "FromCompressedCrc32"), Sha(e, "FromSha256"),
                    Length(e, "Length"), UInt(e, "Crc32"), Sha(e, "Sha256")));
            }
            return new PatchIndex(Member(root, "InternalResourceVersion", JsonValueKind.Number).GetInt32(),
                Member(root, "VersionListHashCode", JsonValueKind.Number).GetInt32(), patches);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("Patch index cannot be read: " + e.Message, e);
        }
    }

    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind) =>
        o.TryGetProperty(name, out var e) && e.ValueKind == kind ? e : throw new InvalidDataException($"Patch index member '{name}' is missing or not a {kind}.");

    private static uint UInt(JsonElement o, string name) => Member(o, name, JsonValueKind.Number).GetUInt32();

    private static int Length(JsonElement o, string name)
    {
        int n = Member(o, name, JsonValueKind.Number).GetInt32();
        return n >= 0 ? n : throw new InvalidDataException($"Patch index member '{name}' is negative.");
    }

    private static byte[] Sha(JsonElement o, string name)
    {
        byte[] sha = Convert.FromHexString(Member(o, name, JsonValueKind.String).GetString()!);
        return sha.Length == 32 ? sha : throw new InvalidDataException($"Patch index member '{name}' is not a SHA-256.");
    }

    /// <summary>Checks signed index bytes against the trusted keys (the key file's text) and the list they belong to.</summary>
    public static PatchIndex Verify(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature, string publicKey, int internalResourceVersion, int versionListHashCode)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) throw new InvalidDataException(VersionListVerifier.NoPublicKeyMessage);
        using (var keys = TrustedKeys.Parse(publicKey))
        {
            if (keys.IsEmpty) throw new InvalidDataException(VersionListVerifier.NoPublicKeyMessage);
            if (VersionListSignature.Check(bytes, signature, keys, "Patch index") is string refused) throw new InvalidDataException(refused);
        }
        var index = Read(bytes);
        if (index.InternalResourceVersion != internalResourceVersion || index.VersionListHashCode != versionListHashCode)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"Patch index is for list {index.InternalResourceVersion}/{(uint)index.VersionListHashCode:x8}, expected {internalResourceVersion}/{(uint)versionListHashCode:x8}."));
        return index;
    }
}
