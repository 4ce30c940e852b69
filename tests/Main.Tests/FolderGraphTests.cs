/*
 * Checks the folder dependencies of the sources under src/Main against the graph in
 * docs/layers.md, then checks that they form no loop. One side is read from the code: comments and
 * literals are blanked out, top-level types are mapped to their folders, and each mention of such
 * a type from another folder becomes an edge. The other side is parsed from a fenced block in the
 * document. Both yield sets of "from -> to" strings, so the two must keep exactly the same
 * spelling for the set differences to work.
 */
using System.Text.RegularExpressions;

namespace Main.Tests;

/// <summary>
/// The folders of the client system use each other in one direction only, and docs/layers.md draws every arrow the
/// code has. A folder uses another when its code names a type declared there (comments and texts aside).
/// </summary>
public sealed partial class FolderGraphTests
{
    /// <summary>
    /// Climbs from the test's output folder until a parent holds GameClient.slnx, so the test
    /// doesn't depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    // "net/http" and "net/socket" are folders of their own; every other folder counts with its sub-folders.
    private static string FolderOf(string main, string file)
    {
        string[] parts = Path.GetRelativePath(main, file).Replace('\\', '/').Split('/');
        // For example, "net/http/X.cs" gives "net/http", while "ui/a/X.cs" gives "ui".
        return parts[0] == "net" ? parts[0] + "/" + parts[1] : parts[0];
    }

    /// <summary>
    /// The leftmost match wins, so "//" inside a string goes with the string and a quote inside a
    /// comment goes with the comment. Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex CommentsAndTexts();

    // Types at the top of a file (file-scoped namespaces: column 0); nested ones are reached through them.
    [GeneratedRegex(@"^(?:public |internal )?(?:static |sealed |abstract |partial |readonly |ref )*(?:class|struct|interface|enum|record(?: struct| class)?|delegate [\w<>?,\s]+?) ([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Name();

    private static SortedSet<string> CodeEdges(string main)
    {
        // Files directly in the main folder are left out, as they belong to no sub-folder. A space
        // replaces each match so that the tokens around it don't merge.
        var sources = Directory.GetFiles(main, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal) && Path.GetDirectoryName(f) != main)
            .ToDictionary(f => f, f => CommentsAndTexts().Replace(File.ReadAllText(f), " "));
        // A type name maps to a set because several folders may declare the same name; a mention
        // then counts as a use of each of them.
        var home = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (file, code) in sources)
            foreach (Match m in TopLevelType().Matches(code))
            {
                if (!home.TryGetValue(m.Groups[1].Value, out var folders)) home[m.Groups[1].Value] = folders = [];
                folders.Add(FolderOf(main, file));
            }
        var edges = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (file, code) in sources)
        {
            string from = FolderOf(main, file);
            // Matching is by bare word, so a member that shares a type's name also makes an edge.
            foreach (string name in Name().Matches(code).Select(m => m.Value).Distinct())
                if (home.TryGetValue(name, out var folders))
                    foreach (string to in folders.Where(t => t != from)) edges.Add(from + " -> " + to);
        }
        return edges;
    }

    // The folder graph of docs/layers.md: lines "from ──► to, to, ..." in the block after its folders' heading.
    private static SortedSet<string> DocumentedEdges(string root)
    {
        string doc = File.ReadAllText(Path.Combine(root, "docs", "layers.md"));
        int section = doc.IndexOf("## Folders of the client system", StringComparison.Ordinal);
        Assert.True(section >= 0, "docs/layers.md has no section on the client system's folders");
        int start = doc.IndexOf("```", section, StringComparison.Ordinal) + 3;
        string block = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        var edges = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string line in block.Split('\n'))
        {
            // "a ──► b, c" yields "a -> b" and "a -> c"; lines without an arrow are skipped.
            string[] sides = line.Split("──►", 2, StringSplitOptions.TrimEntries);
            if (sides.Length < 2) continue;
            foreach (string to in sides[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                edges.Add(sides[0] + " -> " + to);
        }
        return edges;
    }

    [Fact]
    public void No_folder_of_the_client_system_is_in_a_loop_and_the_doc_draws_every_arrow()
    {
        string root = RepoRoot();
        SortedSet<string> code = CodeEdges(Path.Combine(root, "src", "Main"));
        SortedSet<string> drawn = DocumentedEdges(root);
        string[] undrawn = code.Except(drawn).ToArray(), unused = drawn.Except(code).ToArray();
        Assert.True(undrawn.Length == 0 && unused.Length == 0,
            "docs/layers.md's folder graph and the code differ. Used, not drawn: " + string.Join("; ", undrawn) +
            ". Drawn, not used: " + string.Join("; ", unused) +
            ". (context/ names no folder above it: a per-world part of a higher folder is kept with ClientContext.Part<T>().)");

        // A lookup returns an empty sequence for a missing key, so folders that use nothing need
        // no special case below.
        var next = code.Select(e => e.Split(" -> ")).ToLookup(e => e[0], e => e[1]);
        foreach (string folder in next.Select(g => g.Key))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var pending = new Stack<string>(next[folder]);
            while (pending.Count > 0)
            {
                string at = pending.Pop();
                Assert.False(at == folder, folder + " is in a loop with the folders it uses");
                // Expanding each folder once ends the walk even when it meets a loop that doesn't
                // pass through the starting folder.
                if (seen.Add(at)) foreach (string to in next[at]) pending.Push(to);
            }
        }
    }
}
