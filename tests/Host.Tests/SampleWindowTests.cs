using Engine.Rendering;
using static Host.Tests.WindowShots;

namespace Host.Tests;

/// <summary>
/// The sample lobby and table in the window under Xvfb, driven by an input script: screenshots of the update
/// form, the lobby and the table, checked by pixels and by the texts the UI tree holds.
/// </summary>
public sealed class SampleWindowTests
{
    // Share of the pixels in the rectangle that are near the colour.
    private static double Share(Texture image, int x0, int y0, int x1, int y1, Color colour)
    {
        int near = 0, all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++, all++)
            {
                if (Near(colour, image.GetPixel(x, y), 20)) near++;
            }
        }
        return (double)near / all;
    }

    [Fact]
    public async Task The_update_form_the_lobby_and_the_table_are_drawn_with_their_texts()
    {
        using var dirFolder = TempFolder.Create("sample-window-");
        string dir = dirFolder.Path;
        string F(string name) => Path.Combine(dir, name);
        string script = $"""
            wait-text UpdateResourceForm/Tips "files"
            screenshot {F("form.png")}
            dump-ui {F("form.txt")}
            wait-text Lobby/Connection/State "Online over TCP"
            wait 0.3
            screenshot {F("lobby.png")}
            dump-ui {F("lobby.txt")}
            click Lobby/Play
            wait-text Table/Status "Higher or lower?"
            wait 0.6
            screenshot {F("table.png")}
            dump-ui {F("table.txt")}
            quit
            """;
        File.WriteAllText(F("run.script"), script);
        var (exit, output, errors) = await HostProcess.Run(XvfbRun.Require(),
            ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(HostProcess.Folder(), "Host.dll"),
                "--data", F("data"), "--script", F("run.script"), "--throttle", "60000"],
            TimeSpan.FromSeconds(120), "The scripted window run did not end.");
        Assert.True(exit == 0, "exit " + exit + ": " + output + errors);

        // The update form, part way: its background and its tips line with the file counts.
        Texture form = Shot(F("form.png"));
        Assert.Equal((1280, 720), (form.Width, form.Height));
        AssertNear(new Color(0x1C, 0x24, 0x3C), form.GetPixel(20, 20), "form background");
        Assert.Contains("files", Shown(File.ReadAllText(F("form.txt")), "UpdateResourceForm/Tips"));

        // The lobby: its background, the selected transport, the gold balance, and its texts.
        Texture lobby = Shot(F("lobby.png"));
        string lobbyTexts = File.ReadAllText(F("lobby.txt"));
        AssertNear(new Color(20, 46, 40), lobby.GetPixel(10, 710), "lobby background");
        AssertNear(new Color(214, 150, 40), lobby.GetPixel(100, 365), "the TCP button, selected");
        AssertNear(new Color(52, 96, 150), lobby.GetPixel(300, 365), "the KCP button");
        Assert.True(Share(lobby, 1000, 30, 1240, 75, new Color(240, 205, 110)) > 0.04, "the balance is drawn in gold");
        Assert.Equal("Coins: 10K", Shown(lobbyTexts, "Lobby/Balance"));
        Assert.Equal("Online over TCP", Shown(lobbyTexts, "Lobby/Connection/State"));
        Assert.Equal("Play High-Low", Shown(lobbyTexts, "Lobby/Play/Caption"));

        // The table: the felt, the deck's blue back, the dealt card's paper, and the call on offer.
        Texture table = Shot(F("table.png"));
        string tableTexts = File.ReadAllText(F("table.txt"));
        AssertNear(new Color(18, 92, 58), table.GetPixel(10, 300), "the felt");
        Assert.True(Share(table, 250, 180, 370, 360, new Color(28, 58, 128)) > 0.3, "the deck shows the card back");
        Assert.True(Share(table, 575, 175, 705, 365, new Color(250, 248, 240)) > 0.5, "the dealt card is face up");
        Assert.Equal("Higher or lower?", Shown(tableTexts, "Table/Status"));
        Assert.Matches("^(Higher|Lower) ×[0-9]+\\.[0-9]{2}$", tableTexts.Contains("Higher ×") ? Shown(tableTexts, "Table/Higher/Caption") : Shown(tableTexts, "Table/Lower/Caption"));
    }

    // What a player sees first and around the edges: the lobby's first frame has its words, the window is named in the
    // player's language (read from the X server), and in a window that is not 16:9 the bars on all four sides are
    // the screen's own colour.
    [Fact]
    public async Task The_first_lobby_frame_has_its_words_the_window_its_name_and_the_bars_the_screen_colour()
    {
        XvfbRun.RequireTool("xdotool");
        using var dirFolder = TempFolder.Create("sample-window-edges-");
        string dir = dirFolder.Path;
        string F(string name) => Path.Combine(dir, name);
        string script = $"""
            wait-object Lobby 60
            dump-ui {F("first.txt")}
            x-title "High-Low"
            wait-text Lobby/Connection/State "Online over TCP"
            click Lobby/Settings/MusicMute
            x-key F11
            wait 1
            screenshot {F("lobby.png")}
            click Lobby/Play
            wait-text Table/Status "Higher or lower?"
            wait 0.3
            screenshot {F("table.png")}
            click Table/Back
            click Lobby/Settings/Language.Indonesian
            wait-text Lobby/Title "Lobi High-Low"
            x-title "High-Low"
            quit
            """;
        File.WriteAllText(F("run.script"), script);
        var (exit, output, errors) = await HostProcess.Run(XvfbRun.Require(),
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(HostProcess.Folder(), "Host.dll"),
                "--data", F("data"), "--script", F("run.script")],
            TimeSpan.FromSeconds(120), "The scripted window run did not end.");
        Assert.True(exit == 0, "exit " + exit + ": " + output + errors);

        string first = File.ReadAllText(F("first.txt"));
        Assert.DoesNotContain("<NoKey>", first);
        Assert.Equal("High-Low Lobby", Shown(first, "Lobby/Title"));
        Assert.Equal("Play High-Low", Shown(first, "Lobby/Play/Caption"));

        foreach (var (shot, colour) in new[] { ("lobby.png", new Color(20, 46, 40)), ("table.png", new Color(18, 92, 58)) })
        {
            Texture image = Shot(F(shot));
            Assert.Equal((1280, 1024), (image.Width, image.Height)); // full screen on a 5:4 screen: bars above and below
            foreach (var (x, y, side) in new[] { (640, 8, "top"), (640, 1015, "bottom"), (4, 60, "top left"), (1275, 1000, "bottom right") })
                AssertNear(colour, image.GetPixel(x, y), $"{shot}: the {side} bar");
        }
        // The muted music's slider (its fill from x = 60, 152 px below the top on this screen) is grey, not gold.
        AssertNear(new Color(92, 106, 100), Shot(F("lobby.png")).GetPixel(70, 152 + 490 + 104 + 12), "the muted music slider");
    }
}
