namespace SampleArt;

/// <summary>Our 5×7 block letters for the card ranks, drawn as rounded blocks at any size.</summary>
internal static class BlockFont
{
    public const int Columns = 5;
    public const int Rows = 7;

    // One string per row, '#' = ink.
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['A'] = ["..#..", ".#.#.", "#...#", "#...#", "#####", "#...#", "#...#"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
    };

    /// <summary>Width of <paramref name="text"/> in pixels at <paramref name="cell"/> pixels a block, one block between letters.</summary>
    public static float Measure(string text, float cell) => text.Length == 0 ? 0 : (text.Length * (Columns + 1) - 1) * cell;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y).</summary>
    public static void Draw(RgbaImage image, string text, float x, float y, float cell, Rgba colour)
    {
        foreach (char ch in text)
        {
            if (!glyphs.TryGetValue(ch, out var rows)) throw new ArgumentException($"No block letter for '{ch}'.", nameof(text));
            for (int r = 0; r < Rows; r++)
            {
                for (int c = 0; c < Columns; c++)
                {
                    if (rows[r][c] != '#') continue;
                    float l = x + c * cell, t = y + r * cell;
                    // Blocks overlap a little so neighbours join into strokes.
                    image.FillRoundedRect(l - cell * 0.14f, t - cell * 0.14f, l + cell * 1.14f, t + cell * 1.14f, cell * 0.22f, colour);
                }
            }
            x += (Columns + 1) * cell;
        }
    }
}
