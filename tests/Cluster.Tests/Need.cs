using System.Reflection;

namespace Cluster.Tests;

/// <summary>
/// What the cluster tests need: PostgreSQL and Redis installed. Without them a test is skipped with the reason,
/// except under CI=true, where that fails (CI installs both).
/// </summary>
internal static class Need
{
    public static string ProgramFolder => typeof(Need).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ClusterFolder").Value!;

    public static void Cluster()
    {
        if (LocalCluster.Unavailable() is not { } why) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("The cluster cannot run, and CI=true requires it: " + why);
        Assert.Skip(why);
    }

    public static LocalClusterOptions Options(int silos, int frontEnds, Action<string>? log = null) => new()
    {
        Silos = silos,
        FrontEnds = frontEnds,
        ProgramFolder = ProgramFolder,
        Lifetime = TimeSpan.FromMinutes(10),
        Log = log ?? (line => TestContext.Current.SendDiagnosticMessage(line)),
    };
}
