/*
 * Checks the generated card pictures, sounds and sprite atlas against independent readers:
 * StbImageSharp decodes the PNGs, WAV header fields are read at fixed offsets, and the atlas index
 * goes through ResourceFormats.SpriteAtlasIndex. SampleArtTests covers single images, audio and
 * the rule that writing unchanged art touches no file. CardAtlasTests compares regions of the
 * packed image with the cards painted separately.
 */
using System.Buffers.Binary;
using HighLow;
using StbImageSharp;

namespace SampleArt.Tests;

public sealed class SampleArtTests
{
    /// <summary>
    /// Forces four channels, so the data is always RGBA with four bytes per pixel, as the index
    /// arithmetic in the tests expects.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void Png_files_decode_to_the_same_pixels_in_another_decoder()
    {
        // Width and height differ, so swapping them in the encoder would show.
        var image = new RgbaImage(7, 3);
        image.FillRect(0, 0, 7, 3, new Rgba(10, 200, 30));
        image.FillRect(2, 1, 5, 2, new Rgba(250, 5, 128, 77));
        var decoded = Decode(image.ToPng());
        Assert.Equal((7, 3), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Data);
    }

    [Fact]
    public void Every_card_and_the_back_are_drawn_under_their_sprite_names()
    {
        var all = CardPainter.All().ToList();
        // 52 card faces plus the back.
        Assert.Equal(53, all.Count);
        Assert.Equal(53, all.Select(a => a.Name).Distinct().Count());
        for (int code = 0; code < Card.Count; code++)
        {
            Card.TryFromCode((byte)code, out Card card);
            Assert.Contains(all, a => a.Name == card.Name);
        }
        Assert.Contains(all, a => a.Name == Card.BackName);
        // No two pictures alike.
        Assert.Equal(53, all.Select(a => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(a.Image.Pixels))).Distinct().Count());
    }

    [Theory]
    [InlineData(2, 2)]   // two of hearts
    [InlineData(14, 1)]  // ace of diamonds
    [InlineData(12, 0)]  // queen of clubs
    [InlineData(10, 3)]  // ten of spades
    internal void A_card_face_is_rounded_paper_with_ink_of_its_suit_colour(int rank, int suit)
    {
        Card card = Card.Of(rank, suit);
        var face = Decode(CardPainter.Face(card).ToPng());
        Assert.Equal((CardPainter.Width, CardPainter.Height), (face.Width, face.Height));
        // Rows are stored top to bottom without padding: in an image 100 wide, pixel (6, 2) starts
        // at byte (2 * 100 + 6) * 4 = 824.
        Rgba Px(int x, int y) { int i = (y * face.Width + x) * 4; return new Rgba(face.Data[i], face.Data[i + 1], face.Data[i + 2], face.Data[i + 3]); }
        Assert.Equal(0, Px(0, 0).A);                        // rounded corner: transparent
        Assert.Equal(0, Px(face.Width - 1, face.Height - 1).A);
        Assert.True(Px(6, face.Height / 2).R > 240);          // paper along the edge
        int red = 0, dark = 0;
        for (int i = 0; i < face.Data.Length; i += 4)
        {
            byte r = face.Data[i], g = face.Data[i + 1], b = face.Data[i + 2];
            if (face.Data[i + 3] != 255) continue; // the transparent corners hold no colour
            // The bounds leave a gap between red and dark, so paper and blended edge pixels count
            // as neither.
            if (r > 150 && g < 80 && b < 90) red++;
            if (r < 60 && g < 60 && b < 70) dark++;
        }
        // More than 200 pixels of the right ink are needed and not one of the other, so even a
        // court card's picture must keep to its suit's colour.
        if (card.IsRed) Assert.True(red > 200 && dark == 0, $"{card}: red {red}, dark {dark}");
        else Assert.True(dark > 200 && red == 0, $"{card}: red {red}, dark {dark}");
    }

    [Fact]
    public void The_music_loops_without_a_seam_and_the_click_is_short()
    {
        float[] music = SoundSynth.MusicLoop();
        Assert.Equal((int)(SoundSynth.LoopSeconds * SoundSynth.SampleRate), music.Length);
        // The last sample is followed by the first when looping; with both below 0.01 in size the
        // jump stays under 0.02, too small for a loud click.
        Assert.True(Math.Abs(music[0]) < 0.01f && Math.Abs(music[^1]) < 0.01f, $"ends {music[0]} / {music[^1]}");
        Assert.All(music, s => Assert.InRange(s, -1f, 1f));
        Assert.True(music.Max() > 0.2f); // audible, not silence
        float[] click = SoundSynth.Click();
        // Between a fiftieth and a tenth of a second: 20 to 100 ms.
        Assert.InRange(click.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate / 10);

        byte[] wav = WavWriter.Encode(click, SoundSynth.SampleRate);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size field leaves out the 8 bytes of the tag and of the field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        // Offset 28 holds the bytes per second; twice the sample rate means one channel of 16-bit
        // samples. Offset 40 holds the data size, again two bytes per sample.
        Assert.Equal(SoundSynth.SampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(click.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void Writing_again_changes_no_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sample-art-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The writers return how many files they wrote, so a repeat over unchanged content
            // must return 0.
            Assert.Equal(53, ArtWriter.WriteCards(folder));
            // Two files: the atlas image and its index.
            Assert.Equal(2, ArtWriter.WriteCardAtlas(folder));
            Assert.Equal(0, ArtWriter.WriteCardAtlas(folder));
            Assert.Equal(3, ArtWriter.WriteSounds(folder));
            DateTime stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "AS.png"));
            Assert.Equal(0, ArtWriter.WriteCards(folder));
            Assert.Equal(0, ArtWriter.WriteSounds(folder));
            // The unchanged time stamp backs up the returned count: the file itself was not
            // rewritten.
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "AS.png")));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Parses the atlas index with the ResourceFormats reader and checks, for four cards and the back,
/// that the region it names holds exactly the pixels CardPainter draws.
/// </summary>
public sealed class CardAtlasTests
{
    [Fact]
    public void The_card_atlas_is_read_by_the_clients_atlas_index_and_each_region_holds_its_card()
    {
        var sprites = CardPainter.All().ToList();
        var (png, written) = ArtWriter.CardAtlas();
        var index = ResourceFormats.SpriteAtlasIndex.Parse(written.ToJson());
        Assert.Equal("cards.png", index.Image);
        Assert.Equal(53, index.Sprites.Count);

        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((decoded.Width, decoded.Height), (index.Width, index.Height));
        foreach (string name in new[] { "2C", "10H", "KD", "AS", "back" })
        {
            var entry = index.Sprites.Single(s => s.Name == name);
            RgbaImage expected = sprites.Single(s => s.Name == name).Image;
            Assert.Equal((expected.Width, expected.Height), (entry.W, entry.H));
            for (int row = 0; row < entry.H; row++)
            {
                // Steps through the atlas at its full width but takes only the sprite's part of
                // the row. With X 10, Y 20 and an atlas 100 wide, row 1 starts at (21 * 100 + 10)
                // * 4 = 8440.
                var got = decoded.Data.AsSpan(((entry.Y + row) * decoded.Width + entry.X) * 4, entry.W * 4);
                Assert.True(got.SequenceEqual(expected.Pixels.AsSpan(row * entry.W * 4, entry.W * 4)), $"{name} row {row}");
            }
        }
    }
}
