/*
 * Packs generated pictures into sprite pages and checks the pixels, the index and the refusals.
 * The tests go from AtlasWriter.Pack in memory, through Build on a folder, to a whole publish with
 * ResourcePublisher. Pattern makes pictures that can be recognised pixel by pixel, and WritePng
 * stores them below a temporary root. xUnit makes a new instance for each test case, so no case
 * sees another's files, and Dispose removes the root afterwards.
 */
using ResourceFormats;
using StbImageSharp;
using StbImageWriteSharp;

namespace Publisher.Tests;

public sealed class AtlasWriterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("gc-atlas-").FullName;

    public void Dispose()
    {
        // An IOException, such as from a file still open, is swallowed so that cleaning up does
        // not fail a test that passed. Other exceptions still come through.
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>A picture whose every pixel says where it is and whose it is, so a misplaced copy shows.</summary>
    internal static AtlasWriter.Picture Pattern(string name, int width, int height, byte tag)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows follow one another with four bytes a pixel: in a picture 30 wide, x 3 and y
                // 2 start at (2 × 30 + 3) × 4 = 252.
                int i = (y * width + x) * 4;
                // The cast keeps the low eight bits, so x 256 would read as 0 again. Pictures
                // compared by pixel must stay within 256 a side.
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = tag;
                rgba[i + 3] = 255;
            }
        return new AtlasWriter.Picture(name, width, height, rgba);
    }

    internal static byte[] Png(AtlasWriter.Picture p)
    {
        using var s = new MemoryStream();
        new ImageWriter().WritePng(p.Rgba, p.Width, p.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    private void WritePng(string relative, AtlasWriter.Picture p)
    {
        string path = Path.Combine(root, relative);
        // The relative name may hold folders that do not exist yet, and File.WriteAllBytes does
        // not make them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png(p));
    }

    [Fact]
    public void Packed_sprites_keep_their_pixels_apart_and_inside_the_page()
    {
        // "ace" and "two" have the same size, so only the tag in the blue byte can show that they
        // were swapped.
        AtlasWriter.Picture[] pictures =
        [
            Pattern("ace", 30, 40, 1), Pattern("two", 30, 40, 2), Pattern("wide", 90, 10, 3),
            Pattern("dot", 1, 1, 4), Pattern("tall", 12, 70, 5), Pattern("mid", 25, 25, 6),
        ];
        (byte[] png, SpriteAtlasIndex index) = AtlasWriter.Pack(pictures, "cards.png", padding: 2, maxSide: 4096);
        // Asking for RGBA gives four bytes a pixel whatever the PNG stores, which the index sums
        // below rely on.
        ImageResult page = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((index.Width, index.Height), (page.Width, page.Height));
        // The index is in name order, not in the order the pictures were given.
        Assert.Equal(["ace", "dot", "mid", "tall", "two", "wide"], index.Sprites.Select(s => s.Name));
        foreach (SpriteAtlasIndex.Entry s in index.Sprites)
        {
            AtlasWriter.Picture source = pictures.Single(p => p.Name == s.Name);
            Assert.Equal((source.Width, source.Height), (s.W, s.H));
            for (int y = 0; y < s.H; y++)
                for (int x = 0; x < s.W; x++)
                {
                    // The sprite's corner is added before the step into the page, and the row is
                    // multiplied by the page's width, not the sprite's.
                    int i = ((s.Y + y) * page.Width + s.X + x) * 4;
                    Assert.Equal((x, y, (int)source.Rgba[2], 255), (page.Data[i], page.Data[i + 1], page.Data[i + 2], page.Data[i + 3]));
                }
            foreach (SpriteAtlasIndex.Entry o in index.Sprites.Where(o => o != s))
            {
                // Two sprites are apart when a gap of at least 2 lies between them on one axis. A
                // sprite 30 wide at X 0 needs its right-hand neighbour at X 32 or later, unless
                // they are clear of each other vertically.
                bool apart = s.X + s.W + 2 <= o.X || o.X + o.W + 2 <= s.X || s.Y + s.H + 2 <= o.Y || o.Y + o.H + 2 <= s.Y;
                Assert.True(apart, $"{s.Name} and {o.Name} are closer than the padding");
            }
        }
        // The same pictures give the same bytes, so republishing keeps the resource file.
        Assert.Equal(png, AtlasWriter.Pack(pictures.Reverse().ToArray(), "cards.png", 2, 4096).Png);
    }

    [Fact]
    public void A_page_too_small_for_the_sprites_is_an_error_and_a_wider_one_is_tried_first()
    {
        AtlasWriter.Picture[] four = [Pattern("a", 60, 60, 1), Pattern("b", 60, 60, 2), Pattern("c", 60, 60, 3), Pattern("d", 60, 60, 4)];
        // Two sprites of 60 need 120, so a page of 100 has room for just one.
        Assert.Throws<PublishException>(() => AtlasWriter.Pack(four, "p.png", 0, 100));
        Assert.Throws<PublishException>(() => AtlasWriter.Pack([Pattern("big", 200, 10, 1)], "p.png", 0, 128));
        // Both pictures would fit. The shared name is the fault, as the index could not tell them
        // apart.
        Assert.Throws<PublishException>(() => AtlasWriter.Pack([Pattern("x", 4, 4, 1), Pattern("x", 4, 4, 2)], "p.png", 0, 128));
        SpriteAtlasIndex fits = AtlasWriter.Pack(four, "p.png", 0, 128).Index;
        // Two rows of two take 120 × 120. The width comes out as 128, while the height ends with
        // the last row used.
        Assert.Equal((128, 120), (fits.Width, fits.Height));
    }

    [Fact]
    public void A_folder_of_pngs_becomes_a_page_and_an_index_named_after_the_atlas()
    {
        WritePng("Art/Cards/ace.png", Pattern("ace", 20, 30, 1));
        // The upper-case extension and the subfolder show that the search ignores case and goes
        // down the tree.
        WritePng("Art/Cards/suits/heart.PNG", Pattern("heart", 8, 8, 2));
        File.WriteAllText(Path.Combine(root, "Art/Cards/readme.txt"), "not a picture");
        var progress = new List<string>();

        var assets = AtlasWriter.Build(root, new AtlasSource { Name = "Assets/Atlas/cards", Folder = "Art/Cards/" }, progress.Add);

        // The order counts: the page comes first and the index second, and the index is read from
        // assets[1] below.
        Assert.Equal(["Assets/Atlas/cards.png", "Assets/Atlas/cards.atlas.json"], assets.Select(a => a.Key));
        SpriteAtlasIndex index = SpriteAtlasIndex.Parse(assets[1].Value);
        Assert.Equal("cards.png", index.Image);
        // A sprite is named by its path below the atlas folder, with forward slashes and no
        // extension.
        Assert.Equal(["ace", "suits/heart"], index.Sprites.Select(s => s.Name));
        Assert.Contains(progress, l => l.Contains("readme.txt"));
        Assert.Contains(progress, l => l.Contains("2 sprites"));
    }

    [Fact]
    public void Unreadable_or_missing_pictures_are_publish_errors_that_name_them()
    {
        Directory.CreateDirectory(Path.Combine(root, "Empty"));
        File.WriteAllText(Path.Combine(root, "Empty/notes.txt"), "x");
        Directory.CreateDirectory(Path.Combine(root, "Bad"));
        // The extension lets this file through the search, so the failure has to come from
        // decoding it.
        File.WriteAllBytes(Path.Combine(root, "Bad/broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        Assert.Contains("no PNG", Assert.Throws<PublishException>(() => AtlasWriter.Build(root, new AtlasSource { Name = "a", Folder = "Empty" })).Message);
        Assert.Contains("broken.png", Assert.Throws<PublishException>(() => AtlasWriter.Build(root, new AtlasSource { Name = "a", Folder = "Bad" })).Message);
        Assert.Contains("does not exist", Assert.Throws<PublishException>(() => AtlasWriter.Build(root, new AtlasSource { Name = "a", Folder = "Nowhere/" })).Message);
    }

    /// <summary>
    /// Each row breaks one setting and keeps the others valid: a name and a folder that climb out
    /// with "..", a negative padding and a page size of zero.
    /// </summary>
    [Theory]
    [InlineData("../cards", "Art", 2, 4096)]
    [InlineData("Assets/cards", "../Art", 2, 4096)]
    [InlineData("Assets/cards", "Art", -1, 4096)]
    [InlineData("Assets/cards", "Art", 2, 0)]
    public void Unsafe_or_out_of_range_atlas_settings_are_refused(string name, string folder, int padding, int maxSize)
    {
        var d = new ResourceDescription
        {
            Resources = [new() { Name = "Game/Cards", Atlases = [new AtlasSource { Name = name, Folder = folder, Padding = padding, MaxSize = maxSize }] }],
        };
        // Validate runs without any of these folders on disk, so the settings alone cause the
        // refusal.
        Assert.Throws<PublishException>(d.Validate);
    }

    [Fact]
    public void A_resource_of_atlases_only_publishes_and_its_assets_cannot_clash_with_listed_files()
    {
        WritePng("assets/Art/Cards/ace.png", Pattern("ace", 10, 10, 1));
        Directory.CreateDirectory(Path.Combine(root, "assets/Assets/Atlas"));
        // The listed file really exists, so the second publish cannot be refused for a missing
        // asset.
        File.WriteAllText(Path.Combine(root, "assets/Assets/Atlas/cards.png"), "a file of the same name");
        var (pem, _) = SigningKeys.LoadOrCreate(Path.Combine(root, "keys"));
        PublishOptions Options(ResourceDescription d) => new()
        {
            AssetsFolder = Path.Combine(root, "assets"), Description = d, OutputFolder = Path.Combine(root, "out"),
            Platforms = ["Windows"], InternalResourceVersion = 1, PrivateKeyPem = pem,
        };
        var atlas = new AtlasSource { Name = "Assets/Atlas/cards", Folder = "Art/Cards" };

        var published = ResourcePublisher.Publish(Options(new() { Resources = [new() { Name = "Game/Cards", Groups = ["Game"], Atlases = [atlas] }] }));
        // The page and its index travel inside one resource, which needs no listed assets of its
        // own.
        Assert.Equal(1, published.ResourceCount);

        var clash = new ResourceDescription { Resources = [new() { Name = "Game/Cards", Assets = ["Assets/Atlas/cards.png"], Atlases = [atlas] }] };
        // The atlas would generate the very path that is listed, and one asset path cannot stand
        // for two contents.
        Assert.Contains("also listed", Assert.Throws<PublishException>(() => ResourcePublisher.Publish(Options(clash))).Message);
    }
}
