using System.Diagnostics;
using Engine.Rendering;

namespace Host.Tests;

public sealed class WindowRunTests
{
    [Fact]
    public async Task The_app_under_xvfb_writes_a_screenshot_of_the_scene()
    {
        string? xvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfbRun is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("xvfb-run is missing; CI=true requires the window run.");
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth).");
        }
        string dir = Directory.CreateTempSubdirectory("host-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "out.png");
            var start = new ProcessStartInfo(xvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Host.dll"), "--frames", "10", "--screenshot", shot, "--data", Path.Combine(dir, "data") })
                start.ArgumentList.Add(a);
            using Process run = Process.Start(start)!;
            Task<string> stdout = run.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            Task<string> stderr = run.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            await run.WaitForExitAsync(timeout.Token);
            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + await stdout + await stderr);

            Texture image = Framework.Resource.PngDecoder.Decode(await File.ReadAllBytesAsync(shot, TestContext.Current.CancellationToken));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Color filled = image.GetPixel(400, 320);
            Assert.True(filled.R > 200 && filled.B < 150, "the filled half of the picture is orange, got " + filled);
            Assert.Equal(DemoScene.Background, image.GetPixel(800, 320).WithAlpha(255)); // the empty half
            int bright = 0;
            for (int y = 30; y < 90; y++)
                for (int x = 440; x < 840; x++)
                    if (image.GetPixel(x, y).R > 200) bright++;
            Assert.True(bright > 500, "the title is drawn");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
