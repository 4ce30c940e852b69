/*
 * Measures what patches cost and save when resources are updated: publish time, bytes fetched, and
 * the time and memory a device needs to rebuild a large file. Run goes through three updates and
 * then calls Apply for the single 20 MB file; both work on a Case, which holds the assets, the
 * published output, the device folder and an in-process server under one temporary folder. A Case
 * has a fixed order: publish version 1, edit the assets, publish version 2, then update the
 * device. Each measured update starts from the saved copy of version 1, so rounds do not affect
 * one another.
 */
using System.Diagnostics;
using DevServers;
using Framework.Resource;
using Publisher;
using ResourceFormats;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// Delta updates as they ship: the publisher making patches (publish time beside a publish without them), the
/// bytes a device fetches for an update with patches against the changed files' whole sizes, and a device
/// rebuilding a 20 MB file from its patch through the resource service from the real resource server on
/// 127.0.0.1 (time and bytes allocated, beside fetching the whole file), alternated rounds.
/// </summary>
internal static class PatchSuite
{
    /// <summary>
    /// Also the name of the output subfolder and the key under which the publisher returns its
    /// record.
    /// </summary>
    private const string Platform = "Linux";
    /// <summary>
    /// Each resource made here is in this one group, so updating the group brings over the whole
    /// version.
    /// </summary>
    private const string Group = "Hall";

    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        r.Heading("Delta updates");
        r.Paragraph("Each update below is published as version 2 over version 1 by `ResourcePublisher` (patches from the last 3 " +
            "contents, zstd at level " + ResourcePatch.DefaultLevel + " with long-distance matching, on the inflated archives) " +
            "and fetched by the resource service of a device that holds version 1, from the real resource server on 127.0.0.1. " +
            "\"On the wire\" counts the resource bodies the device fetched (patch index and list not counted: a few hundred bytes " +
            "and the list, the same with or without patches). The code change is made on the built hall assembly: 40 bytes " +
            "inserted in its middle (every later offset moves), its 16-byte module id changed and 64 four-byte values " +
            "rewritten across the file, standing for what a rebuild after a one-line edit changes (a stand-in, not a compiler run); the changed asset is a 4.9 MB incompressible file with 5 % of its bytes rewritten in one run.");
        var rows = new List<string[]>();
        // The first target picks its rows by the words "code change" in the name, so renaming a
        // case can take it out of that check.
        foreach (var (name, groupBytes, changeAsset) in new[]
        {
            ("sample, code change", 0L, false),
            ("19.8 MB group, code change", 19_800_000L, false),
            ("19.8 MB group, changed asset", 19_800_000L, true),
        })
        {
            using var c = Case.Make(groupBytes);
            // Must come before the edit: it starts the server and saves the version 1 device that
            // the later updates begin from.
            c.Publish(1, 3);
            c.Change(changeAsset);
            var withPatches = new List<double>();
            var without = new List<double>();
            // Half the configured rounds, but at least three: 10 gives 5 and 4 gives 3.
            for (int round = 0; round < Math.Max(3, o.Rounds / 2); round++)
            {
                // Alternated, each into a fresh copy of version 1, so both see the same machine.
                without.Add(c.TimePublish(2, 0));
                withPatches.Add(c.TimePublish(2, 3));
            }
            // The timed publishes went into copies that are deleted again, so version 2 has to be
            // published for real before the device can fetch it. Doing it after the timing leaves
            // the output at version 1 while the copies are taken.
            c.Publish(2, 3);
            var (changed, wire) = c.Update();
            log.WriteLine($"patch {name}: changed {changed} B, on the wire {wire} B, publish {Median(withPatches):F0} vs {Median(without):F0} ms");
            rows.Add([name, Bytes(changed), Bytes(wire), Percent(wire, changed), Spread(withPatches), Spread(without)]);
        }
        r.Table(["Update", "Changed files, whole", "On the wire with patches", "Share", "Publish with patches (median, min–max)", "Publish without"], rows);
        // Reads the share back from the table cell that Percent wrote, so column 3 must stay a
        // number in invariant format followed by a percent sign. "3.2%" becomes 3.2 and passes.
        r.Target("a small code change: on the wire ≤ 10 % of the changed files' whole sizes",
            rows.Where(x => x[0].Contains("code change")).All(x => double.Parse(x[3].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture) <= 10),
            string.Join("; ", rows.Where(x => x[0].Contains("code change")).Select(x => $"{x[0]}: {x[3]}")));

