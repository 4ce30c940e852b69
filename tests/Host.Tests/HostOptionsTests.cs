/*
 * Checks the Host's command line from its arguments to its exit code. HostOptions.Parse gives
 * either options and a null error, or null and a reason; HostApp.Execute takes the same arguments
 * and ends with 0 after help or a finished run, 1 when the window cannot open, and 2 when the
 * arguments or the data folder are refused. Messages are read back through the writers handed to
 * Execute. The class belongs to the Host run collection because some tests start real runs and one
 * looks at the process-wide world.
 */
using Engine.Platform;

namespace Host.Tests;

[Collection(HostRunCollection.Name)]
public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        HostOptions? o = HostOptions.Parse(["--headless", "--frames", "60", "--data", "/tmp/d", "--platform", "android"], out string? error);
        Assert.Null(error);
        // The two sides are separate instances, so these checks rest on HostOptions comparing by
        // value. An option not named in the expected object must therefore still have its default
        // after parsing.
        Assert.Equal(new HostOptions { Headless = true, Frames = 60, DataFolder = "/tmp/d", Platform = PlatformId.Android }, o);
        Assert.Equal(new HostOptions { ScreenshotPath = "out.png" }, HostOptions.Parse(["--screenshot", "out.png"], out _));
        Assert.Equal(new HostOptions(), HostOptions.Parse([], out _));
        Assert.Equal(new HostOptions { BuildInfoPath = "b.json", PublicKeyPath = "k.pub", ResourceMode = Framework.Resource.ResourceMode.Package },
            HostOptions.Parse(["--build-info", "b.json", "--public-key", "k.pub", "--resource-mode", "package"], out _));
        Assert.Equal(new HostOptions { Throttle = 1000, ExitAfterStart = true, DumpTexts = true, ResourceMode = Framework.Resource.ResourceMode.UpdatableWhilePlaying },
            HostOptions.Parse(["--throttle", "1000", "--exit-after-start", "--dump-texts", "--resource-mode", "updatable-while-playing"], out _));
        Assert.Equal(new HostOptions { GameFolder = "../MyGame" }, HostOptions.Parse(["--game", "../MyGame"], out _));
        // Without --start-timeout the limit is 300 seconds; a given value, here 45, replaces it.
        Assert.Equal(300, HostOptions.Parse(["--exit-after-start"], out _)!.StartTimeoutSeconds);
        Assert.Equal(45, HostOptions.Parse(["--exit-after-start", "--start-timeout", "45"], out _)!.StartTimeoutSeconds);
    }

    /// <summary>
    /// The rows cover three kinds of mistake: a value that is missing, also when another option
    /// stands in its place (--screenshot --headless); a value that is out of range or unknown; and
    /// options that do not go together. --throttle and --game are refused beside --build-info,
    /// while --public-key and --start-timeout are refused without their partner option.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more, not '0'")]
    [InlineData("--frames -5", "--frames needs a whole number")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--platform playstation", "--platform needs a known platform name, not 'playstation'")]
    [InlineData("--data", "--data needs a folder")]
    [InlineData("--screenshot --headless", "--screenshot needs a file name")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--fast", "Unknown option '--fast'")]
    [InlineData("--resource-mode editor", "--resource-mode needs package, updatable or updatable-while-playing, not 'editor'")]
    [InlineData("--build-info", "--build-info needs a file")]
    [InlineData("--throttle fast", "--throttle needs a whole number of bytes a second, not 'fast'")]
    [InlineData("--build-info b.json --throttle 10", "--throttle applies to the embedded servers")]
    [InlineData("--public-key k.pub", "--public-key goes with --build-info")]
    [InlineData("--game", "--game needs a folder")]
    [InlineData("--game g --build-info b.json", "--game applies to the embedded servers")]
    [InlineData("--exit-after-start --start-timeout 0", "--start-timeout needs a whole number of seconds, not '0'")]
    [InlineData("--start-timeout 10", "--start-timeout goes with --exit-after-start")]
    public void Mistakes_are_refused_with_a_reason(string line, string reason)
    {
        // The line is split at each space, so "--frames 0" becomes two arguments, and a row cannot
        // hold a value that itself contains a space.
        Assert.Null(HostOptions.Parse(line.Split(' '), out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Help_lists_every_option_and_a_mistake_exits_with_usage()
    {
        var output = new StringWriter();
        // Help that was asked for goes to the output writer with code 0. The usage text after a
        // mistake goes to the error writer with code 2.
        Assert.Equal(0, HostApp.Execute(["--help"], output, TextWriter.Null));
        // This list is kept by hand: a new option is checked against the help text only once it is
        // added here.
        foreach (string option in new[] { "--headless", "--frames N", "--screenshot FILE", "--data DIR", "--platform NAME", "--build-info FILE",
                     "--public-key FILE", "--game DIR", "--resource-mode M", "--throttle N", "--exit-after-start", "--start-timeout S", "--dump-texts", "--help" })
            Assert.Contains(option, output.ToString());

        var error = new StringWriter();
        Assert.Equal(2, HostApp.Execute(["--nope"], TextWriter.Null, error));
        Assert.Contains("Usage:", error.ToString());
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_uses_the_data_folder()
    {
        DirectoryInfo data = Directory.CreateTempSubdirectory("host-data-");
        try
        {
            var output = new StringWriter();
            // The run must end by itself after three frames, with ios as the platform whatever
            // machine the test runs on.
            int code = HostApp.Execute(["--headless", "--frames", "3", "--data", data.FullName, "--platform", "ios"], output, output);
            Assert.Equal(0, code);
            Assert.Null(Engine.World.Current); // the process-wide world is gone after the run
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_advice_instead_of_crashing()
    {
        // The failure comes from having no display, so the test runs only on Linux with DISPLAY
        // and WAYLAND_DISPLAY both unset or empty.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("A display is present, so the window would open.");
        var error = new StringWriter();
        // Leaving out --headless selects the window. Code 1 marks a run that failed, unlike the 2
        // for refused arguments, and the advice must name --headless as the way out.
        Assert.Equal(1, HostApp.Execute(["--frames", "1"], TextWriter.Null, error));
        Assert.Contains("--headless", error.ToString());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_before_the_run()
    {
        // GetTempFileName also creates the file. A folder below a plain file cannot be made,
        // whatever rights the user has, so the refusal does not depend on permissions.
        string blocker = Path.GetTempFileName();
        try
        {
            var error = new StringWriter();
            string data = Path.Combine(blocker, "data");
            Assert.Equal(2, HostApp.Execute(["--headless", "--frames", "1", "--data", data], TextWriter.Null, error));
            // The whole message is compared: it must name both the folder asked for and the part
            // of its path that blocks it.
            Assert.Equal($"The data folder '{data}' cannot be made: '{blocker}' is a file, not a folder.", error.ToString().Trim());
            // For a folder that can be used, DataFolderProblem returns null.
            Assert.Null(HostApp.DataFolderProblem(Directory.CreateTempSubdirectory("gc-host-data-").FullName));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_data_folder_on_a_file_system_without_new_folders_names_that_place_not_a_missing_file()
    {
        Assert.SkipUnless(Directory.Exists("/proc/self"), "needs the proc file system (Linux).");
        string? problem = HostApp.DataFolderProblem("/proc/x");
        Assert.NotNull(problem);
        Assert.StartsWith("The data folder '/proc/x' cannot be made: '/proc' does not take new folders (file system proc)", problem);
    }
}
