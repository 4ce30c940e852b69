using HighLow;

namespace SampleArt;

/// <summary>
/// Paints the 52 card faces and the back of the sample game: white rounded cards, rank and suit in two
/// corners, pips in the middle (the court cards get a framed letter), and a lattice back.
/// </summary>
internal static class CardPainter
{
    public const int Width = 120;  // pixels
    public const int Height = 168; // pixels (5:7)

    private static readonly Rgba Paper = new(250, 248, 240);
    private static readonly Rgba Edge = new(120, 120, 128);
    private static readonly Rgba Red = new(200, 30, 45);
    private static readonly Rgba Black = new(25, 25, 35);
    private static readonly Rgba BackBlue = new(28, 58, 128);
    private static readonly Rgba BackLine = new(90, 130, 210);
    private static readonly Rgba CourtGold = new(236, 200, 96);

    // Pip centres for 2..10 as fractions of the card (x, y).
    private static readonly (float X, float Y)[][] pips =
    [
        [(0.5f, 0.22f), (0.5f, 0.78f)],
        [(0.5f, 0.22f), (0.5f, 0.5f), (0.5f, 0.78f)],
        [(0.32f, 0.22f), (0.68f, 0.22f), (0.32f, 0.78f), (0.68f, 0.78f)],
        [(0.32f, 0.22f), (0.68f, 0.22f), (0.5f, 0.5f), (0.32f, 0.78f), (0.68f, 0.78f)],
        [(0.32f, 0.22f), (0.68f, 0.22f), (0.32f, 0.5f), (0.68f, 0.5f), (0.32f, 0.78f), (0.68f, 0.78f)],
        [(0.32f, 0.22f), (0.68f, 0.22f), (0.5f, 0.36f), (0.32f, 0.5f), (0.68f, 0.5f), (0.32f, 0.78f), (0.68f, 0.78f)],
        [(0.32f, 0.22f), (0.68f, 0.22f), (0.5f, 0.36f), (0.32f, 0.5f), (0.68f, 0.5f), (0.5f, 0.64f), (0.32f, 0.78f), (0.68f, 0.78f)],
        [(0.32f, 0.2f), (0.68f, 0.2f), (0.32f, 0.4f), (0.68f, 0.4f), (0.5f, 0.5f), (0.32f, 0.6f), (0.68f, 0.6f), (0.32f, 0.8f), (0.68f, 0.8f)],
        [(0.32f, 0.2f), (0.68f, 0.2f), (0.5f, 0.3f), (0.32f, 0.4f), (0.68f, 0.4f), (0.32f, 0.6f), (0.68f, 0.6f), (0.5f, 0.7f), (0.32f, 0.8f), (0.68f, 0.8f)],
    ];

    /// <summary>Every picture by its sprite name: 52 faces ("2C" … "AS") and "back".</summary>
    public static IEnumerable<(string Name, RgbaImage Image)> All()
    {
        for (int code = 0; code < Card.Count; code++)
        {
            Card.TryFromCode((byte)code, out Card card);
            yield return (card.Name, Face(card));
        }
        yield return (Card.BackName, Back());
    }

    public static RgbaImage Face(Card card)
    {
        var image = Blank(Paper);
        Rgba ink = card.IsRed ? Red : Black;

        // Corner index: rank above a small suit, top-left and bottom-right.
        const float cell = 2.6f;
        float rankWidth = BlockFont.Measure(card.RankName, cell);
        float cornerX = 14 - rankWidth / 2 + 6;
        BlockFont.Draw(image, card.RankName, cornerX, 9, cell, ink);
        SuitShape.Draw(image, card.Suit, 20, 36, 14, ink);
        BlockFont.Draw(image, card.RankName, Width - cornerX - rankWidth, Height - 9 - BlockFont.Rows * cell, cell, ink);
        SuitShape.Draw(image, card.Suit, Width - 20, Height - 36, 14, ink);

        if (card.Rank == Card.HighRank)
        {
            SuitShape.Draw(image, card.Suit, Width / 2f, Height / 2f, 58, ink);
        }
        else if (card.Rank > 10)
        {
            image.FillRoundedRect(30, 34, Width - 30, Height - 34, 8, CourtGold);
            image.FillRoundedRect(34, 38, Width - 34, Height - 38, 6, Paper);
            float big = 6f;
            BlockFont.Draw(image, card.RankName, Width / 2f - BlockFont.Measure(card.RankName, big) / 2, 50, big, ink);
            SuitShape.Draw(image, card.Suit, Width / 2f, 118, 26, ink);
        }
        else
        {
            foreach (var (x, y) in pips[card.Rank - Card.LowRank]) SuitShape.Draw(image, card.Suit, 14 + x * (Width - 28), y * Height, 22, ink);
        }
        return image;
    }

    public static RgbaImage Back()
    {
        var image = Blank(BackBlue);
        // A diagonal lattice inside a light frame, clipped to the card's inner rounded box.
        const float inset = 10;
        image.Fill(inset, inset, Width - inset, Height - inset, (x, y) =>
            RgbaImage.InRoundedRect(x, y, inset, inset, Width - inset, Height - inset, 6)
            && (Near((x + y) % 16) || Near((x - y + 1600) % 16)), BackLine);
        image.Fill(inset - 3, inset - 3, Width - inset + 3, Height - inset + 3, (x, y) =>
            RgbaImage.InRoundedRect(x, y, inset - 3, inset - 3, Width - inset + 3, Height - inset + 3, 8)
            && !RgbaImage.InRoundedRect(x, y, inset - 1, inset - 1, Width - inset + 1, Height - inset + 1, 7), BackLine);
        SuitShape.Draw(image, 3, Width / 2f, Height / 2f, 34, new Rgba(240, 240, 255));
        return image;

        static bool Near(float v) => v < 1.6f;
    }

    // A rounded card with a thin edge on a transparent picture.
    private static RgbaImage Blank(Rgba body)
    {
        var image = new RgbaImage(Width, Height);
        image.FillRoundedRect(0, 0, Width, Height, 9, Edge);
        image.FillRoundedRect(1.5f, 1.5f, Width - 1.5f, Height - 1.5f, 8, body);
        return image;
    }
}
