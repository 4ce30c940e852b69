using System.Runtime.InteropServices;

namespace Cluster;

/// <summary>The few system calls the local cluster needs that .NET does not offer.</summary>
internal static partial class Native
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    /// <summary>Sends <paramref name="signal"/> to <paramref name="pid"/>; a process already gone is no error.</summary>
    public static void Signal(int pid, int signal) => _ = Kill(pid, signal);

    public static bool IsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;
}
