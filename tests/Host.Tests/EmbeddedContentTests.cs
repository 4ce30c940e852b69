/*
 * Checks that EmbeddedContent.OfGame refuses an incomplete game folder with a
 * FileNotFoundException that names what is missing. The one theory fills a temporary folder a step
 * further in each row, from nothing to the description and one assembly, and deletes it
 * afterwards.
 */
using Host.DevStack;

namespace Host.Tests;

/// <summary>Another game's folder for the embedded run: what it must hold, and what a user is told when it does not.</summary>
public sealed class EmbeddedContentTests
{
    private const string Description = """{"resources":[{"name":"Hall/Hotfix","groups":["Hall"],"assets":["Assets/Hotfix/"]}]}""";

    [Theory]
    [InlineData(false, 0, "has no resources.json")]
    [InlineData(true, 0, "Hall.Hotfix.dll is not at")]
    [InlineData(true, 1, "Game.Hotfix.dll is not at")]
    public void A_game_folder_without_its_description_or_built_assemblies_is_refused_with_what_to_do(bool description, int built, string reason)
    {
        string game = Directory.CreateTempSubdirectory("host-game-").FullName;
        try
        {
            if (description) File.WriteAllText(Path.Combine(game, "resources.json"), Description);
            string hotfix = Directory.CreateDirectory(Path.Combine(game, "assets", "Assets", "Hotfix")).FullName;
            // Take follows the order of HotfixAssemblies: with built = 1 only its first entry is
            // written, and the row expects Game.Hotfix.dll to be the one reported.
            foreach (string dll in EmbeddedContent.HotfixAssemblies.Take(built)) File.WriteAllBytes(Path.Combine(hotfix, dll + ".bytes"), [1]);

            var e = Assert.Throws<FileNotFoundException>(() => EmbeddedContent.OfGame(game, out _));
            Assert.Contains(reason, e.Message);
            // The advice to build is expected only when the description is present.
            if (built < EmbeddedContent.HotfixAssemblies.Length && description) Assert.Contains("build the game first", e.Message);
        }
        finally
        {
            Directory.Delete(game, recursive: true);
        }
    }
}
