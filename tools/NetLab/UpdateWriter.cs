/*
 * Turns update samples into a Markdown section held between two marker comments, and keeps that
 * section replaceable inside a larger results file. Write saves the figures as JSON, cuts the old
 * section out with Without and appends a new one; SavedSection rebuilds the same text from the
 * JSON alone. Both go through Section, which groups the samples into cases and prints the table,
 * the failures, the verdicts of Targets and the explanation by Cause. The class holds no state
 * between calls: what lasts is the two files on disk.
 */
using System.Globalization;
using System.Text;

namespace NetLab;

/// <summary>
/// The results file's section on updates (<c>--update</c>): written into the file in place of the last one, its figures
/// saved beside it, so a run of the other figures (which rewrites the file) writes the section again from them.
/// </summary>
internal static class UpdateWriter
{
    /// <summary>
    /// Without finds the section by these exact texts. If either changes, sections already written
    /// under the old text are no longer recognised, and the next Write adds a second one beside
    /// them.
    /// </summary>
    public const string Begin = "<!-- netlab-update: begin -->", End = "<!-- netlab-update: end -->";

    /// <summary>Time with patches ÷ time without may exceed the bytes' ratio by this factor and still count as falling by it.</summary>
    public const double SameFactorSlack = 1.25;

    /// <summary>
    /// The full path is taken first so that a bare file name resolves against the current
    /// directory. For example, out/NETLAB.md gives NETLAB-update.json in the same out folder.
    /// </summary>
    public static string SavedFile(string resultsFile) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(resultsFile))!,
        Path.GetFileNameWithoutExtension(resultsFile) + "-update.json");

    /// <summary>Saves the figures beside the results file and puts their section into it, the rest of the file kept.</summary>
    public static void Write(string file, ResultsWriter.RunInfo run, IReadOnlyList<ProfileResult> results)
    {
        // Has to come before both writes, since the JSON goes into the same folder as the results
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // The figures are saved before the results file is touched, so a failure while reading or
        // writing the Markdown leaves them on disk for SavedSection.
        SavedRun.Write(SavedFile(file), new SavedRun(run, results.ToList()));
        // Without drops the earlier section, so repeated runs replace it instead of piling up. The
        // new one goes to the end of the file, wherever the old one stood.
        string kept = File.Exists(file) ? Without(File.ReadAllText(file)) : "# Network lab\n\n";
        File.WriteAllText(file, kept.TrimEnd() + "\n\n" + Section(run, results));
    }

    /// <summary>The section from the figures saved beside <paramref name="resultsFile"/>; empty when there are none.</summary>
    public static string SavedSection(string resultsFile)
    {
        string saved = SavedFile(resultsFile);
        if (!File.Exists(saved)) return "";
        try
        {
            SavedRun run = SavedRun.Read(saved);
            return Section(run.Run, run.Results);
        }
        catch (FormatException e)
        {
            // An unreadable save still yields a section with both markers, so a later Write can
            // find and replace this note. Only FormatException is handled here; other errors reach
            // the caller.
            return $"{Begin}\n_The update figures in `{Path.GetFileName(saved)}` could not be read: {e.Message}_\n{End}\n";
        }
    }

    /// <summary>The text with its update section taken out.</summary>
    public static string Without(string text)
    {
        int begin = text.IndexOf(Begin, StringComparison.Ordinal);
        if (begin < 0) return text;
        // The search for the end starts at the begin marker, so a stray end marker earlier in the
        // text is ignored. With no end marker after it, everything from the begin marker on is
        // dropped.
        int end = text.IndexOf(End, begin, StringComparison.Ordinal);
        return text[..begin] + (end < 0 ? "" : text[(end + End.Length)..].TrimStart('\n'));
    }

    /// <summary>Per profile, congestion control and change: the samples with and without patches, paired round by round.</summary>
    private sealed record Case(ProfileResult Result, string Change, List<UpdateSample> With, List<UpdateSample> Without)
    {
        /// <summary>
        /// Zip pairs by position: each round adds one sample of each kind, so equal positions mean
        /// the same round whichever ran first. A run that stopped mid-round leaves one list longer,
        /// and its last sample is ignored. A pair of 800 ms and 2000 ms gives 0.4.
        /// </summary>
        public Sampled TimeRatio => Sampled.Of(With.Zip(Without, (w, o) => w.Ms / o.Ms));

        /// <summary>
        /// Without the cast this would be integer division, and a patch smaller than the whole file
        /// would give 0.
        /// </summary>
        public Sampled ByteRatio => Sampled.Of(With.Zip(Without, (w, o) => (double)w.LinkBytes / o.LinkBytes));
    }

    /// <summary>
    /// A profile without samples yields no case at all, which is why Targets reports such profiles
    /// separately.
    /// </summary>
    private static IEnumerable<Case> Cases(IReadOnlyList<ProfileResult> results) =>
        from r in results
        from g in r.Updates.GroupBy(u => u.Change)
        select new Case(r, g.Key, g.Where(u => u.Patches).ToList(), g.Where(u => !u.Patches).ToList());

    public static IEnumerable<ResultsWriter.Verdict> Targets(IReadOnlyList<ProfileResult> results)
    {
        foreach (Case c in Cases(results))
        {
            Sampled time = c.TimeRatio, bytes = c.ByteRatio;
            // Null means no pair was measured; testing that first matters because All is true for
            // an empty list. With a median byte ratio of 0.20 the time ratio may reach 0.25, and
            // one patched sample that fetched no patch, fetched a whole file or ended with other
            // bytes misses the target.
            bool? met = time.Count == 0 ? null : time.Median <= bytes.Median * SameFactorSlack && c.With.All(u => u.Holds && u.PatchesFetched > 0 && u.FilesFetchedWhole == 0);
            yield return new ResultsWriter.Verdict($"update time with patches falls by the bytes' factor ({c.Change})", c.Result.Profile.Name, c.Result.CongestionControl, met,
                time.Count == 0 ? "not measured" : $"time {time.Show(X)} of the whole files', bytes {bytes.Show(X)}");
        }
        foreach (ProfileResult r in results.Where(r => r.Updates.Count == 0))
            yield return new ResultsWriter.Verdict("update time with patches falls by the bytes' factor", r.Profile.Name, r.CongestionControl, null, "not measured (see the profile's failures)");
    }

    public static string Section(ResultsWriter.RunInfo run, IReadOnlyList<ProfileResult> results)
    {
        var md = new StringBuilder();
        md.AppendLine(Begin);
        md.AppendLine("## Updates: patches against whole files");
        md.AppendLine();
        md.AppendLine($"Written by `{run.Command}` on {run.Started:yyyy-MM-dd HH:mm} UTC ({run.Took.TotalMinutes:0.0} minutes), commit `{run.Commit}`, load average {run.LoadBefore} at the start, " +
                      $"{run.LoadAfter} at the end; a run of the other figures writes this section again from `{Path.GetFileName(SavedFile("NETLAB.md"))}`.");
        md.AppendLine();
        // Apart from the sample count this is fixed prose describing LabRun.Updates, so a change
        // in how samples are taken has to be carried over here by hand.
        md.AppendLine("A device that finished a fresh start of version 1 is copied for each sample. Each change is published as the next version into the " +
                      "served folder while the servers run; the device then starts with the real Host (`--exit-after-start`), timed from the process start to " +
                      "\"Hot-update code started\", with the patch index served (the changed file fetched as a patch and rebuilt) and with it hidden (renamed " +
                      $"out of the served folder: the changed file fetched whole), {run.Options.Samples} samples of each, in turn, the order flipped each round. " +
                      "The code change rewrites in place what a rebuild changes beside the edited method (module id, time stamp, debug id and symbols' checksum) " +
                      "so the changed hall assembly still loads and runs; the changed asset is one padding file with 5 % of its bytes rewritten in one run. " +
                      "Bytes: both directions on the resource server's port; requests: the resource server's log lines. \"Start again\": the updated device " +
                      "started once more, with nothing to fetch (for scale only: it takes longer than the update did, which this run does not explain). Ratios are taken pair by pair (the two samples of a round), then their median.");
        md.AppendLine();
        md.AppendLine("| Profile | Change | Changed file(s), whole | With patches | Whole files | Time with ÷ without | On the link with | without | Bytes with ÷ without | Requests with / without | Start again |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        // Made a list because it is gone through several times below; the query would otherwise
        // regroup the samples each time.
        List<Case> cases = Cases(results).ToList();
        foreach (Case c in cases)
        {
            // ChangedBytes is computed once per published change, so any sample of the case will
            // do, and either list may be empty. The last column reads the patched samples only,
            // since the second start is not taken after a whole-file one.
            md.AppendLine($"| `{c.Result.Profile.Name}` `{c.Result.CongestionControl}` | {c.Change} | {B(c.With.Concat(c.Without).FirstOrDefault()?.ChangedBytes ?? 0)} | " +
                          $"{T(c.With)} | {T(c.Without)} | {c.TimeRatio.Show(X)} | {Bytes(c.With)} | {Bytes(c.Without)} | {c.ByteRatio.Show(X)} | " +
                          $"{Sampled.Of(c.With.Select(u => (double)u.Requests)).Median:0} / {Sampled.Of(c.Without.Select(u => (double)u.Requests)).Median:0} | " +
                          $"{Sampled.Of(c.With.Select(u => u.AgainMs)).Show(ResultsWriter.Ms)} |");
        }
        md.AppendLine();
        foreach (ProfileResult r in results)
            foreach (string f in r.Failures) md.AppendLine($"- **Failed** (`{r.Profile.Name}` `{r.CongestionControl}`): {f}");
        // Cases are picked by their patched samples, while the final count covers both kinds. A
        // case picked only for differing bytes therefore reads "0 of n" fetched whole.
        foreach (Case c in cases.Where(c => c.With.Any(u => u.PatchesFetched == 0 || u.FilesFetchedWhole > 0 || !u.Holds)))
            md.AppendLine($"- **Patches not used** (`{c.Result.Profile.Name}` {c.Change}): {c.With.Count(u => u.PatchesFetched == 0 || u.FilesFetchedWhole > 0)} of {c.With.Count} samples fetched a changed file whole; " +
                          $"{c.With.Concat(c.Without).Count(u => !u.Holds)} ended without the new files byte for byte.");
        md.AppendLine();
        md.AppendLine("| Target | Profile | Result | Measured |");
        md.AppendLine("|---|---|---|---|");
        foreach (ResultsWriter.Verdict v in Targets(results))
            md.AppendLine($"| {v.Target} | `{v.Profile}` `{v.CongestionControl}` | {(v.Met switch { true => "met", false => "**missed**", null => "not measured" })} | {v.Measured} |");
        md.AppendLine();
        md.AppendLine($"A target is met when the median time ratio is at most {SameFactorSlack:0.##} × the median byte ratio and every patched sample fetched its patch and nothing whole.");
        md.AppendLine();
        if (cases.Count > 0)
        {
            md.AppendLine("**What the update's time is made of** (medians of the same run; transfer: the bytes on the link at the profile's bandwidth):");
            md.AppendLine();
            foreach (Case c in cases) md.AppendLine("- " + Cause(c));
            md.AppendLine();
        }
        md.AppendLine(End);
        return md.ToString();
    }

    /// <summary>What dominates an update's time: what both kinds of update share, against the bytes at the link's rate.</summary>
    private static string Cause(Case c)
    {
        Profile p = c.Result.Profile;
        // These are medians of each kind by itself, so their quotient can differ from TimeRatio,
        // the median of the paired ratios.
        double with = Sampled.Of(c.With.Select(u => u.Ms)).Median, without = Sampled.Of(c.Without.Select(u => u.Ms)).Median;
        // Inside this method the local function hides the static Bytes and returns the plain
        // median, not formatted text.
        double Bytes(List<UpdateSample> s) => Sampled.Of(s.Select(u => (double)u.LinkBytes)).Median;
        // In milliseconds: 2,500,000 bytes at 1,250,000 bytes per second take 2000.
        double Transfer(List<UpdateSample> s) => Bytes(s) * 1000 / p.BytesPerSecond;
        double requests = Sampled.Of(c.With.Select(u => (double)u.Requests)).Median;
        // The whole file's extra bytes over the patch's, against the extra time: what the long transfer got.
        double extraRate = (Bytes(c.Without) - Bytes(c.With)) * 8 / (without - with) / 1000;
        // Bits per millisecond divided by 1000 are Mbit/s: 2,000,000 extra bytes over 4000 extra
        // ms give 4, which counts as slow on a 20 Mbit/s link, where the bound is 5. Asking for
        // more than 2000 ms also rules out a zero, negative or NaN time difference, for which the
        // rate means nothing.
        bool slowWhole = without - with > 2000 && extraRate < p.Mbit / 4;
        // The closing sentence depends on the case: a slow whole-file transfer, else a time ratio
        // beyond the slack that Targets also uses, else nothing. NaN ratios fail the comparison
        // and end in nothing too.
        return $"`{p.Name}` `{c.Result.CongestionControl}`, {c.Change}: {ResultsWriter.Ms(with)} with patches, {ResultsWriter.Ms(without)} with whole files; at the link's " +
               $"{Profile.F(p.Mbit)} Mbit/s the bytes alone take {ResultsWriter.Ms(Transfer(c.With))} and {ResultsWriter.Ms(Transfer(c.Without))}. Both share the rest: the " +
               "process and the runtime starting, the version check (the record over a connection of its own), then " +
               $"{requests:0} requests to the resource server in three steps, one after another (the version list and its signature, the patch index and its " +
               $"signature, then the patch or the file), each at least a {Profile.F(p.RoundTripMs)} ms round trip plus new connections' handshakes. " +
               (slowWhole
                   ? $"The whole file's bytes beyond the patch's came at {Mbit(extraRate)}, far below the link's rate: one connection for the file, and under " +
                     $"{Profile.F(p.LossPercent)} % loss a long transfer is held to what TCP's congestion control allows for that loss, while the patch, a short one, " +
                     "is over before it gets there; so the time falls as far as the bytes or further."
                   : c.TimeRatio.Median > c.ByteRatio.Median * SameFactorSlack
                       ? $"What the two share (at most the {ResultsWriter.Ms(with)} of the patched update) stays, so the time falls far less than the bytes."
                       : "");
    }

    private static string Mbit(double rate) => double.IsNaN(rate) ? "–" : rate.ToString("0.00", CultureInfo.InvariantCulture) + " Mbit/s";

    private static double Div(double a, double b) => b > 0 ? a / b : double.NaN;

    private static string T(List<UpdateSample> s) => $"{Sampled.Of(s.Select(u => u.Ms)).Show(ResultsWriter.Ms)}";

    /// <summary>
    /// The median of an even number of samples can have a fraction; the cast cuts it off.
    /// </summary>
    private static string Bytes(List<UpdateSample> s) => Sampled.Of(s.Select(u => (double)u.LinkBytes)).Show(v => B((long)v));

    /// <summary>
    /// Decimal units, switching at one million: 999,999 shows as 1000.0 kB and 1,000,000 as 1.00
    /// MB.
    /// </summary>
    private static string B(long bytes) => bytes >= 1_000_000 ? (bytes / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1e3).ToString("0.0", CultureInfo.InvariantCulture) + " kB";

    /// <summary>
    /// Ratios under 0.1 get a third decimal so small ones stay distinguishable: 0.042 would
    /// otherwise show as 0.04.
    /// </summary>
    private static string X(double ratio) => double.IsNaN(ratio) ? "–" : ratio.ToString(ratio < 0.1 ? "0.000" : "0.00", CultureInfo.InvariantCulture) + "×";
}
