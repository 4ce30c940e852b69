namespace Bench.Report;

/// <summary>Finds the repository checkout above the running binaries (the folder holding GameClient.slnx).</summary>
internal static class RepoRoot
{
    public static string? Find()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
            }
        }
        return null;
    }
}
