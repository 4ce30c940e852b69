/*
 * Checks the update scenario without running the lab, in three stages that feed each other.
 * ContentEdits turns bytes into changed content, Content publishes that content as numbered
 * versions into a temporary folder, and UpdateWriter judges timing samples and writes them as a
 * marked section of a Markdown file. The samples are invented by Sample and Updated, so the
 * verdict tests depend on arithmetic rather than on a network. Tests that touch the disk create
 * their own folder and delete it in a finally block.
 */
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Interop;

namespace NetLab.Tests;

/// <summary>The update scenario's pieces that run without the lab: the changes, the published versions, the verdict and its section.</summary>
public sealed class UpdateTests
{
    private static string HostFolder => Program.Meta("HostFolder");

    [Fact]
    public void The_labs_code_change_still_loads_with_a_new_module_id_and_moves_nothing()
    {
        byte[] code = File.ReadAllBytes(Path.Combine(HostFolder, "Hall.Hotfix.dll"));
        byte[] edited = ContentEdits.LoadableCodeChange(code);
        Assert.Equal(code.Length, edited.Length);
        // Zip stops at the shorter sequence, so this count is complete because the lengths were
        // compared first.
        int differing = code.Zip(edited).Count(p => p.First != p.Second);
        Assert.InRange(differing, 16, 200); // a few values, not a rewrite

        // Reads the module id from the metadata without loading the image, so both versions can be
        // compared before either becomes an assembly. Disposing the PEReader also closes the
        // stream it was given.
        Guid Mvid(byte[] image)
        {
            using var pe = new PEReader(new MemoryStream(image));
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            return md.GetGuid(md.GetModuleDefinition().Mvid);
        }
        Assert.NotEqual(Mvid(code), Mvid(edited));
        // Loaded the way the client loads hot-update code.
        var context = new AssemblyLoadContext("lab-edit", isCollectible: true);
        // Unload on a collectible context just starts the unloading, which completes once nothing
        // refers to the assembly any more. The finally block starts it even when an assertion
        // fails.
        try
        {
            var assembly = context.LoadFromStream(new MemoryStream(edited));
            Assert.Equal(Mvid(edited), assembly.ManifestModule.ModuleVersionId);
            Assert.Equal("Hall.Hotfix", assembly.GetName().Name);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void The_changed_asset_has_one_run_of_a_twentieth_of_its_bytes_rewritten()
    {
        byte[] asset = new byte[100_000];
        // The fixed seed gives the same bytes on each run of one runtime, so the count below does
        // not vary from run to run.
        new Random(1).NextBytes(asset);
        byte[] edited = ContentEdits.AssetChange(asset);
        int[] changed = Enumerable.Range(0, asset.Length).Where(i => asset[i] != edited[i]).ToArray();
        Assert.InRange(changed.Length, 4_900, 5_000); // a random byte equals the old one now and then
        // For 100,000 bytes the run starts at 33,333 and ends before 38,333, which is 5,000 bytes.
        // With at least 4,900 changes inside that window, the edit must be close to one solid run.
        Assert.True(changed[0] >= asset.Length / 3 && changed[^1] < asset.Length / 3 + asset.Length / 20);
    }

    [Fact]
    public void Each_change_is_published_over_version_1_alone_with_a_patch_index()
    {
        string folder = Directory.CreateTempSubdirectory("netlab-update-").FullName;
        try
        {
            Content content = Content.Publish(HostFolder, folder, 1_000_000, _ => { });
            string served = Path.Combine(content.Resources, Content.Platform);
            // Version 1 is the base, so the change at index 0 becomes version 2, the next one
            // version 3, and so on. The order matters, because each pass also checks that the
            // previous pass's edit is gone.
            foreach (var (version, (change, asset, edit)) in LabRun.UpdateChanges.Select((c, i) => (i + 2, c)))
            {
                var (files, index) = content.PublishChange(version, asset, edit);
                // Only the edited resource has a new file: the change before it was undone (its version 1 file is served again).
                string resource = asset.Contains("Hotfix", StringComparison.Ordinal) ? "Hotfix." : "Padding0.";
                Assert.True(files.Length == 1 && Path.GetFileName(files[0]).StartsWith(resource, StringComparison.Ordinal), change + ": " + string.Join(", ", files));
                Assert.Equal(2, index.Length); // the index and its signature
                Assert.All(index, f => Assert.StartsWith($"patches.{version}.", Path.GetFileName(f), StringComparison.Ordinal));
                Assert.Contains(index, f => f.EndsWith(".sig", StringComparison.Ordinal));
                // The part of the file name before its first dot is the resource's name, so a file
                // starting "Hotfix." leads to a search for "Hotfix.*.patch" in all subfolders.
                Assert.NotEmpty(Directory.GetFiles(served, Path.GetFileName(files[0]).Split('.')[0] + ".*.patch", SearchOption.AllDirectories));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An unpatched sample has no patches and one whole file, whatever the last two arguments say.
    /// Its AgainMs is NaN, so a calculation that used it by mistake would not give a plausible
    /// number.
    /// </summary>
    private static UpdateSample Sample(bool patches, double ms, long bytes, int patchesFetched = 1, int whole = 0) =>
        new("changed asset", patches, ms, bytes, 5_000_000, 4, patches ? patchesFetched : 0, patches ? whole : 1, true) { AgainMs = patches ? 2000 : double.NaN };

    /// <summary>
    /// Adds two samples per pair, the patched one first, so even indexes of Updates are patched.
    /// The byte counts are fixed at 250,000 and 5,000,000, a factor of 0.05.
    /// </summary>
    private static ProfileResult Updated(params (double With, double Without)[] ms)
    {
        var r = new ProfileResult(Profile.Find("3g")!, "cubic");
        foreach (var (with, without) in ms) r.Updates.AddRange([Sample(true, with, 250_000), Sample(false, without, 5_000_000)]);
        return r;
    }

    /// <summary>
    /// The rows give 0.06, which meets the limit, 0.0626, which just misses it, and 0.1, which
    /// misses although the update is ten times faster.
    /// </summary>
    [Theory]
    // Bytes fall to 0.05×: the time must fall to 0.0625× (1.25 × 0.05) or below.
    [InlineData(600, 10_000, true)]
    [InlineData(626, 10_000, false)]
    [InlineData(3000, 30_000, false)]
    public void The_update_time_must_fall_by_the_bytes_factor(double with, double without, bool met)
    {
        // One round far off either way: the median of the pairs' ratios decides.
        var r = Updated((with, without), (with * 10, without), (with, without * 10));
        // For the first row the three ratios are 0.06, 0.6 and 0.006. Their median is 0.06, so
        // neither outlier changes the verdict.
        Assert.Equal(met, UpdateWriter.Targets([r]).Single().Met);
    }

    [Fact]
    public void A_patched_sample_that_fetched_the_file_whole_fails_the_target_and_is_named()
    {
        var r = Updated((100, 10_000), (100, 10_000), (100, 10_000));
        // Index 0 is the first pair's patched sample. Its time and bytes stay as they were, and
        // the ratio of 0.01 would pass easily, so the whole-file count alone makes the target
        // fail.
        r.Updates[0] = Sample(true, 100, 250_000, whole: 1);
        Assert.False(UpdateWriter.Targets([r]).Single().Met);
        Assert.Contains("**Patches not used**", UpdateWriter.Section(Run(), [r]));
    }

    private static ResultsWriter.RunInfo Run() => new("abc123 a commit", "dotnet run -c Release --project tools/NetLab -- 3g --update", DateTime.UtcNow, TimeSpan.FromMinutes(3), "1", "2",
        Program.Parse(["3g", "--update"]));

    [Fact]
    public void The_section_replaces_the_last_one_and_a_full_run_writes_it_again()
    {
        string folder = Directory.CreateTempSubdirectory("netlab-update-md-").FullName;
        try
        {
            string file = Path.Combine(folder, "NETLAB.md");
            File.WriteAllText(file, $"# Network lab\n\nfigures\n\n{UpdateWriter.Begin}\nold figures\n{UpdateWriter.End}\n");
            UpdateWriter.Write(file, Run(), [Updated((600, 10_000), (600, 10_000), (600, 10_000))]);
            string md = File.ReadAllText(file);
            Assert.StartsWith("# Network lab\n\nfigures\n", md, StringComparison.Ordinal);
            Assert.DoesNotContain("old figures", md);
            // Splitting at the marker and dropping the text before it leaves one piece per marker,
            // so a second section appended beside the first would fail here.
            Assert.Single(md.Split(UpdateWriter.Begin)[1..]);
            Assert.Contains("| `3g` `cubic` | changed asset |", md);
            Assert.True(File.Exists(UpdateWriter.SavedFile(file)));

            // A run of the other figures rewrites the file: the section comes back from the saved figures.
            ResultsWriter.Write(file, Run(), [new ProfileResult(Profile.Find("wifi")!, "cubic")]);
            // The result just written has no update samples, so the `3g` row and its verdict below
            // can come from nothing but the saved file.
            md = File.ReadAllText(file);
            Assert.Contains("## `wifi` with `cubic`", md);
            Assert.Contains("| `3g` `cubic` | changed asset |", md);
            Assert.Contains("update time with patches falls by the bytes' factor (changed asset) | `3g` `cubic` | met |", md);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Update_is_an_option_of_its_own()
    {
        Assert.True(Program.Parse(["3g", "--update"]).Update);
        Assert.False(Program.Parse(["3g"]).Update);
    }
}
