using ResourceFormats;
using Publisher;

namespace SampleArt;

/// <summary>Writes the sample game's pictures and sounds into folders, skipping files whose bytes are already the same.</summary>
public static class ArtWriter
{
    /// <summary>Card PNGs, one per sprite name ("AS.png", "back.png"); returns how many files changed.</summary>
    public static int WriteCards(string folder)
    {
        Directory.CreateDirectory(folder);
        int changed = 0;
        foreach (var (name, image) in CardPainter.All())
        {
            if (WriteIfChanged(Path.Combine(folder, name + ".png"), image.ToPng())) changed++;
        }
        return changed;
    }

    /// <summary>The cards as one atlas: "cards.png" and "cards.atlas.json"; returns how many files changed.</summary>
    public static int WriteCardAtlas(string folder)
    {
        Directory.CreateDirectory(folder);
        var (png, index) = CardAtlas();
        int changed = 0;
        if (WriteIfChanged(Path.Combine(folder, CardAtlasName + ".png"), png)) changed++;
        if (WriteIfChanged(Path.Combine(folder, CardAtlasName + SpriteAtlasIndex.IndexSuffix), index.ToJson())) changed++;
        return changed;
    }

    /// <summary>Every card and the back packed onto one page as the publisher packs an atlas folder.</summary>
    public static (byte[] Png, SpriteAtlasIndex Index) CardAtlas()
    {
        var pictures = CardPainter.All().Select(c => new AtlasWriter.Picture(c.Name, c.Image.Width, c.Image.Height, c.Image.Pixels)).ToList();
        return AtlasWriter.Pack(pictures, CardAtlasName + ".png", CardAtlasPadding, SpriteAtlasIndex.MaxSide);
    }

    /// <summary>Transparent pixels between cards, so filtering never picks up a neighbour.</summary>
    public const int CardAtlasPadding = 2;

    public const string CardAtlasName = "cards";

    /// <summary>music.wav, click.wav and win.wav; returns how many files changed.</summary>
    public static int WriteSounds(string folder)
    {
        Directory.CreateDirectory(folder);
        int changed = 0;
        if (WriteIfChanged(Path.Combine(folder, "music.wav"), WavWriter.Encode(SoundSynth.MusicLoop(), SoundSynth.SampleRate))) changed++;
        if (WriteIfChanged(Path.Combine(folder, "click.wav"), WavWriter.Encode(SoundSynth.Click(), SoundSynth.SampleRate))) changed++;
        if (WriteIfChanged(Path.Combine(folder, "win.wav"), WavWriter.Encode(SoundSynth.WinChime(), SoundSynth.SampleRate))) changed++;
        return changed;
    }

    // Unchanged files keep their time stamps, so builds and publishes that follow see nothing new.
    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
