/*
 * Publishes three solid-colour PNG cards as one atlas, fetches it through a running publish stack
 * and the client's resource manager, and checks what is drawn. The single test has two halves: the
 * first ends with a loaded SpriteAtlas, the second draws its sprites in a headless runner and
 * compares each draw command with the card it came from. Cards is the shared expectation, so
 * sizes, colours and order in the second half come from it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;
using Framework.Resource;
using Publisher;
using StbImageWriteSharp;

namespace DevServers.Tests;

/// <summary>A folder of card pictures published as one atlas, served by the resource server, loaded by the client and drawn.</summary>
public sealed class AtlasTests
{
    /// <summary>
    /// Distinct colours tell the regions apart, the club's smaller size exposes a wrong region
    /// size, and its folder part shows that sprite names keep subfolders. The draw check relies on
    /// this order.
    /// </summary>
    private static readonly (string Name, int Width, int Height, Color Color)[] Cards =
    [
        ("ace", 24, 36, new Color(250, 10, 10)), ("king", 24, 36, new Color(10, 250, 10)), ("suits/club", 10, 10, new Color(10, 10, 250)),
    ];

    private static byte[] Png(int width, int height, Color color)
    {
        var rgba = new byte[width * height * 4];
        // Four bytes a pixel, so a 24×36 card takes 3456 bytes; alpha is fixed at 255.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, 255);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    [Fact]
    public async Task Cards_published_as_an_atlas_are_served_loaded_and_drawn()
    {
        await using var stack = new PublishedStack();
        foreach (var card in Cards) stack.WriteAsset($"Art/Cards/{card.Name}.png", Png(card.Width, card.Height, card.Color));
        var description = PublishedStack.Description();
        description.Resources.Add(new() { Name = "Hall/Cards", Groups = ["Hall"], Atlases = [new AtlasSource { Name = "Assets/Atlas/cards", Folder = "Art/Cards/" }] });
        stack.Publish(1, description);
        await stack.StartResourcesAsync();
        stack.Publish(1, description);
        await stack.StartVersionsAsync();

        using var m = stack.Client();
        await new StartUp().RunAsync(stack, m);
        SpriteAtlas? atlas = null;
        string? failure = null;
        m.LoadAtlas("Assets/Atlas/cards.atlas.json", new LoadAtlasCallbacks((_, a, _) => atlas = a, (_, status, message, _) => failure = $"{status}: {message}"));
        // Waits for either callback, so a failed load ends the wait at once and the next assertion
        // reports its message.
        Frames.RunUntil(m, () => atlas is not null || failure is not null);
        Assert.Null(failure);
        Assert.Equal(["ace", "king", "suits/club"], atlas!.Names.Order());

        // Each card drawn from its region of the one page texture, and that region holds its pixels.
        using var runner = new HeadlessRunner();
        SceneObject canvas = runner.World.CreateObject("canvas");
        canvas.AddComponent<RectLayout>().StretchToParent();
        canvas.AddComponent<Canvas>();
        var pictures = new List<Picture>();
        foreach (var card in Cards)
        {
            SceneObject obj = canvas.CreateChild(card.Name);
            // The count before the add gives x = 0, 100, 200, so cards at most 24 wide do not
            // overlap; SetNativeSize replaces the 1×1 size.
            obj.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(100 * pictures.Count, 0), Vector2.One);
            Picture picture = obj.AddComponent<Picture>();
            picture.Sprite = atlas.GetSprite(card.Name);
            picture.SetNativeSize();
            pictures.Add(picture);
        }
        runner.Step();

        var drawn = runner.Backend.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(Cards.Length, drawn.Count);
        Assert.Single(drawn.Select(c => c.Texture).Distinct());
        for (int i = 0; i < Cards.Length; i++)
        {
            var (name, width, height, color) = Cards[i];
            DrawCommand command = drawn[i];
            Assert.Equal((width, height), ((int)command.Rect.Width, (int)command.Rect.Height)); // native size
            Assert.Equal(atlas.GetSprite(name)!.Region.ToRectangleF(), command.Source);
            Texture page = command.Texture!;
            Assert.Equal(color, page.GetPixel((int)command.Source.X, (int)command.Source.Y));
            // Right and Bottom lie just past the region, hence the -1. Testing opposite corners
            // catches a region that is shifted or too large.
            Assert.Equal(color, page.GetPixel((int)command.Source.Right - 1, (int)command.Source.Bottom - 1));
        }
    }
}
