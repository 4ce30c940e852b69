using Raylib_cs;
using EngineFont = Engine.Rendering.Font;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib;

/// <summary>
/// Loaded fonts by file, each with the set of characters rasterised. A text with a character not yet in the set
/// reloads the font with it added, so measuring and drawing always use the same glyphs. Owns the loaded fonts;
/// <see cref="Dispose"/> unloads them.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCodepoints = 8192; // bounds the glyph atlas when a text brings many new characters
    private readonly Dictionary<string, Entry> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _exists = new(StringComparer.Ordinal); // asked once per file: texts are drawn every frame
    private readonly string? _defaultPath;
    private readonly int _rasterSize;

    private sealed class Entry
    {
        public RlFont Font;
        public readonly HashSet<int> Codepoints = [];
        public bool Loaded;
    }

    public FontCache(string? defaultPath, int rasterSize)
    {
        _defaultPath = defaultPath;
        _rasterSize = rasterSize;
    }

    /// <summary>The loaded font for <paramref name="font"/>, holding every character of <paramref name="text"/> when it can.</summary>
    public RlFont Get(EngineFont font, ReadOnlySpan<char> text)
    {
        string? path = font.FilePath ?? _defaultPath;
        if (path is null || !Exists(path)) return Raylib_cs.Raylib.GetFontDefault();
        if (!_fonts.TryGetValue(path, out Entry? entry))
        {
            entry = new Entry();
            for (int c = 32; c < 127; c++) entry.Codepoints.Add(c);
            for (int c = 160; c < 384; c++) entry.Codepoints.Add(c);
            foreach (int c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC") entry.Codepoints.Add(c);
            _fonts[path] = entry;
        }
        bool grew = false;
        foreach (System.Text.Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && entry.Codepoints.Count < MaxCodepoints && entry.Codepoints.Add(rune.Value)) grew = true;
        }
        if (!entry.Loaded || grew) Load(path, entry);
        return entry.Font;
    }

    private bool Exists(string path)
    {
        if (!_exists.TryGetValue(path, out bool exists)) _exists[path] = exists = File.Exists(path);
        return exists;
    }

    private void Load(string path, Entry entry)
    {
        if (entry.Loaded) Raylib_cs.Raylib.UnloadFont(entry.Font);
        int[] codepoints = entry.Codepoints.ToArray();
        entry.Font = Raylib_cs.Raylib.LoadFontEx(path, _rasterSize, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Bilinear);
        entry.Loaded = true;
    }

    public void Dispose()
    {
        foreach (Entry e in _fonts.Values)
        {
            if (e.Loaded) Raylib_cs.Raylib.UnloadFont(e.Font);
        }
        _fonts.Clear();
    }
}
