using System.Numerics;
using Hall.Hotfix;

namespace Game.Hotfix;

/// <summary>The game's start, called by the hall's entry once both assemblies are loaded.</summary>
public static class GameModule
{
    /// <summary>Line written to the log when the game part starts.</summary>
    public const string StartedLine = "MyGame game module started";

    public static void Start(WelcomeScreen screen)
    {
        Main.GameEntry.Instance.World.Log.Info(StartedLine);
        WelcomeScreen.Text(screen.Root, "Game", new Vector2(640, 460), 22, "Welcome.Game");
    }
}
