using System.Diagnostics;

namespace Publisher;

/// <summary>
/// Uploads a published folder to a site in the order that never shows a device a record before its files:
/// OUT/resources/ to the site's root first (resources, patches, lists), then OUT/versions/ to /BRANCH/ (the
/// records). The target is a folder, or an rsync destination (anything with a ':' before its first '/',
/// "host:/srv/game"), which is handed to rsync as one argument, never to a shell.
/// </summary>
public static class SiteRelease
{
    /// <summary>Uploads; each step's lines go to <paramref name="progress"/>. Returns the files copied (folder targets).</summary>
    public static int Upload(string outputFolder, string target, string branch, Action<string> progress)
    {
        string resources = Path.Combine(outputFolder, "resources");
        string versions = Path.Combine(outputFolder, "versions");
        if (!Directory.Exists(resources) || !Directory.Exists(versions))
            throw new PublishException($"'{outputFolder}' holds no published version (resources/ and versions/ are both needed).");
        if (!ResourceFormats.ResourceNames.IsSafe(branch) || branch.Contains('/')) throw new PublishException($"Branch '{branch}' is not a safe folder name.");
        if (IsRemote(target))
        {
            Rsync(resources, target, progress);
            Rsync(versions, target.TrimEnd('/') + "/" + branch, progress);
            return 0;
        }
        int copied = CopyNewer(resources, target, progress);
        copied += CopyNewer(versions, Path.Combine(target, branch), progress);
        return copied;
    }

    /// <summary>An rsync destination ("host:path", "user@host:path"), not a local folder.</summary>
    public static bool IsRemote(string target)
    {
        int colon = target.IndexOf(':', StringComparison.Ordinal);
        int slash = target.IndexOf('/', StringComparison.Ordinal);
        // "C:\..." is a Windows folder, not a host called C.
        return colon > 1 && (slash < 0 || colon < slash);
    }

    // Files whose bytes differ are copied, each to a temporary name and renamed, so the site never serves half a file.
    private static int CopyNewer(string from, string to, Action<string> progress)
    {
        int copied = 0;
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.EndsWith(ResourceFormats.ResourceLayout.PartialSuffix, StringComparison.Ordinal)) continue;
            string target = Path.Combine(to, relative);
            if (File.Exists(target) && SameBytes(file, target)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target + ResourceFormats.ResourceLayout.PartialSuffix, overwrite: true);
            File.Move(target + ResourceFormats.ResourceLayout.PartialSuffix, target, overwrite: true);
            progress($"copied {relative.Replace('\\', '/')} to {to}");
            copied++;
        }
        return copied;
    }

    private static bool SameBytes(string a, string b)
    {
        var ia = new FileInfo(a);
        var ib = new FileInfo(b);
        if (ia.Length != ib.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    private static void Rsync(string from, string to, Action<string> progress)
    {
        var start = new ProcessStartInfo("rsync") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // -a keeps times so a later run sends only what changed; --delay-updates renames every file into place at the end.
        foreach (string a in new[] { "-a", "--delay-updates", "--exclude", "*" + ResourceFormats.ResourceLayout.PartialSuffix, from.TrimEnd('/', '\\') + "/", to.TrimEnd('/') + "/" })
            start.ArgumentList.Add(a);
        progress($"rsync -a --delay-updates {from}/ {to}/");
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new PublishException("rsync could not be started.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new PublishException("rsync could not be started (is it installed?): " + e.Message);
        }
        using (process)
        {
            string errors = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new PublishException($"rsync to '{to}' failed with exit code {process.ExitCode}: {errors.Trim()}");
        }
    }
}
