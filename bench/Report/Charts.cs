/*
 * Draws the report's line charts and saves them as PNG files. The axes stay linear for ScottPlot:
 * the methods take logarithms of the data first, and the tick formatters raise the tick positions
 * back to real values for the labels. SizeChart does this on both axes, LossChart on y alone.
 * Colour index and dash are applied by LossChart; SizeChart reads a series' name and points and
 * leaves the styling to ScottPlot.
 */
using ScottPlot;

namespace Bench.Report;

/// <summary>The report's PNG charts, drawn with ScottPlot (no display needed).</summary>
internal static class Charts
{
    private const int Width = 900;   // pixels
    private const int Height = 520;  // pixels

    /// <summary>One line; lines with the same <paramref name="ColorIndex"/> share a colour, <paramref name="Dashed"/> tells them apart.</summary>
    public sealed record Series(string Name, double[] X, double[] Y, int ColorIndex = -1, bool Dashed = false);

    private static readonly ScottPlot.Palettes.Category10 Palette = new();

    /// <summary>Lines over a log-2 x axis of sizes (bytes) and a log-10 y axis.</summary>
    public static void SizeChart(string path, string title, string yLabel, IEnumerable<Series> series)
    {
        var plot = new Plot();
        foreach (Series s in series)
        {
            // A size of 1024 bytes is plotted at x = 10; sizes that double each time are therefore
            // evenly spaced.
            var line = plot.Add.Scatter(s.X.Select(Math.Log2).ToArray(), s.Y.Select(SafeLog10).ToArray());
            line.LegendText = s.Name;
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        // Whole-number ticks fall on powers of two; the formatter undoes the Log2, so tick 10
        // becomes 1024 and reads "1 KB".
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = x => Bytes(Math.Pow(2, x)),
        };
        LogY(plot);
        plot.Title(title);
        plot.XLabel("message size");
        plot.YLabel(yLabel);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Lines over the loss rate (%) with a log-10 y axis (for round trips in ms).</summary>
    public static void LossChart(string path, string title, string yLabel, IEnumerable<Series> series)
    {
        var plot = new Plot();
        // Collects the loss rates of all series, sorted and without repeats, so a rate shared by
        // several lines gets a single tick.
        var xs = new SortedSet<double>();
        foreach (Series s in series)
        {
            var line = plot.Add.Scatter(s.X, s.Y.Select(SafeLog10).ToArray());
            line.LegendText = s.Name;
            line.LineWidth = 2;
            line.MarkerSize = 7;
            // The default index of -1 keeps the colour ScottPlot assigned to the line.
            if (s.ColorIndex >= 0) line.Color = Palette.GetColor(s.ColorIndex);
            if (s.Dashed) line.LinePattern = LinePattern.Dashed;
            xs.UnionWith(s.X);
        }
        plot.Axes.Bottom.SetTicks(xs.ToArray(), xs.Select(x => $"{x:0} %").ToArray());
        LogY(plot);
        plot.Title(title);
        plot.XLabel("datagrams dropped each way (%)");
        plot.YLabel(yLabel);
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Expects y values already passed through SafeLog10. Whole ticks are decades: tick 3 stands
    /// for 1000 and is labelled "1 k".
    /// </summary>
    private static void LogY(Plot plot)
    {
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => Number(Math.Pow(10, y)),
        };
    }

    /// <summary>
    /// Zero, negative, infinite and NaN values have no usable logarithm and become NaN, so they
    /// cannot stretch the axis to infinity.
    /// </summary>
    private static double SafeLog10(double v) => v > 0 && double.IsFinite(v) ? Math.Log10(v) : double.NaN;

    private static string Bytes(double b) => b >= 1024 ? $"{b / 1024:0.#} KB" : $"{b:0} B";

    /// <summary>
    /// The arms are tested from the top, so the largest unit that fits wins: 2500 gives "2.5 k",
    /// and 0.01 falls to the last arm, which keeps up to three decimals.
    /// </summary>
    private static string Number(double v) => v switch
    {
        >= 1e6 => $"{v / 1e6:0.#} M",
        >= 1e3 => $"{v / 1e3:0.#} k",
        >= 1 => $"{v:0}",
        _ => $"{v:0.###}",
    };
}
