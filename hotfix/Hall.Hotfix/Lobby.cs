namespace Hall.Hotfix;

/// <summary>The games the lobby offers, as the game assemblies register them.</summary>
public static class Lobby
{
    private static readonly List<string> s_Games = [];

    public static IReadOnlyList<string> Games => s_Games;

    public static void AddGame(string name)
    {
        if (!s_Games.Contains(name)) s_Games.Add(name);
    }
}
