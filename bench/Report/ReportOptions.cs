using System.Globalization;

namespace Bench.Report;

/// <summary>What the report command runs and where it writes. Defaults: every suite, into bench/results/.</summary>
internal sealed class ReportOptions
{
    /// <summary>Folder for REPORT.md and the charts; emptied of earlier results first.</summary>
    public string Output { get; set; } = "";

    /// <summary>Seconds each echo measurement runs (1 in flight under loss: twice that).</summary>
    public double EchoSeconds { get; set; } = 4;

    /// <summary>Seconds each idle run is measured for.</summary>
    public double IdleSeconds { get; set; } = 20;

    /// <summary>Measured rounds of the alternating macro suites (resource update, start-up).</summary>
    public int Rounds { get; set; } = 7;

    /// <summary>Suites to run (names as in <see cref="ReportCommand.Suites"/>); empty means all.</summary>
    public HashSet<string> Only { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static ReportOptions Parse(string[] args)
    {
        var o = new ReportOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": o.Output = Value(); break;
                case "--echo-seconds": o.EchoSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--idle-seconds": o.IdleSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--rounds": o.Rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--only": foreach (string s in Value().Split(',', StringSplitOptions.RemoveEmptyEntries)) o.Only.Add(s.Trim()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.EchoSeconds <= 0 || o.Rounds <= 0 || o.IdleSeconds <= 0) throw new ArgumentException("--echo-seconds, --idle-seconds and --rounds must be positive");
        return o;
    }

    public const string Usage =
        "report [--out DIR] [--only SUITE,...] [--echo-seconds S] [--idle-seconds S] [--rounds N]\n" +
        "  runs every suite in a short mode and writes DIR/REPORT.md and PNG charts (default DIR: bench/results)";
}
