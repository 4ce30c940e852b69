using Engine.Scene;

namespace Hall.Hotfix;

/// <summary>The games the lobby offers, as the game assemblies register them: a caption key, a dictionary resource and how to open it.</summary>
public static class Lobby
{
    /// <summary>One game: <see cref="Open"/> builds its screen under the given parent and calls back when the player leaves.</summary>
    public sealed record Game(string Name, string CaptionKey, string DictionaryAsset, Func<Action, SceneObject> Open);

    private static readonly List<Game> games = [];

    public static IReadOnlyList<Game> Games => games;

    public static void AddGame(Game game)
    {
        if (!games.Exists(g => g.Name == game.Name)) games.Add(game);
    }
}
