using System.Diagnostics;
using System.Security.Cryptography;

namespace Interop;

/// <summary>
/// Builds a Go program of ours offline against Debian's Go source tree, once per source version, into the
/// temp folder; the KCP interop peer and the kcp-go echo benchmark share it.
/// </summary>
internal static class GoProgram
{
    public const string GoPathRoot = "/usr/share/gocode";                       // Debian's Go source tree
    public const string KcpGoFolder = GoPathRoot + "/src/github.com/xtaci/kcp-go";

    private const int BuildTimeoutMs = 180_000;                                  // go build, cold cache (ms)

    private static readonly object BuildLock = new();

    /// <summary>The go command on PATH (or Debian's), null when the toolchain is not installed.</summary>
    public static string? FindGo()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, "go");
            if (File.Exists(candidate)) return candidate;
        }
        return File.Exists("/usr/lib/go/bin/go") ? "/usr/lib/go/bin/go" : null;
    }

    /// <summary>Path of <paramref name="source"/> built as <paramref name="name"/>; builds it when this version is not built yet.</summary>
    public static string Build(string go, string source, string name)
    {
        string key = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(source)))[..16].ToLowerInvariant();
        string root = Path.Combine(Path.GetTempPath(), name);
        string exe = Path.Combine(root, key, name);
        lock (BuildLock)
        {
            if (File.Exists(exe)) return exe;
            Directory.CreateDirectory(Path.GetDirectoryName(exe)!);
            // Build beside the target and rename, so concurrent processes never run a half-written file.
            string temp = exe + "." + Environment.ProcessId + ".tmp";
            var info = new ProcessStartInfo(go)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "build", "-o", temp, source }) info.ArgumentList.Add(arg);
            // GOPATH mode against Debian's source tree: offline, no module downloads.
            info.Environment["GO111MODULE"] = "off";
            info.Environment["GOPATH"] = Path.Combine(root, "gopath") + Path.PathSeparator + GoPathRoot;
            info.Environment["GOCACHE"] = Path.Combine(root, "gocache");
            info.Environment["GOFLAGS"] = "";
            info.Environment["GOENV"] = "off";
            info.Environment["GOPROXY"] = "off";
            info.Environment["GOTOOLCHAIN"] = "local";
            info.Environment["CGO_ENABLED"] = "0";
            using Process build = Process.Start(info) ?? throw new InvalidOperationException("go build did not start");
            var stdout = build.StandardOutput.ReadToEndAsync();
            var stderr = build.StandardError.ReadToEndAsync();
            if (!build.WaitForExit(BuildTimeoutMs))
            {
                try
                {
                    build.Kill();
                }
                catch (InvalidOperationException)
                {
                    // Exited between the time-out and the kill.
                }
                throw new TimeoutException($"go build of {name} took longer than {BuildTimeoutMs / 1000} s");
            }
            if (build.ExitCode != 0)
                throw new InvalidOperationException($"go build of {name} failed ({build.ExitCode}): {stdout.Result}{stderr.Result}");
            File.Move(temp, exe, overwrite: true);
            return exe;
        }
    }
}
