using Engine.Rendering;
using static Host.Tests.WindowShots;

namespace Host.Tests;

/// <summary>
/// The sample under Xvfb driven by real X input (xdotool through the script's x-click and x-key): a click with no hold
/// opens the table, keys stake and call, Escape goes back, F11 makes the window fill the screen with the layout kept,
/// Escape asks to quit and the dialog's Quit ends the run cleanly. Checked by pixels and by the texts the UI tree holds.
/// </summary>
public sealed class RealInputWindowTests
{
    [Fact]
    public async Task Clicks_with_no_hold_keys_full_screen_and_the_quit_dialog_work_through_the_x_server()
    {
        string xvfbRun = XvfbRun.Require();
        XvfbRun.RequireTool("xdotool");
        using var dirFolder = TempFolder.Create("real-input-");
        string dir = dirFolder.Path;
        string F(string name) => Path.Combine(dir, name);
        string script = $"""
            wait-text Lobby/Connection/State "Online over TCP"
            x-click Lobby/Play
            wait-text Table/Status "Higher or lower?"
            x-key Right
            wait-text Table/Stake "Stake 5K"
            x-key Up Down
            wait-text Table/Status "You win|The house wins"
            screenshot {F("table.png")}
            dump-ui {F("table.txt")}
            x-key Escape
            wait-object Lobby
            x-click Lobby/Connection/Kcp
            wait-text Lobby/Connection/State "Online over KCP"
            x-key F11
            wait 0.5
            screenshot {F("full.png")}
            dump-ui {F("full.txt")}
            x-key alt+Return
            wait 0.5
            screenshot {F("windowed.png")}
            expect-text Lobby/Title "High-Low Lobby"
            x-key Escape
            wait-text NativeDialogForm/Panel/Message "Quit High-Low?"
            screenshot {F("dialog.png")}
            dump-ui {F("dialog.txt")}
            x-click NativeDialogForm/Panel/Confirm
            expect-quit 10
            """;
        File.WriteAllText(F("run.script"), script);
        // A screen larger than the window, so full screen changes the size.
        var (exit, output, errors) = await HostProcess.Run(xvfbRun,
            ["-a", "-s", "-screen 0 1600x900x24", "dotnet", Path.Combine(HostProcess.Folder(), "Host.dll"), "--data", F("data"), "--script", F("run.script")],
            TimeSpan.FromSeconds(120), "The window run driven by X input did not end.");
        Assert.True(exit == 0, "exit " + exit + ": " + output + errors);
        Assert.Contains("script: line 2 ok: x-click Lobby/Play", output);
        Assert.Contains("ok: expect-quit 10", output);

        // The table after a round played by keys: the stake one step up, the round settled, the felt drawn.
        string table = File.ReadAllText(F("table.txt"));
        Assert.Equal("Stake 5K", Shown(table, "Table/Stake/Caption"));
        Assert.Matches("^(You win \\+|The house wins)", Shown(table, "Table/Status"));
        Assert.Equal("Rounds played: 1", Shown(table, "Table/Rounds"));
        Texture tableShot = Shot(F("table.png"));
        Assert.Equal((1280, 720), (tableShot.Width, tableShot.Height));
        AssertNear(new Color(18, 92, 58), tableShot.GetPixel(10, 300), "the felt");

        // Full screen: the window fills the 1600×900 screen and the lobby keeps its layout, scaled (×1.25).
        Texture full = Shot(F("full.png"));
        Assert.Equal((1600, 900), (full.Width, full.Height));
        AssertNear(new Color(20, 46, 40), full.GetPixel(5, 895), "the lobby background to the corner");
        AssertNear(new Color(214, 150, 40), full.GetPixel(350 * 5 / 4, 365 * 5 / 4), "the KCP button, selected, where the layout puts it");
        AssertNear(new Color(52, 96, 150), full.GetPixel(100 * 5 / 4, 365 * 5 / 4), "the TCP button");
        Assert.Equal("Online over KCP", Shown(File.ReadAllText(F("full.txt")), "Lobby/Connection/State"));

        // Alt+Enter: back to the window (and not a press of Enter for the lobby, whose table stayed closed).
        Texture windowed = Shot(F("windowed.png"));
        Assert.Equal((1280, 720), (windowed.Width, windowed.Height));

        // The quit dialog over the lobby, with its words.
        string dialog = File.ReadAllText(F("dialog.txt"));
        Assert.Equal("Quit", Shown(dialog, "NativeDialogForm/Panel/Confirm/Text"));
        Assert.Equal("Stay", Shown(dialog, "NativeDialogForm/Panel/Cancel/Text"));
        AssertNear(new Color(0xF2, 0xF4, 0xF8), Shot(F("dialog.png")).GetPixel(800, 330), "the dialog panel");

        // A clean quit: the settings were written, with the transport for the next start, and the log file is there.
        string settings = File.ReadAllText(Directory.GetFiles(F("data"), "settings.json", SearchOption.AllDirectories).Single());
        Assert.Contains("\"KCP\"", settings);
        Assert.True(File.Exists(Path.Combine(F("data"), "log.log")), "the log file is in the data folder");
    }
}
