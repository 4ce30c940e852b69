using System.Text.RegularExpressions;
using Engine.Rendering;

namespace Host.Tests;

/// <summary>The app in its window under Xvfb: screenshots of the built-in forms, checked by pixels and by the texts on screen.</summary>
public sealed class WindowRunTests
{
    private static async Task<(Texture Shot, string[] Texts)> RunWindow(string dir, params string[] args)
    {
        string shot = Path.Combine(dir, "out.png");
        var (exit, output, errors) = await HostProcess.Run(XvfbRun.Require(),
            new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(HostProcess.Folder(), "Host.dll"),
                "--screenshot", shot, "--dump-texts", "--data", Path.Combine(dir, "data") }.Concat(args),
            TimeSpan.FromSeconds(90), "The window run did not end.");
        Assert.True(exit == 0, "exit " + exit + ": " + output + errors);
        Texture image = Framework.Resource.PngDecoder.Decode(await File.ReadAllBytesAsync(shot, TestContext.Current.CancellationToken));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        string[] texts = output.Split('\n').Where(l => l.StartsWith("text: ", StringComparison.Ordinal)).Select(l => l[6..].TrimEnd('\r')).ToArray();
        return (image, texts);
    }

    private static void Near(Color expected, Color actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;
        Assert.True(near, what + ": expected about " + expected + ", got " + actual);
    }

    [Fact]
    public async Task The_update_form_shows_the_real_download_part_way()
    {
        using var dirFolder = TempFolder.Create("host-window-");
        string dir = dirFolder.Path;
        // The embedded resource server sends the first 4 KiB at once and the rest about five seconds later: frame 150 is mid-file.
        var (image, texts) = await RunWindow(dir, "--throttle", "800", "--frames", "150");
        Assert.Contains("Update Resouring...", texts);
        string percent = Assert.Single(texts, t => Regex.IsMatch(t, "^[0-9]+%$"));
        int p = int.Parse(percent.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(p, 1, 99);
        Assert.Contains(texts, t => t.Contains("files", StringComparison.Ordinal)); // the tips line: counts, bytes, speed

        // The bar: filled up to the percentage, the track after it (760 × 24 in the 960 × 600 design, shown 1.2 times as
        // large: 912 px wide from x = 184, y = 364..392).
        int filledEnd = 184 + (int)(p * 9.12);
        Near(new Color(0x5A, 0xC8, 0x78), image.GetPixel(Math.Max(186, filledEnd - 10), 378), "filled bar");
        if (p < 97) Near(new Color(0x3C, 0x46, 0x64), image.GetPixel(1090, 378), "empty track");
        Near(new Color(0x1C, 0x24, 0x3C), image.GetPixel(20, 20), "form background");
    }

    [Fact]
    public async Task A_failed_version_request_shows_the_retry_dialog()
    {
        using var dirFolder = TempFolder.Create("host-window-");
        string dir = dirFolder.Path;
        string record = Path.Combine(dir, "build.json");
        // Port 1 on loopback: nothing listens, the request fails at once.
        File.WriteAllText(record, """
            {"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},
             "environment":{"env":"dev","branch":"dev"}}
            """);
        var (image, texts) = await RunWindow(dir, "--build-info", record, "--frames", "60");
        Assert.Contains(texts, t => t.StartsWith("The game version could not be checked", StringComparison.Ordinal));
        Assert.Contains("Retry", texts);
        Assert.DoesNotContain("Cancel", texts); // buttons without a callback are not shown

        Near(new Color(0xF2, 0xF4, 0xF8), image.GetPixel(260, 200), "dialog panel");
        Near(new Color(0x3C, 0x78, 0xDC), image.GetPixel(540, 480), "the one (retry) button, centred");
        Color behind = image.GetPixel(100, 100);
        Assert.True(behind.R < 0x1C && behind.B < 0x3C, "the form behind the dialog is darkened, got " + behind);
    }
}
