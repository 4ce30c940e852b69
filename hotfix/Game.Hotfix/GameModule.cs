namespace Game.Hotfix;

/// <summary>Registers the sample game with the lobby when the lobby starts.</summary>
public static class GameModule
{
    public const string Name = "Sample game";

    public static void Register() => Hall.Hotfix.Lobby.AddGame(Name);
}
