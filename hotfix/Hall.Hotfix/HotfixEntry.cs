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
        LobbyAudio.Load();
        // The lobby is built once its words are in: its first frame shows texts, not keys. The progress form
        // stays up meanwhile and goes with the lobby's first frame.
        string[] dictionaries = [DictionaryAsset, .. Lobby.Games.Select(g => g.DictionaryAsset)];
        int waiting = dictionaries.Length;
        foreach (string asset in dictionaries)
        {
            Languages.LoadDictionary(asset, () =>
            {
                if (--waiting == 0) ShowLobby(connection);
            });
        }
    }

    private static void ShowLobby(GameConnection connection)
    {
        LobbyScreen.Show(connection);
        connection.Start(LobbyScreen.RememberedTransport());
        GameEntry.NativeBridge.OnInitHall();
        // The progress form has done its job.
        GameEntry.Event.Fire(null, UpdateResourseFormDisposeEvent.Create());
    }
}
