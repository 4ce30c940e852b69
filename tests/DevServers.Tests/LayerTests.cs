/*
 * Checks the repository's layering by reading its project files as XML, so no assembly is loaded
 * to find out what depends on what. RepoRoot locates the checkout, and ReferenceClosure follows
 * ProjectReference elements from a starting project to collect what it reaches. The tests then
 * hold those names against lists of wanted and unwanted projects, packages and words in source
 * code. The last test compares the direct references with the list drawn in docs/layers.md, so a
 * changed reference must be changed there too.
 */
using System.Xml.Linq;

namespace DevServers.Tests;

/// <summary>The servers and the publisher are built without the client's engine and framework.</summary>
public sealed class LayerTests
{
    /// <summary>
    /// Climbs from the test output folder to the closest ancestor holding GameClient.slnx, so the
    /// tests have to run from an output folder inside the checkout. Past the file system's root
    /// Parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every project <paramref name="project"/> references, directly or through others, by file name.</summary>
    private static SortedSet<string> ReferenceClosure(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([Path.GetFullPath(project)]);
        while (pending.Count > 0)
        {
            string path = pending.Pop();
            // Add returns false for a path already expanded. That loads a shared project once, and
            // it also ends the walk should references form a cycle.
            if (!seen.Add(path)) continue;
            foreach (XElement reference in XDocument.Load(path).Descendants("ProjectReference"))
            {
                // Include is relative to the referring project and may use backslashes, which are
                // no separators on Linux. In src/Publisher/Publisher.csproj, "..\X\X.csproj"
                // becomes src/X/X.csproj.
                string include = reference.Attribute("Include")!.Value.Replace('\\', '/');
                pending.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, include)));
            }
        }
        // Folders are dropped here, and the starting project is in the result as well.
        return new SortedSet<string>(seen.Select(Path.GetFileName)!, StringComparer.Ordinal);
    }

    [Theory]
    [InlineData("src/DevServers/DevServers.csproj")]
    [InlineData("src/Publisher/Publisher.csproj")]
    public void The_servers_and_the_publisher_link_neither_the_engine_nor_the_framework(string project)
    {
        SortedSet<string> closure = ReferenceClosure(Path.Combine(RepoRoot(), project));
        // Proves that the walk followed references at all; a closure holding just the starting
        // project would pass the absence checks below.
        Assert.Contains("ResourceFormats.csproj", closure);
        Assert.DoesNotContain("Engine.csproj", closure);
        Assert.DoesNotContain("Engine.Raylib.csproj", closure);
        Assert.DoesNotContain("Framework.csproj", closure);
    }

    [Theory]
    [InlineData("src/Host/Host.csproj")]
    [InlineData("src/DevServers/DevServers.csproj")]
    public void The_one_process_game_server_and_the_host_carry_no_cluster_dependency(string project)
    {
        string root = RepoRoot();
        SortedSet<string> closure = ReferenceClosure(Path.Combine(root, project));
        Assert.DoesNotContain("Cluster.csproj", closure);
        // Package references are gathered from the project files whose names are in the closure,
        // so a package counts even when a referenced project brings it in. Copies below bin and
        // obj are skipped.
        var packages = Directory.GetFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => closure.Contains(Path.GetFileName(p)) && !p.Contains("/bin/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal))
            .SelectMany(p => XDocument.Load(p).Descendants("PackageReference").Select(r => r.Attribute("Include")!.Value));
        Assert.DoesNotContain(packages, p => p.StartsWith("Microsoft.Orleans", StringComparison.Ordinal) || p is "Npgsql" or "StackExchange.Redis");
    }

    [Fact]
    public void The_host_reaches_the_development_stack_only_through_its_seam()
    {
        string root = RepoRoot();
        // Direct references this time, not the closure. They are sorted, so their order in the
        // project file does not matter, but adding or removing one fails the test.
        var direct = XDocument.Load(Path.Combine(root, "src/Host/Host.csproj")).Descendants("ProjectReference")
            .Select(r => Path.GetFileName(r.Attribute("Include")!.Value.Replace('\\', '/'))).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Engine.Raylib.csproj", "Host.DevStack.csproj", "Main.csproj"], direct);
        // The harness's libraries come along to the Host's build; its code still names only the seam.
        foreach (string file in Directory.GetFiles(Path.Combine(root, "src/Host"), "*.cs", SearchOption.AllDirectories)
                     .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)))
        {
            // The word boundaries let "DevServers.Core" match, because a dot ends a word, while
            // "Host.DevStack" does not. The whole text is searched, so a mention in a comment or
            // string counts too.
            var named = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), @"\b(DevServers|Publisher|SampleArt)\b");
            Assert.False(named.Success, Path.GetFileName(file) + " names " + named.Value + " past the dev stack's seam");
        }
        SortedSet<string> product = ReferenceClosure(Path.Combine(root, "src/Main/Main.csproj"));
        // Each harness project must be absent from the product and present behind the seam. The
        // second check keeps the first from passing merely because a project was renamed.
        foreach (string harness in new[] { "DevServers.Core.csproj", "Publisher.Core.csproj", "SampleArt.csproj", "Hall.Hotfix.csproj" })
        {
            Assert.DoesNotContain(harness, product);
            Assert.Contains(harness, ReferenceClosure(Path.Combine(root, "src/Host.DevStack/Host.DevStack.csproj")));
        }
    }

    [Fact]
    public void The_layers_doc_lists_every_project_reference()
    {
        string root = RepoRoot();
        var code = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string top in new[] { "src", "tools", "hotfix" })
            foreach (string project in Directory.GetFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
                foreach (XElement reference in XDocument.Load(project).Descendants("ProjectReference"))
                    code.Add(Path.GetFileNameWithoutExtension(project) + " -> " + Path.GetFileNameWithoutExtension(reference.Attribute("Include")!.Value.Replace('\\', '/')));

        string doc = File.ReadAllText(Path.Combine(root, "docs", "layers.md"));
        int list = doc.IndexOf("Every project reference of", StringComparison.Ordinal);
        Assert.True(list >= 0, "docs/layers.md has no list of every project reference");
        // Takes the first fenced block after the heading; 3 is the length of the fence mark.
        int start = doc.IndexOf("```", list, StringComparison.Ordinal) + 3;
        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string line in doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)].Split('\n'))
        {
            // "A ──► B, C" yields "A -> B" and "A -> C", the same form as the entries in code. A
            // line without the arrow splits into one part and is ignored.
            string[] sides = line.Split("──►", 2, StringSplitOptions.TrimEntries);
            if (sides.Length == 2)
                foreach (string to in sides[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) drawn.Add(sides[0] + " -> " + to);
        }
        Assert.True(code.SetEquals(drawn), "docs/layers.md's reference list and the project files differ. In the projects only: " +
            string.Join("; ", code.Except(drawn)) + ". In the doc only: " + string.Join("; ", drawn.Except(code)) + ".");
    }
}
