/*
 * Turns a suit number into a point test and paints it through RgbaImage.Fill, which calls the test
 * for its sample points. Each symbol is a union of circles and triangles, or one formula for the
 * diamond, so overlapping parts count once and leave no seam.
 */
namespace SampleArt;

/// <summary>The four suit symbols as inside-tests on a unit square (−1..1 both ways, y pointing down).</summary>
internal static class SuitShape
{
    public static Func<float, float, bool> Of(int suit) => suit switch
    {
        0 => Club,
        1 => Diamond,
        2 => Heart,
        3 => Spade,
        _ => throw new ArgumentOutOfRangeException(nameof(suit), suit, "Suits run 0 to 3."),
    };

    /// <summary>Draws a suit symbol centred on (cx, cy), <paramref name="size"/> pixels across.</summary>
    public static void Draw(RgbaImage image, int suit, float cx, float cy, float size, Rgba colour)
    {
        var shape = Of(suit);
        float h = size / 2;
        // Maps pixels to the unit square: with cx 20 and size 14, h is 7 and x from 13 to 27
        // becomes −1 to 1.
        image.Fill(cx - h, cy - h, cx + h, cy + h, (x, y) => shape((x - cx) / h, (y - cy) / h), colour);
    }

    private static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // Inside the triangle a, b, c (either winding).
    private static bool Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // Each value's sign tells which side of one edge the point is on. Mixed signs mean
        // outside; a zero, on an edge, counts as neither.
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static bool Heart(float x, float y) =>
        Circle(x, y, -0.46f, -0.38f, 0.5f) || Circle(x, y, 0.46f, -0.38f, 0.5f) || Triangle(x, y, -0.93f, -0.2f, 0.93f, -0.2f, 0, 0.95f);

    private static bool Diamond(float x, float y) => MathF.Abs(x) / 0.78f + MathF.Abs(y) <= 1f;

    private static bool Spade(float x, float y) =>
        Circle(x, y, -0.44f, 0.2f, 0.45f) || Circle(x, y, 0.44f, 0.2f, 0.45f) || Triangle(x, y, -0.88f, 0.05f, 0.88f, 0.05f, 0, -0.98f)
        || Triangle(x, y, 0, 0.2f, -0.38f, 0.98f, 0.38f, 0.98f);

    /// <summary>
    /// The small fourth circle fills the gap between the three leaves, whose edges stop at y −0.08
    /// and x ±0.08.
    /// </summary>
    private static bool Club(float x, float y) =>
        Circle(x, y, 0, -0.48f, 0.4f) || Circle(x, y, -0.48f, 0.14f, 0.4f) || Circle(x, y, 0.48f, 0.14f, 0.4f) || Circle(x, y, 0, 0.05f, 0.22f)
        || Triangle(x, y, 0, 0.05f, -0.38f, 0.98f, 0.38f, 0.98f);
}
