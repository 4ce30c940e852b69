/*
 * Checks platform names, emulation, the device id, URL opening, orientation and quitting through a
 * headless world. World options supply what a test needs to control: the emulated platform, the
 * data folder or the URL opener. The refusal test also listens to the world's log, since a refused
 * URL must both return false and log an error.
 */
using Engine.Platform;
using Engine.Runners;

namespace Engine.Tests.Platform;

public sealed class PlatformInfoTests
{
    /// <summary>
    /// Stands in for the system's opener, so a passing URL is kept in a list and no browser starts.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened = [];
        public void Open(Uri url) => Opened.Add(url);
    }

    /// <summary>
    /// Case is ignored, and short forms such as "ios" and "mac" map to the player platforms.
    /// </summary>
    [Theory]
    [InlineData("android", PlatformId.Android)]
    [InlineData("IPhonePlayer", PlatformId.IPhonePlayer)]
    [InlineData("ios", PlatformId.IPhonePlayer)]
    [InlineData("windowseditor", PlatformId.WindowsEditor)]
    [InlineData("mac", PlatformId.MacPlayer)]
    public void Platform_names_parse(string text, PlatformId expected)
    {
        Assert.True(PlatformNames.TryParse(text, out PlatformId id));
        Assert.Equal(expected, id);
    }

    /// <summary>
    /// "3" is listed because Enum.TryParse accepts numbers, so parsing with it alone would let the
    /// text through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("playstation")]
    public void Unknown_platform_names_are_refused(string text) => Assert.False(PlatformNames.TryParse(text, out _));

    [Fact]
    public void Emulation_reports_the_chosen_platform_and_keeps_the_real_one()
    {
        using var runner = new HeadlessRunner(new WorldOptions { EmulatedPlatform = PlatformId.Android, ConsoleOut = null });
        Assert.Equal(PlatformId.Android, runner.World.Platform.Platform);
        Assert.True(runner.World.Platform.IsMobile);
        Assert.True(runner.World.Platform.IsEmulated);
        // Compared with the detected platform and not a fixed one, so the test holds on any host.
        Assert.Equal(PlatformNames.DetectActual(), runner.World.Platform.ActualPlatform);
    }

    [Fact]
    public void Device_id_is_made_once_and_kept_in_the_data_folder()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("device-");
        try
        {
            string first;
            // The first runner is disposed before the second opens the same folder, so the id has
            // to outlive the world that made it.
            using (var a = new HeadlessRunner(new WorldOptions { DataFolder = folder.FullName, ConsoleOut = null })) first = a.World.Platform.DeviceId;
            using var b = new HeadlessRunner(new WorldOptions { DataFolder = folder.FullName, ConsoleOut = null });
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, b.World.Platform.DeviceId);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void Open_url_passes_absolute_urls_and_refuses_files_and_relative_texts()
    {
        var opener = new RecordingOpener();
        using var runner = new HeadlessRunner(new WorldOptions { UrlOpener = opener, ConsoleOut = null, ConsoleError = null });
        int errors = 0;
        runner.World.Log.MessageLogged += (_, _, t) => errors += t == Engine.Logging.LogType.Error ? 1 : 0;
        Assert.True(runner.World.Platform.OpenUrl("https://example.com/a b?x=1&y=2"));
        // The URL reaches the opener in escaped form, with the space as %20 and the query kept.
        Assert.Equal("https://example.com/a%20b?x=1&y=2", Assert.Single(opener.Opened).AbsoluteUri);
        Assert.False(runner.World.Platform.OpenUrl("file:///bin/sh"));
        Assert.False(runner.World.Platform.OpenUrl("--help"));
        // On Unix, Uri reads a path with a leading slash as an absolute file URI, so testing for
        // an absolute URL alone would not refuse it.
        Assert.False(runner.World.Platform.OpenUrl("/usr/bin/xterm"));
        Assert.Single(opener.Opened);
        Assert.Equal(3, errors);
    }

    [Fact]
    public void Orientation_reshapes_the_window_and_quit_stops_the_runner()
    {
        using var runner = new HeadlessRunner();
        ScreenInfo screen = runner.World.Screen;
        screen.SetSize(1280, 720);
        // Turning to portrait swaps the sides, 1280 by 720 to 720 by 1280, and the landscape
        // setting below swaps them back.
        screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal((720, 1280), (screen.Width, screen.Height));
        Assert.Equal(DeviceOrientation.Portrait, runner.World.Platform.DeviceOrientation);
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((1280, 720), (screen.Width, screen.Height));

        runner.World.Platform.Clipboard = "copied";
        Assert.Equal("copied", runner.World.Platform.Clipboard);

        runner.World.Platform.Quit();
        // Quit was requested before the run, so not even the first of the ten frames may be
        // counted.
        runner.Run(10);
        Assert.Equal(0, runner.World.Time.FrameCount);
    }
}
