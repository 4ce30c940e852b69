using System.Globalization;
using System.Text;

namespace Bench.Report;

/// <summary>The report's Markdown text and the charts it names; sections are added as suites finish.</summary>
internal sealed class ReportBuilder(string folder)
{
    private readonly StringBuilder text = new();
    private readonly List<string> summary = new();

    public string Folder { get; } = folder;

    /// <summary>One line per target for the summary at the top: met, missed or not measured.</summary>
    public void Target(string what, bool? met, string detail) =>
        summary.Add($"| {what} | {met switch { true => "met", false => "**missed**", null => "not measured" }} | {detail} |");

    /// <summary>
    /// A target over several ratios that must each reach 1 (higher is better): met, within the run's noise when
    /// the worst falls short by less than <see cref="NoiseBand"/>, else missed.
    /// </summary>
    public void Target(string what, IReadOnlyList<double> ratios, string detail)
    {
        double worst = ratios.Count == 0 ? double.NaN : ratios.Min();
        string mark = double.IsNaN(worst) ? "not measured"
            : worst >= 1 ? "met"
            : worst >= 1 - NoiseBand ? $"within noise (worst {Ratio(worst)})"
            : "**missed**";
        summary.Add($"| {what} | {mark} | {detail} |");
    }

    /// <summary>Shortfall that back-to-back reruns of one case on this shared machine show by themselves.</summary>
    public const double NoiseBand = 0.05;

    public void Heading(string title) => text.Append("\n## ").AppendLine(title).AppendLine();

    public void Paragraph(string paragraph) => text.AppendLine(paragraph).AppendLine();

    public void Table(string[] header, IEnumerable<string[]> rows)
    {
        text.Append("| ").AppendJoin(" | ", header).AppendLine(" |");
        text.Append('|').Append(string.Concat(Enumerable.Repeat("---|", header.Length))).AppendLine();
        foreach (string[] row in rows) text.Append("| ").AppendJoin(" | ", row).AppendLine(" |");
        text.AppendLine();
    }

    public void Chart(string file, string caption) => text.AppendLine($"![{caption}]({file})").AppendLine();

    public string Compose(string head)
    {
        var all = new StringBuilder(head);
        if (summary.Count > 0)
        {
            all.AppendLine("## Targets").AppendLine();
            all.AppendLine($"A target whose worst case falls short by less than {NoiseBand:P0} (what reruns of one case differ by here) is marked within noise.").AppendLine();
            all.AppendLine("| Target | Result | Measured |").AppendLine("|---|---|---|");
            foreach (string line in summary) all.AppendLine(line);
            all.AppendLine();
        }
        all.Append(text);
        return all.ToString();
    }

    /// <summary>The middle value (the upper one of an even count); NaN for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    // Number formats used across the report.
    public static string N0(double v) => double.IsFinite(v) ? v.ToString("N0", CultureInfo.InvariantCulture) : "-";

    public static string Ratio(double v) => double.IsFinite(v) ? v.ToString(v >= 100 ? "N0" : v >= 10 ? "F1" : "F2", CultureInfo.InvariantCulture) + "×" : "-";

    public static string Time(double ns) => !double.IsFinite(ns) ? "-" : ns switch
    {
        >= 1e9 => (ns / 1e9).ToString("F2", CultureInfo.InvariantCulture) + " s",
        >= 1e6 => (ns / 1e6).ToString("F1", CultureInfo.InvariantCulture) + " ms",
        >= 1e3 => (ns / 1e3).ToString("F2", CultureInfo.InvariantCulture) + " µs",
        _ => ns.ToString("F1", CultureInfo.InvariantCulture) + " ns",
    };

    public static string Micros(double us) => Time(us * 1000);

    public static string Bytes(double b) => !double.IsFinite(b) ? "-" : b switch
    {
        >= 1 << 20 => (b / (1 << 20)).ToString("F1", CultureInfo.InvariantCulture) + " MB",
        >= 1024 => (b / 1024).ToString("F1", CultureInfo.InvariantCulture) + " KB",
        _ => b.ToString("F0", CultureInfo.InvariantCulture) + " B",
    };
}