        Apply(r, o, log);
    }

    // One 20 MB resource changed a little: the device rebuilds it from the patch, or fetches it whole.
    private static void Apply(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        const int size = 20_000_000;
        // A separate case with a single resource, so the figures belong to one file. The order is
        // publish, edit, publish, since the second publish makes the patch from the first one's
        // content.
        using var c = Case.Single(size);
        c.Publish(1, 3);
        c.EditSingle();
        c.Publish(2, 3);
        var patched = new List<double>();
        var whole = new List<double>();
        var patchedBytes = new List<double>();
        var wholeBytes = new List<double>();
        // One round more than configured, because round 0 runs both ways but is thrown away.
        for (int round = 0; round < o.Rounds + 1; round++)
        {
            var (pt, pa) = c.TimedUpdate(usePatches: true);
            var (wt, wa) = c.TimedUpdate(usePatches: false);
            if (round == 0) continue; // warm-up
            patched.Add(pt);
            whole.Add(wt);
            patchedBytes.Add(pa);
            wholeBytes.Add(wa);
        }
        log.WriteLine($"patch apply 20 MB: patched {Median(patched):F0} ms, whole {Median(whole):F0} ms, allocated {Median(patchedBytes) / 1e6:F1} MB");
        r.Paragraph($"A {size / 1e6:0} MB resource (half incompressible, half text-like) with 1 KB changed in its middle, updated by the " +
            $"resource service from version 1 to 2: with its patch (download of {Bytes(c.PatchBytes)}, inflate of the old file, patch, " +
            "deflate of the new file and the checks a download gets) and with the whole file fetched from loopback. " +
            $"{o.Rounds} alternated rounds after one warm-up; time from the update's start to its completion, allocations of every thread.");
        // Both kinds of update share costs such as verifying, and the server allocates in this
        // process too. Subtracting the medians leaves roughly what rebuilding adds: 60 MB against
        // 25 MB would give 35 MB, or 1.75 times the file, under the limit of 2.
        double rebuild = Median(patchedBytes) - Median(wholeBytes);
        r.Table(["Update of one 20 MB file", "Time (median, min–max)", "Worst", "Allocated (median)", "Allocated ÷ file"],
        [
            ["rebuilt from its patch", Spread(patched), $"{patched.Max():F0} ms", Bytes(Median(patchedBytes)), Ratio(Median(patchedBytes) / size)],
            ["whole file over loopback", Spread(whole), $"{whole.Max():F0} ms", Bytes(Median(wholeBytes)), Ratio(Median(wholeBytes) / size)],
            ["the rebuild's own (difference)", "-", "-", Bytes(rebuild), Ratio(rebuild / size)],
        ]);
        // Judged on the median; the worst round is shown beside it but does not decide.
        r.Target("rebuilding a 20 MB file: ≤ 0.5 s", Median(patched) <= 500, $"median {Median(patched):F0} ms, worst {patched.Max():F0} ms");
        r.Target("rebuilding a 20 MB file: memory ≤ 2× the file (the rebuild's allocations beyond a whole-file update's)", rebuild <= 2.0 * size,
            $"{rebuild / size:F3}× (the old and the new archive; {Median(patchedBytes) / size:F3}× with the update's own)");
    }

    private static string Spread(List<double> ms) => $"{Median(ms):F0} ms ({ms.Min():F0}–{ms.Max():F0})";

    /// <summary>
    /// Shares below 0.1 % get a second decimal so that they stay readable: 12,000 of 20,000,000
    /// bytes prints as 0.06%, where one decimal would show 0.1%.
    /// </summary>
    private static string Percent(double part, double whole) =>
        (100 * part / whole).ToString(part * 1000 < whole ? "F2" : "F1", System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>A published folder, a device and a resource server, all in a temporary folder.</summary>
    private sealed class Case : IDisposable
    {
        /// <summary>
        /// Assets, output, device, keys and the two helper copies all lie below this folder, which
        /// Dispose deletes.
        /// </summary>
        private readonly string root = Directory.CreateTempSubdirectory("gc-bench-patch-").FullName;
        private readonly ResourceDescription description;
        /// <summary>
        /// The publisher is given the private key and the device the public one, so both must come
        /// from the same pair.
        /// </summary>
        private readonly string privateKey, publicKey;
        /// <summary>
        /// Null until the first Publish, then kept for the life of the case. TimePublish needs its
        /// address and so cannot run before that.
        /// </summary>
        private HttpServer? server;
        private string Assets => Path.Combine(root, "assets");
        private string Out => Path.Combine(root, "out");
        private string Device => Path.Combine(root, "device");
        private string Served => Path.Combine(Out, "resources", Platform);
        /// <summary>
        /// Set by Make, not by Single, so a code change needs a case that came from Make.
        /// </summary>
        private string codeAsset = "";
        /// <summary>
        /// What the latest Publish returned for the platform. Update and TimedUpdate bring the
        /// device to this version; TimePublish leaves it alone.
        /// </summary>
        private Main.VersionInfo? record;

        /// <summary>
        /// Bytes fetched by the latest update that had patches. A whole-file round does not
        /// overwrite it, so Apply can print it after its alternating rounds.
        /// </summary>
        public long PatchBytes { get; private set; }

        /// <summary>
        /// Keeps the caller's description object itself, which lets Make add resources to it after
        /// the case exists. Make needs the case first, for its asset paths.
        /// </summary>
        private Case(ResourceDescription description)
        {
            this.description = description;
            (privateKey, publicKey) = SigningKeys.LoadOrCreate(Path.Combine(root, "keys"));
        }

        // The sample's hot-update code and dictionaries as the embedded run stages them (built beside the Host), padded
        // to groupBytes with incompressible files as the network lab does.
        public static Case Make(long groupBytes)
        {
            string host = StartupBenchmark.HostFolderPath;
            var description = new ResourceDescription();
            var c = new Case(description);
            foreach (string dll in new[] { "Hall.Hotfix.dll", "Game.Hotfix.dll" })
            {
                string target = Path.Combine(c.Assets, "Assets", "Hotfix", dll + ".bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(host, dll), target);
            }
            description.Resources.Add(new ResourceDescription.Item { Name = "Hall/Hotfix", Groups = [Group], Assets = ["Assets/Hotfix/"] });
            CopyFolder(Path.Combine(host, "HotfixContent"), Path.Combine(c.Assets, "Assets"));
            description.Resources.Add(new ResourceDescription.Item { Name = "Hall/Dictionary", Groups = [Group], Assets = ["Assets/Hall/Dictionary/"] });
            description.Resources.Add(new ResourceDescription.Item { Name = "Game/Dictionary", Groups = [Group], Assets = ["Assets/Game/Dictionary/"] });
            c.codeAsset = Path.Combine(c.Assets, "Assets", "Hotfix", "Hall.Hotfix.dll.bytes");
            // Measured after the code and dictionaries are in place, so the padding fills just the
            // rest. A groupBytes of 0, or one below the staged size, adds none.
            long staged = Directory.GetFiles(c.Assets, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            long padding = Math.Max(0, groupBytes - staged);
            if (padding > 0)
            {
                // The fixed seed gives the same padding on each run of the benchmark, so results
                // can be compared.
                var random = new Random(27);
                for (int i = 0; i < 4; i++)
                {
                    // The rest is split evenly over four files, with up to three bytes lost to the
                    // division. With 200,000 bytes staged, a 19,800,000 byte group gets four files
                    // of 4,900,000.
                    var bytes = new byte[padding / 4];
                    random.NextBytes(bytes);
                    string name = $"Assets/Lab/Padding{i}.bytes";
                    Directory.CreateDirectory(Path.Combine(c.Assets, "Assets", "Lab"));
                    File.WriteAllBytes(Path.Combine(c.Assets, name), bytes);
                    // Each padding file is a resource of its own, so changing Padding0 leaves the
                    // other three as they were.
                    description.Resources.Add(new ResourceDescription.Item { Name = $"Hall/Padding{i}", Groups = [Group], Assets = [name] });
                }
            }
            return c;
        }

        /// <summary>
        /// Half of the file is random bytes that do not compress and half is word text that does,
        /// so the archive holds both kinds of data.
        /// </summary>
        public static Case Single(int size)
        {
            var description = new ResourceDescription();
            description.Resources.Add(new ResourceDescription.Item { Name = "Hall/Big", Groups = [Group], Assets = ["Assets/Big.bytes"] });
            var c = new Case(description);
            var bytes = new byte[size];
            new Random(3).NextBytes(bytes.AsSpan(0, size / 2));
            var words = "the quick brown fox jumps over the lazy dog while the game loads its tables "u8;
            // Steps through the 76 bytes of text seven at a time and shifts by one more every
            // 1,000 bytes, so the pattern is not one short loop. At i = 10,000,000 the index is
            // 70,010,000 % 76 = 16, the "f" of "fox". The product fits an int up to a size of
            // about 306 million.
            for (int i = size / 2; i < size; i++) bytes[i] = words[(i * 7 + i / 1000) % words.Length];
            Directory.CreateDirectory(Path.Combine(c.Assets, "Assets"));
            File.WriteAllBytes(Path.Combine(c.Assets, "Assets", "Big.bytes"), bytes);
            return c;
        }

        /// <summary>
        /// Version 1 has to be published first, as it also installs the device and saves the copy
        /// that ResetDevice restores. A history of 0 publishes without patches.
        /// </summary>
        public void Publish(int version, int history)
        {
            Directory.CreateDirectory(Path.Combine(Out, "resources"));
            // Started once and kept for later versions. Port 0 lets the system choose a free port,
            // so the publisher is handed the server's address only after the start.
            server ??= ResourceServer.StartAsync(new ResourceServerOptions { RootFolder = Path.Combine(Out, "resources"), Port = 0, Log = _ => { } }).GetAwaiter().GetResult();
            record = ResourcePublisher.Publish(new PublishOptions
            {
                AssetsFolder = Assets, Description = description, OutputFolder = Out, Platforms = [Platform],
                InternalResourceVersion = version, PrivateKeyPem = privateKey, UpdatePrefixBase = server.Address, PatchHistory = history,
            }).Records[Platform];
            if (version == 1)
            {
                // The device takes version 1 whole, once; each update starts again from a copy of it.
                var (ok, _) = Drive(record);
                if (!ok) throw new InvalidOperationException("Version 1 did not install.");
                // Saved before an update touches the device, since an update changes the folder in
                // place.
                CopyFolder(Device, Device + ".v1");
            }
        }

        public void Change(bool asset)
        {
            // Padding0 exists only when Make had to pad, so an asset change needs a group larger
            // than the staged files.
            string file = asset ? Path.Combine(Assets, "Assets", "Lab", "Padding0.bytes") : codeAsset;
            byte[] bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, asset ? Interop.ContentEdits.AssetChange(bytes) : Interop.ContentEdits.CodeChange(bytes));
        }

        public void EditSingle()
        {
            string path = Path.Combine(Assets, "Assets", "Big.bytes");
            byte[] bytes = File.ReadAllBytes(path);
            // Rewrites 1,024 bytes around the middle, for 20,000,000 bytes from offset 9,999,488
            // up to 10,000,511, so half the edit falls in the random part and half in the text.
            // The file must hold at least 1,024 bytes.
            new Random(8).NextBytes(bytes.AsSpan(bytes.Length / 2 - 512, 1024));
            File.WriteAllBytes(path, bytes);
        }

        /// <summary>Publishes <paramref name="version"/> into a fresh copy of what version 1 published; milliseconds.</summary>
        public double TimePublish(int version, int history)
        {
            string copy = Out + ".timing";
            // Clears what an interrupted round may have left, as CopyFolder would merge into it.
            if (Directory.Exists(copy)) Directory.Delete(copy, true);
            CopyFolder(Out, copy);
            foreach (var f in Directory.EnumerateFiles(copy, "*", SearchOption.AllDirectories))
            {
                // Only what version 1 published: a copy taken after version 2 would already hold its patches.
                string n = Path.GetFileName(f);
                if (n.StartsWith($"versionlist.{version}.", StringComparison.Ordinal) || n.StartsWith($"patches.{version}.", StringComparison.Ordinal) || n.EndsWith(".patch", StringComparison.Ordinal)) File.Delete(f);
            }
            // Started after the copying and cleaning, so the time covers the publisher alone; it
            // is read before the copy is deleted for the same reason.
            var watch = Stopwatch.StartNew();
            // The returned record is dropped on purpose here: the device must follow the version
            // in the real output folder, not one in a copy that is about to go.
            ResourcePublisher.Publish(new PublishOptions
            {
                AssetsFolder = Assets, Description = description, OutputFolder = copy, Platforms = [Platform],
                InternalResourceVersion = version, PrivateKeyPem = privateKey, UpdatePrefixBase = server!.Address, PatchHistory = history, Force = true,
            });
            double ms = watch.Elapsed.TotalMilliseconds;
            Directory.Delete(copy, true);
            return ms;
        }

        /// <summary>The device on version 1 updated to the latest: the changed files' whole bytes and what was fetched.</summary>
        public (long Changed, long Wire) Update()
        {
            ResetDevice();
            // Read before Drive, because the update replaces the installed list.
            var v1 = InstalledList();
            var (ok, wire) = Drive(record!);
            if (!ok) throw new InvalidOperationException("The update failed.");
            var v2 = InstalledList();
            // An entry counts as changed when no version 1 entry is the same file, which takes in
            // new files as well; removed ones add nothing. The sum uses the compressed length, the
            // size of a whole download, and is widened to long before adding.
            long changed = v2.Resources.Where(e => v1.Resources.All(o => !o.SameFileAs(e))).Sum(e => (long)e.CompressedLength);
            PatchBytes = wire;
            return (changed, wire);
        }

        public (double Ms, double Allocated) TimedUpdate(bool usePatches)
        {
            ResetDevice();
            // Moving the patch index files out of the way makes the device fetch whole files from
            // the same published version, so the two kinds of update differ in nothing else.
            string[] hidden = usePatches ? [] : Directory.GetFiles(Served, "patches.*");
            foreach (var f in hidden) File.Move(f, f + ".off");
            try
            {
                // The count covers all threads of the process, the server's included. It is taken
                // before the watch starts because a precise count is itself slow.
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var watch = Stopwatch.StartNew();
                var (ok, wire) = Drive(record!);
                double ms = watch.Elapsed.TotalMilliseconds;
                // Taken after the time was read, so the second count does not add to it.
                long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
                if (!ok) throw new InvalidOperationException("The update failed.");
                if (usePatches) PatchBytes = wire;
                return (ms, allocated);
            }
            finally
            {
                // Runs when the update throws as well, so the next round with patches finds its
                // index again.
                foreach (var f in hidden) File.Move(f + ".off", f);
            }
        }

        /// <summary>
        /// Puts the device back to version 1. It depends on the copy that Publish saves for version
        /// 1.
        /// </summary>
        private void ResetDevice()
        {
            if (Directory.Exists(Device)) Directory.Delete(Device, true);
            CopyFolder(Device + ".v1", Device);
        }

        private VersionList InstalledList() =>
            VersionListSerializer.Read(File.ReadAllBytes(Path.Combine(Device, ResourceLayout.LocalVersionListName)));

        // The start-up chain's resource steps: list, verify, check, the group's update; bytes the service fetched.
        private (bool Ok, long Wire) Drive(Main.VersionInfo rec)
        {
            // A new manager for each drive reads the device folder afresh, as a restarted client
            // would, and its byte count covers this drive alone.
            using var m = new ResourceManager(new ResourceOptions
            {
                Mode = ResourceMode.Updatable, ReadWritePath = Device, VersionListPublicKey = publicKey, LogError = _ => { },
            })
            { UpdatePrefixUri = rec.UpdatePrefixUri };
            // Skipped when the device already has the wanted list. Otherwise the new list has to
            // be in place before the later steps, which work from it.
            if (m.CheckVersionList(rec.InternalResourceVersion) == CheckVersionListResult.NeedUpdate)
            {
                // Three states: null while the callback is outstanding, then true or false. Pump
                // waits for the change from null, so a failure ends the wait as well.
                bool? listed = null;
                m.UpdateVersionList(rec.VersionListLength, rec.VersionListHashCode, rec.VersionListCompressedLength, rec.VersionListCompressedHashCode,
                    new UpdateVersionListCallbacks((_, _) => listed = true, (_, _) => listed = false));
                Pump(m, () => listed is not null);
                if (listed != true) return (false, 0);
            }
            // Waits for either outcome; whether the drive succeeded is decided by the group update
            // at the end.
            bool? verified = null;
            m.VerifyResources(ok => verified = ok);
            Pump(m, () => verified is not null);
            bool checkedDone = false;
            m.CheckResources((_, _, _, _, _) => checkedDone = true);
            Pump(m, () => checkedDone);
            bool? updated = null;
            m.UpdateResources(Group, (_, ok) => updated = ok);
            Pump(m, () => updated is not null);
            return (updated == true, m.BytesOnWire);
        }

        /// <summary>
        /// The manager advances when its Update is called, so waiting without this loop would not
        /// end. Each call has its own two-minute limit, and a stuck step throws instead of hanging
        /// the benchmark. The 1 ms sleep keeps the loop from spinning and is part of the measured
        /// times.
        /// </summary>
        private static void Pump(ResourceManager m, Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The resource service did not finish within 2 minutes.");
                m.Update();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Recreates the tree file by file and overwrites what is there, so it can also merge into
        /// a filled folder, as Make does with the dictionaries. Empty folders are not carried over.
        /// </summary>
        private static void CopyFolder(string from, string to)
        {
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }

        public void Dispose()
        {
            // Stopped first, so it no longer serves from the folder being deleted. It is null when
            // nothing was published.
            server?.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(root, true); }
            catch (IOException) { }
            // Both copies sit inside root, so there is something left to delete only when the step
            // above failed partway. I/O errors are swallowed, so cleaning up does not hide a
            // finished measurement.
            foreach (var extra in new[] { Device + ".v1", Out + ".timing" })
            {
                try { if (Directory.Exists(extra)) Directory.Delete(extra, true); }
                catch (IOException) { }
            }
        }
    }
}
