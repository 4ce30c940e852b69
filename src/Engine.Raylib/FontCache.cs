using Raylib_cs;
using EngineFont = Engine.Rendering.Font;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib;

/// <summary>
/// Loaded fonts by file and pixel size, each with the set of characters rasterised. Text is drawn from glyphs made
/// at the size it is shown (rounded to a whole pixel, up to the largest raster size), so small text in a small
/// window stays sharp instead of being shrunk from big glyphs. Glyphs made at a small size have their advances cut
/// to whole pixels, which would squeeze the text, so each file's advances are also kept as measured at a large
/// size and text is measured and spaced with those. A text with a character not yet in its file's set reloads the
/// font with it added, so measuring and drawing always use the same glyphs. Owns the loaded fonts; the least
/// recently used size goes when too many are loaded, and <see cref="Dispose"/> unloads them all.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCodepoints = 8192; // bounds the glyph atlas when a text brings many new characters
    private const int MinRasterSize = 6;
    private const int MaxLoaded = 32;       // sizes kept loaded over all files (a window being resized passes through many)
    private const int MetricsSize = 256;    // advances are measured at this pixel height
    private readonly Dictionary<string, Face> _faces = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Size), Entry> _loaded = [];
    private readonly string? _defaultPath;
    private readonly int _maxRasterSize;
    private long _uses;

    /// <summary>A font file: its characters (a new one makes every loaded size of the file stale) and their advances.</summary>
    internal sealed class Face(byte[] file)
    {
        public readonly byte[] File = file;
        public readonly HashSet<int> Codepoints = [];
        public readonly Dictionary<int, float> Advances = []; // pixels at MetricsSize
        public int Version;
    }

    private sealed class Entry
    {
        public RlFont Font;
        public int Version;
        public long LastUsed;
    }

    /// <summary>A loaded font at one raster size; <see cref="Face"/> is null for the library's built-in bitmap font.</summary>
    internal readonly record struct Sized(RlFont Font, int RasterSize, Face? Face);

    public FontCache(string? defaultPath, int maxRasterSize)
    {
        _defaultPath = defaultPath;
        _maxRasterSize = Math.Max(MinRasterSize, maxRasterSize);
    }

    /// <summary>Number of font sizes loaded now.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>The pixel height glyphs for text of <paramref name="fontSize"/> pixels are made at.</summary>
    public int RasterSize(float fontSize) =>
        float.IsFinite(fontSize) ? Math.Clamp((int)MathF.Round(fontSize), MinRasterSize, _maxRasterSize) : MinRasterSize;

    /// <summary>How far text of <paramref name="fontSize"/> pixels moves on after <paramref name="codepoint"/>.</summary>
    public static float Advance(Face face, int codepoint, float fontSize) =>
        face.Advances.TryGetValue(codepoint, out float a) ? a * fontSize / MetricsSize : fontSize / 2;

    /// <summary>The loaded font for <paramref name="font"/> at <paramref name="fontSize"/> pixels, holding every character of <paramref name="text"/> when it can.</summary>
    public Sized Get(EngineFont font, ReadOnlySpan<char> text, float fontSize)
    {
        string? path = font.FilePath ?? _defaultPath;
        // A face once read stays; a missing file is asked about once (texts are drawn every frame).
        if (path is null || _missing.Contains(path)) return new Sized(Raylib_cs.Raylib.GetFontDefault(), 0, null);
        if (!_faces.TryGetValue(path, out Face? face))
        {
            if (!File.Exists(path))
            {
                _missing.Add(path);
                return new Sized(Raylib_cs.Raylib.GetFontDefault(), 0, null);
            }
            face = new Face(File.ReadAllBytes(path));
            for (int c = 32; c < 127; c++) face.Codepoints.Add(c);
            for (int c = 160; c < 384; c++) face.Codepoints.Add(c);
            foreach (int c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC") face.Codepoints.Add(c);
            MeasureAdvances(face, face.Codepoints.ToArray());
            _faces[path] = face;
        }
        List<int>? added = null;
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && face.Codepoints.Count < MaxCodepoints && face.Codepoints.Add(rune.Value)) (added ??= []).Add(rune.Value);
        }
        if (added is not null)
        {
            MeasureAdvances(face, added.ToArray());
            face.Version++;
        }
        int size = RasterSize(fontSize);
        var key = (path, size);
        if (!_loaded.TryGetValue(key, out Entry? entry))
        {
            if (_loaded.Count >= MaxLoaded) Evict();
            entry = new Entry { Version = -1 };
            _loaded[key] = entry;
        }
        entry.LastUsed = ++_uses;
        if (entry.Version != face.Version) Load(path, size, face, entry);
        return new Sized(entry.Font, size, face);
    }

    // The glyphs' advances at a large size (no atlas is made for them).
    private static unsafe void MeasureAdvances(Face face, int[] codepoints)
    {
        fixed (byte* data = face.File)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData(data, face.File.Length, MetricsSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            for (int i = 0; i < codepoints.Length; i++)
                face.Advances[glyphs[i].Value] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private void Evict()
    {
        var oldest = _loaded.MinBy(e => e.Value.LastUsed);
        if (oldest.Value.Version >= 0) Raylib_cs.Raylib.UnloadFont(oldest.Value.Font);
        _loaded.Remove(oldest.Key);
    }

    private static void Load(string path, int size, Face face, Entry entry)
    {
        if (entry.Version >= 0) Raylib_cs.Raylib.UnloadFont(entry.Font);
        int[] codepoints = face.Codepoints.ToArray();
        entry.Font = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        entry.Version = face.Version;
    }

    public void Dispose()
    {
        foreach (Entry e in _loaded.Values)
        {
            if (e.Version >= 0) Raylib_cs.Raylib.UnloadFont(e.Font);
        }
        _loaded.Clear();
        _faces.Clear();
    }
}
