namespace Game.Hotfix;

/// <summary>Registers the high-low table with the lobby when the lobby starts.</summary>
public static class GameModule
{
    public const string Name = "HighLow";
    public const string DictionaryAsset = "Assets/Game/Dictionary/Game.txt";

    public static void Register() => Hall.Hotfix.Lobby.AddGame(new Hall.Hotfix.Lobby.Game(Name, "Game.Play", DictionaryAsset, TableScreen.Open));
}
