using System.Reflection;
using Main;
using Main.bridge;

namespace Hall.Hotfix;

/// <summary>The entry the start-up chain calls once both hot-update assemblies are loaded.</summary>
public static class HotfixEntry
{
    /// <summary>Type in the game assembly that registers the game with the lobby.</summary>
    public const string GameModuleType = "Game.Hotfix.GameModule";

    /// <summary>Line written to the log when the code starts.</summary>
    public const string StartedLine = "Hall.Hotfix started";

    public const string DictionaryAsset = "Assets/Hall/Dictionary/Hall.txt";

    public static void Start()
    {
        GameEntry.Instance.World.Log.Info(StartedLine);
        // The game assembly registers itself; it sees the lobby's types because both share one load context.
        ProcedureCodeInit.GameAssembly?.GetType(GameModuleType)?.GetMethod("Register", BindingFlags.Public | BindingFlags.Static)?.Invoke(null, null);

        GameConnection connection = GameConnection.Create();
        Languages.LoadDictionary(DictionaryAsset);
        foreach (Lobby.Game game in Lobby.Games) Languages.LoadDictionary(game.DictionaryAsset);
        LobbyAudio.Load();
        LobbyScreen.Show(connection);
        connection.Start(LobbyScreen.RememberedTransport());
        GameEntry.NativeBridge.OnInitHall();
        // The progress form has done its job.
        GameEntry.Event.Fire(null, UpdateResourseFormDisposeEvent.Create());
    }
}
