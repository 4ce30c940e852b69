using Interop;

namespace NetLab;

/// <summary>
/// One update sample: a device holding version 1 started with the Host until its hot-update code ran, the server
/// offering patches or not (its patch index hidden). The bytes are what the resource server's port carried (both
/// directions); the requests are the resource server's log lines of the sample.
/// </summary>
internal sealed record UpdateSample(string Change, bool Patches, double Ms, long LinkBytes, long ChangedBytes, int Requests, int PatchesFetched,
    int FilesFetchedWhole, bool Holds)
{
    /// <summary>The updated device started once more, nothing left to fetch (ms; NaN where not taken): what any start costs.</summary>
    public double AgainMs { get; init; } = double.NaN;
}

internal sealed partial class LabRun
{
    /// <summary>The two changes an update is measured with: the change's name, the staged asset it edits, the edit.</summary>
    public static readonly (string Name, string Asset, Func<byte[], byte[]> Edit)[] UpdateChanges =
    [
        ("code change", "Assets/Hotfix/Hall.Hotfix.dll.bytes", ContentEdits.LoadableCodeChange),
        ("changed asset", "Assets/Lab/Padding0.bytes", ContentEdits.AssetChange),
    ];

    /// <summary>
    /// A device that finished a fresh start of version 1 is copied for every sample; each change is published as the next
    /// version into the served folder while the servers run; its samples alternate between the patch index served and
    /// hidden (renamed out of the served folder), the order flipped each round.
    /// </summary>
    private async Task Updates(Link link, LabProcess resources, string dir, ProfileResult result, CancellationToken cancel)
    {
        string v1 = Path.Combine(dir, "device-v1");
        long before = (await link.Bytes())["resources"];
        result.ColdStartMs.Add(await StartHost(link, v1, "v1", dir, null, cancel));
        result.ColdLinkBytes.Add((await link.Bytes())["resources"] - before);
        string hidden = Path.Combine(dir, "hidden-patch-index");
        int version = 1;
        foreach (var (change, asset, edit) in UpdateChanges)
        {
            var (files, index) = content.PublishChange(++version, asset, edit);
            if (files.Length == 0) throw new LabException($"the {change} published as version {version} changed no served file");
            if (index.Length == 0) throw new LabException($"version {version} ({change}) was published without a patch index");
            long changed = files.Sum(f => new FileInfo(f).Length);
            say($"  version {version}, {change}: {files.Length} changed file(s), {changed:N0} B whole");
            try
            {
                for (int i = 1; i <= options.Samples; i++)
                {
                    foreach (bool patches in i % 2 == 1 ? new[] { true, false } : [false, true])
                    {
                        ServeIndex(index, hidden, patches);
                        result.Updates.Add(await UpdateSample(link, resources, dir, v1, $"{change.Split(' ')[0]}-{i}-{(patches ? "patch" : "whole")}",
                            change, patches, files, changed, cancel));
                        UpdateSample s = result.Updates[^1];
                        say($"  {change}, {(patches ? "patches" : "whole files")}: {ResultsWriter.Ms(s.Ms)}, {s.LinkBytes:N0} B on the link, {s.Requests} requests");
                    }
                }
            }
            finally
            {
                ServeIndex(index, hidden, serve: true);
            }
        }
    }

    private async Task<UpdateSample> UpdateSample(Link link, LabProcess resources, string dir, string v1, string name, string change, bool patches,
        string[] files, long changed, CancellationToken cancel)
    {
        string device = Path.Combine(dir, "device-" + name);
        CopyFolder(v1, device);
        try
        {
            int lines = resources.Lines().Length;
            long before = (await link.Bytes())["resources"];
            double ms = await StartHost(link, device, "update-" + name, dir, null, cancel);
            long bytes = (await link.Bytes())["resources"] - before;
            // "resources: GET /Linux/Hall/Hotfix.1a2b3c4d.dat 200 3 ms"
            string[] served = resources.Lines()[lines..].Where(l => l.Contains(" GET ", StringComparison.Ordinal)).ToArray();
            int patchesFetched = served.Count(l => l.Contains(".patch ", StringComparison.Ordinal));
            string[] names = files.Select(f => "/" + Path.GetFileName(f) + " ").ToArray();
            int whole = served.Count(l => names.Any(n => l.Contains(n, StringComparison.Ordinal)));
            if (!patches && patchesFetched > 0) throw new LabException($"{name}: a patch was fetched with the patch index hidden");
            var (holds, _) = SameBytes(device, files);
            // The same device started again: nothing to fetch, what every start costs on this link.
            double again = patches ? await StartHost(link, device, "again-" + name, dir, null, cancel) : double.NaN;
            return new UpdateSample(change, patches, ms, bytes, changed, served.Length, patchesFetched, whole, holds) { AgainMs = again };
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    /// <summary>Puts the patch index in the served folder, or moves it out of it: the servers serve from disk, so the next request sees it.</summary>
    private static void ServeIndex(string[] index, string hidden, bool serve)
    {
        Directory.CreateDirectory(hidden);
        foreach (string file in index)
        {
            string away = Path.Combine(hidden, Path.GetFileName(file));
            if (serve && File.Exists(away)) File.Move(away, file);
            else if (!serve && File.Exists(file)) File.Move(file, away);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) throw new LabException($"no device folder at {from} (its fresh start failed)");
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

}
