using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using HighLow;

namespace Game.Hotfix;

/// <summary>
/// One card on the table: a picture showing the card's sprite from the card atlas (<see cref="NewImage"/>), its
/// back while face down, and a deal animation (slide from the deck, then a flip). Until the atlas is there the
/// card is a plain rectangle with its name.
/// </summary>
public sealed class CardView : Component
{
    public const float Width = 144, Height = 202; // on the table (the atlas cells are 120×168)

    private Picture picture = null!;
    private NewImage atlasImage = null!;
    private Label fallback = null!;
    private Vector2 size = new(Width, Height);
    private byte emptyAlpha = 40;

    /// <summary>The card shown face up, or null while face down or empty.</summary>
    internal Card? Face { get; private set; }

    /// <summary>Sprite name now shown ("back", "AS", …), or empty for an empty slot.</summary>
    public string Shown { get; private set; } = "";

    public static CardView Create(SceneObject parent, string name, Vector2 position)
    {
        RectLayout r = Hall.Hotfix.UiKit.Node(parent, name, Vector2.Zero, position, new Vector2(Width, Height));
        Picture picture = r.SceneObject.AddComponent<Picture>();
        picture.RaycastTarget = false;
        NewImage image = r.SceneObject.AddComponent<NewImage>();
        Label fallback = Hall.Hotfix.UiKit.Node(r.SceneObject, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, 40)).SceneObject.AddComponent<Label>();
        fallback.FontSize = 30;
        fallback.Alignment = TextAlignment.MiddleCenter;
        fallback.RaycastTarget = false;
        CardView view = r.SceneObject.AddComponent<CardView>();
        view.picture = picture;
        view.atlasImage = image;
        view.fallback = fallback;
        view.Clear();
        return view;
    }

    /// <summary>Shows the card at <paramref name="cardSize"/> (pixels) instead of the table size; <paramref name="empty"/> is the alpha of an empty slot.</summary>
    public void Resize(Vector2 cardSize, byte empty)
    {
        size = cardSize;
        emptyAlpha = empty;
        GetComponent<RectLayout>()!.SizeDelta = size;
        fallback.FontSize = Math.Max(10, size.Y / 7);
        if (Shown.Length == 0) Clear();
    }

    public void UseAtlas(SpriteAtlas atlas)
    {
        atlasImage.spriteAtlas = atlas;
        if (Shown.Length > 0) ShowSprite(Shown);
    }

    public void Clear()
    {
        Face = null;
        Shown = "";
        picture.Sprite = null;
        picture.Color = new Color(255, 255, 255, emptyAlpha);
        fallback.Text = "";
    }

    internal void ShowBack()
    {
        Face = null;
        ShowSprite(Card.BackName);
    }

    internal void ShowFace(Card card)
    {
        Face = card;
        ShowSprite(card.Name);
    }

    /// <summary>Slides the card in from <paramref name="from"/> (local offset) face down, then turns it over to <paramref name="card"/>.</summary>
    internal void Deal(Card card, Vector3 from, Action? done = null)
    {
        var tweens = World.Tweens;
        ShowBack();
        SceneObject.LocalPosition = from;
        SceneObject.LocalScale = Vector3.One;
        tweens.Sequence()
            .Append(tweens.MoveLocal(SceneObject, Vector3.Zero, 0.25f))
            .Append(tweens.Value(1f, 0f, 0.08f, v => SceneObject.LocalScale = new Vector3(v, 1, 1)))
            .AppendCallback(() => ShowFace(card))
            .Append(tweens.Value(0f, 1f, 0.08f, v => SceneObject.LocalScale = new Vector3(v, 1, 1)))
            .AppendCallback(() => done?.Invoke())
            .SetLink(SceneObject); // leaving the table mid-deal ends the deal with it
    }

    private void ShowSprite(string name)
    {
        Shown = name;
        picture.Color = Color.White;
        if (atlasImage.spriteAtlas?.GetSprite(name) is not null)
        {
            atlasImage.changeSpriteFromAtlas(name);
            // The sprite's native size is the atlas cell; the table shows cards a little larger.
            GetComponent<RectLayout>()!.SizeDelta = size;
            fallback.Text = "";
        }
        else
        {
            picture.Sprite = null;
            fallback.Text = name == Card.BackName ? "?" : name;
            fallback.Color = Face is { IsRed: true } ? new Color(200, 30, 45) : new Color(25, 25, 35);
        }
    }
}
