using Engine.Rendering;

namespace Host.Tests;

/// <summary>Reading what a window run left behind: its screenshots (PNG), its UI dumps ("path: text" lines) and colours near an expected one.</summary>
internal static class WindowShots
{
    public static Texture Shot(string path) => Framework.Resource.PngDecoder.Decode(File.ReadAllBytes(path));

    public static string Shown(string dump, string path) =>
        dump.Split('\n').FirstOrDefault(l => l.StartsWith(path + ": ", StringComparison.Ordinal))?[(path.Length + 2)..]
        ?? throw new Xunit.Sdk.XunitException($"{path} is not in the dump:\n{dump}");

    public static bool Near(Color expected, Color actual, int tolerance = 14) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    public static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, got {actual}");
}
