/*
 * Tests the sprite atlas index in memory, then the loading of atlases from loose files in a
 * temporary folder. Write puts files under the root, Editor builds a manager that reads them there
 * with made-up page textures, and Load pumps Update until a callback has run. The shared Index
 * text declares a 64x32 page, so the width given to Editor decides whether index and page agree.
 */
using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Ui;
using Framework.Resource;
using ResourceFormats;

namespace Framework.Tests.Resource;

/// <summary>The atlas index format and atlas loading from editor assets (pages are made by a stand-in decoder here).</summary>
public sealed class SpriteAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests share neither this folder nor the error
    /// list.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("gc-atlas-load-").FullName;
    private readonly List<string> errors = [];

    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Only king has px and py, so ace shows the pivot used when they are left out, (0.5, 0.5).
    /// </summary>
    private const string Index = """
        {"format":1,"image":"cards.png","width":64,"height":32,
         "sprites":[{"name":"ace","x":0,"y":0,"w":16,"h":24},{"name":"king","x":20,"y":2,"w":30,"h":30,"px":0,"py":1}]}
        """;

    [Fact]
    public void An_index_round_trips_and_builds_sprites_on_its_page()
    {
        // Parsing, writing and parsing again makes a field that ToJson dropped show up in the
        // asserts below.
        SpriteAtlasIndex index = SpriteAtlasIndex.Parse(SpriteAtlasIndex.Parse(Encoding.UTF8.GetBytes(Index)).ToJson());
        var page = Texture.Solid(64, 32, Color.White);
        SpriteAtlas atlas = index.Build("cards", page);
        Sprite king = atlas.GetSprite("king")!;
        Assert.Equal(("cards", 2), (atlas.Name, atlas.Count));
        Assert.Equal((new UiRect(20, 2, 30, 30), new Vector2(0, 1), page), (king.Region, king.Pivot, king.Texture));
        Assert.Equal(new Vector2(0.5f, 0.5f), atlas.GetSprite("ace")!.Pivot);
        Assert.Throws<InvalidDataException>(() => index.Build("cards", Texture.Solid(32, 32, Color.White)));
        Assert.Equal(("cards", "Assets/Atlas/cards.png"), (SpriteAtlasIndex.AtlasNameOf("Assets/Atlas/cards.atlas.json"), SpriteAtlasIndex.PageAssetOf("Assets/Atlas/cards.atlas.json", "cards.png")));
    }

    /// <summary>
    /// The content of a .png is ignored, so any text will do as a page file. Other names go through
    /// ResourceAssets.Create.
    /// </summary>
    private ResourceManager Editor(int pageWidth) => new(new ResourceOptions
    {
        EditorAssetsPath = root,
        LogError = errors.Add,
        CreateAsset = (name, bytes) => name.EndsWith(".png") ? Texture.Solid(pageWidth, 32, Color.White) : ResourceAssets.Create(name, bytes),
    });

    private void Write(string name, string text)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A null status stands for success. The loop gives up after 2000 frames, so a callback that
    /// never comes fails the assert instead of hanging the run.
    /// </summary>
    private static (SpriteAtlas? Atlas, LoadResourceStatus? Status, string Message) Load(ResourceManager m, string name)
    {
        (SpriteAtlas?, LoadResourceStatus?, string)? result = null;
        m.LoadAtlas(name, new LoadAtlasCallbacks((_, atlas, _) => result = (atlas, null, ""), (_, status, message, _) => result = (null, status, message)));
        for (int i = 0; i < 2000 && result is null; i++)
        {
            m.Update();
            Thread.Sleep(1);
        }
        Assert.NotNull(result);
        return result.Value;
    }

    [Fact]
    public void An_atlas_loads_its_index_then_the_page_beside_it()
    {
        Write("Assets/Atlas/cards.atlas.json", Index);
        Write("Assets/Atlas/cards.png", "page");
        using var m = Editor(64);
        var (atlas, status, _) = Load(m, "Assets/Atlas/cards.atlas.json");
        Assert.Null(status);
        Assert.Equal(["ace", "king"], atlas!.Names.Order());
    }

    [Fact]
    public void Atlas_failures_say_which_part_failed()
    {
        // This index names cards.png, which is not written to Assets/A, so the failure must name
        // the page's path and not the index's.
        Write("Assets/A/nopage.atlas.json", Index);
        Write("Assets/B/bad.atlas.json", """{"format":1,"image":"../../secret.png","width":4,"height":4,"sprites":[]}""");
        Write("Assets/C/cards.atlas.json", Index);
        Write("Assets/C/cards.png", "page");
        using var m = Editor(pageWidth: 48);

        var missing = Load(m, "Assets/A/nopage.atlas.json");
        Assert.Equal(LoadResourceStatus.NotExist, missing.Status);
        Assert.Contains("Assets/A/cards.png", missing.Message);
        Assert.Equal(LoadResourceStatus.TypeError, Load(m, "Assets/B/bad.atlas.json").Status);
        // The index says 64x32 but the page is made 48 wide, and the message must carry the page's
        // actual size.
        var size = Load(m, "Assets/C/cards.atlas.json");
        Assert.Equal((LoadResourceStatus.TypeError, true), (size.Status, size.Message.Contains("48x32")));
        Assert.Equal(LoadResourceStatus.NotExist, Load(m, "Assets/none.atlas.json").Status);

        // Without a failure handler the service logs it.
        m.LoadAtlas("Assets/none.atlas.json", new LoadAtlasCallbacks((_, _, _) => { }));
        for (int i = 0; i < 2000 && errors.Count == 0; i++)
        {
            m.Update();
            Thread.Sleep(1);
        }
        Assert.Contains(errors, e => e.StartsWith("Load atlas 'Assets/none.atlas.json' failure"));
    }
}
