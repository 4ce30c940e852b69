using System.Reflection;
using Main;

namespace Hall.Hotfix;

/// <summary>The entry the start-up chain calls once both hot-update assemblies are loaded (the name is fixed).</summary>
public static class HotfixEntry
{
    /// <summary>Line written to the log when the code starts.</summary>
    public const string StartedLine = "MyGame started";

    /// <summary>The hall's dictionary, published as the resource "Hall/Dictionary" (see resources.json).</summary>
    public const string DictionaryAsset = "Assets/Hall/Dictionary/Hall.txt";

    /// <summary>The game assembly's own start, found by name: the hall cannot reference the game, which loads after it.</summary>
    public const string GameModuleType = "Game.Hotfix.GameModule";

    public static void Start()
    {
        GameEntry.Instance.World.Log.Info(StartedLine);
        WelcomeScreen screen = WelcomeScreen.Show();
        Dictionaries.Load(DictionaryAsset);
        ProcedureCodeInit.GameAssembly?.GetType(GameModuleType)?.GetMethod("Start", BindingFlags.Public | BindingFlags.Static)
            ?.Invoke(null, [screen]);
        // The progress form has done its job.
        GameEntry.Event.Fire(null, UpdateResourseFormDisposeEvent.Create());
    }
}
