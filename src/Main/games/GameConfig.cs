using Engine;
using Main;

namespace Games;

/// <summary>The persisted switch of the framework's debugger window, and whether debugging may be offered at all.</summary>
public static class GameConfig
{
    /// <summary>Key of the switch in the engine's key-value store (an integer, 1 = on).</summary>
    public const string GAME_DEV = "Game_Dev";

    /// <summary>
    /// True exactly when the stored integer is 1 (absent reads false), so a value written reads back the same after a
    /// restart. Writing stores 1 or 0 and shows or hides the debugger window at once (shown only where debugging is available).
    /// </summary>
    public static bool IS_OPEN_DEBUG
    {
        get => World.Current is { } world && world.Prefs.GetInt(GAME_DEV, 0) == 1;
        set
        {
            World world = World.RequireCurrent;
            world.Prefs.SetInt(GAME_DEV, value ? 1 : 0);
            world.Prefs.Save();
            if (ClientContext.For(world).Debugger is { } debugger) debugger.ActiveWindow = value && debugAvailable;
        }
    }

    /// <summary>In a production build, what the native layer says; in every other build true.</summary>
    public static bool debugAvailable
    {
        get
        {
            ClientContext? context = ClientContext.Current;
            BuildInfo? build = context?.BuildInfo;
            if (build is null || !build.IsProd()) return true;
            // Production: the native layer decides; without a bridge in the scene debugging stays off.
            return context?.Get<Main.bridge.NativeBridge>()?.IsDebug() ?? false;
        }
    }
}
