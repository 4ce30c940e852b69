/*
 * Measures two things against a baseline and writes each into the report: an engine frame with a
 * UI scene against the frame of an empty world, and a resource group update against a plain HTTP
 * download. EngineFrame leaves the timing to Micro.Run and only labels the rows. ResourceUpdate
 * times with its own stopwatch, because files have to be forgotten between the timed spans. It
 * takes one ResourceUpdateBenchmark per group through set-up, rounds and clean-up, and writes to
 * the report only after the last group.
 */
using System.Diagnostics;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>An engine frame and the resource group update, each beside its baseline.</summary>
internal static class FrameSuites
{
    public static void EngineFrame(ReportBuilder r, TextWriter log)
    {
        var results = Micro.Run(typeof(EngineFrameBenchmark), log);
        var empty = results.First(x => x.Method == nameof(EngineFrameBenchmark.EmptyWorldFrame));
        r.Heading("Engine frame");
        r.Paragraph("`EngineFrameBenchmark`: one headless frame (time, input, queue, pointer events, updates, tweens, " +
            "layout, drawing to the headless backend) of a UI scene of 100 objects, each with a layout, a picture, a " +
            "label and a component that moves it every frame, beside the frame of an empty world. The lobby of the " +
            "sample hot-update code is not measured on its own here: this scene stands for it.");
        // The empty world is its own divisor, so its row reads 1. The last arm of the switch takes
        // whatever method is not named above it, so a benchmark method added later needs an arm of
        // its own or it gets the re-texted label.
        r.Table(["Frame", "Time", "Ratio", "Allocated"], results.Select(x => new[]
        {
            x.Method switch
            {
                nameof(EngineFrameBenchmark.EmptyWorldFrame) => "baseline: empty world",
                nameof(EngineFrameBenchmark.SceneFrame) => "100-object UI scene",
                _ => "100-object UI scene, every label re-texted",
            },
            Time(x.MeanNs), Ratio(x.MeanNs / empty.MeanNs), Bytes(x.AllocatedBytes),
        }));
    }

    public static void ResourceUpdate(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        var rows = new List<string[]>();
        // 2 << 20 is 2,097,152 bytes, so the three groups come to 1 MB, 4 MB and 20 MB.
        foreach (var (resources, size) in new[] { (16, 64 * 1024), (64, 64 * 1024), (10, 2 << 20) })
        {
            var bench = new ResourceUpdateBenchmark { Resources = resources, ResourceSize = size };
            bench.Setup();
            try
            {
                var plain = new List<double>();
                var service = new List<double>();
                for (int round = 0; round < o.Rounds + 1; round++)
                {
                    // Alternating, so both see the same load; the first round warms up and is dropped.
                    bench.ForgetPlainFiles();
                    // The clock starts only after the files are forgotten, here and for the
                    // service below, so neither figure holds the cost of clearing.
                    var watch = Stopwatch.StartNew();
                    bench.PlainHttpClient().GetAwaiter().GetResult();
                    double p = watch.Elapsed.TotalMilliseconds;
                    bench.ForgetDownloadedResources();
                    watch.Restart();
                    bench.ServiceGroupUpdate();
                    double s = watch.Elapsed.TotalMilliseconds;
                    bench.DisposeManager();
                    // Skips only after DisposeManager, so the warm-up round is cleaned up like the
                    // others. With Rounds at 5 the loop runs 6 times and keeps 5 samples a side.
                    if (round == 0) continue;
                    plain.Add(p);
                    service.Add(s);
                }
                double pm = Median(plain), sm = Median(service);
                log.WriteLine($"resource update {resources} x {size}: plain {pm:F1} ms, service {sm:F1} ms");
                rows.Add([$"{resources} × {Bytes(size)}", $"{pm:F1} ms", $"{sm:F1} ms", Ratio(sm / pm)]);
            }
            finally
            {
                bench.Cleanup();
            }
        }
        r.Heading("Resource group update");
        r.Paragraph("`ResourceUpdateBenchmark`: a group update of N resources through the resource service (download, " +
            "length / CRC32 / SHA-256 checks, inflate check, rename, device record) from the real resource server on " +
            "127.0.0.1, driven by frames of about 1 ms, beside a plain parallel `HttpClient` download of the same files " +
            $"to disk with as many downloads at once (3). Median of {o.Rounds} alternating rounds after one warm-up round.");
        r.Table(["Group", "Baseline: HttpClient", "Group update", "Ratio"], rows);
        // These frame counts are fixed text worked out from 3 lanes: 16 / 3 and 64 / 3 round up to
        // 6 and 22. They need changing by hand along with the groups above.
        r.Paragraph("Why it stays above the plain download on loopback: a 64 KB file arrives in well under a frame, so " +
            "frames set the pace. A lane takes its next file in the frame in which the download service finds its last " +
            "one complete (the check of that file runs meanwhile on a worker), which makes one frame per file per lane: " +
            "16 files on 3 lanes are about 6 frames, 64 about 22. Before this run's code a lane also waited a frame for " +
            "the check's answer (two frames per file: 15.7 ms and 56 ms here). The frame left is the download " +
            "service's own: it starts downloads and reports finished ones only in its frame update. With 2 MB files, " +
            "where the transfer takes a few frames, the same frame per file is a smaller share; over a real link, where " +
            "one file takes many frames, the ratio falls towards 1.");
    }

}
