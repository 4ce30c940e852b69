using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Encoded sound data (a WAV, OGG, MP3, FLAC or QOA file's bytes) with the file type that tells the decoder which it is.
/// Holds only managed bytes; an audio device may keep a decoded copy per clip until it is disposed.
/// </summary>
public sealed class AudioClip
{
    /// <summary>File types the window's decoder reads.</summary>
    public static readonly IReadOnlyList<string> SupportedFileTypes = [".wav", ".ogg", ".mp3", ".flac", ".qoa"];

    public AudioClip(string name, string fileType, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        FileType = NormaliseFileType(fileType) ?? throw new ArgumentException(
            "Unsupported sound file type '" + fileType + "'; supported: " + string.Join(", ", SupportedFileTypes) + ".", nameof(fileType));
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>Lower-case extension with its dot, for example ".wav".</summary>
    public string FileType { get; }

    public byte[] Data { get; }

    /// <summary>A clip from bytes named like a file; the file type is taken from the name's extension.</summary>
    public static AudioClip FromBytes(string name, byte[] data) => new(name, Path.GetExtension(name), data);

    /// <summary>Reads a sound file whole.</summary>
    public static AudioClip FromFile(string path) => FromBytes(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>A WAV clip of 16-bit PCM samples (interleaved when there are several channels), for sounds made in code.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        Span<byte> w = wav;
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);                        // fmt chunk bytes
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);                         // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);                // frames per second
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * channels * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));     // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);                        // bits per sample
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], samples[i]);
        return new AudioClip(EnsureWavName(name), ".wav", wav);
    }

    /// <summary>Seconds of sound in a WAV clip, or null when the length cannot be read (other formats, damaged data).</summary>
    public double? WavSeconds => WavInfo.Seconds(Data);

    /// <summary>True when <paramref name="name"/> ends in a supported sound extension.</summary>
    public static bool IsSoundFileName(string name) => NormaliseFileType(Path.GetExtension(name)) is not null;

    private static string EnsureWavName(string name) =>
        name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name : name + ".wav";

    private static string? NormaliseFileType(string? fileType)
    {
        if (string.IsNullOrEmpty(fileType)) return null;
        string t = (fileType[0] == '.' ? fileType : "." + fileType).ToLowerInvariant();
        foreach (string s in SupportedFileTypes)
        {
            if (s == t) return s;
        }
        return null;
    }
}
