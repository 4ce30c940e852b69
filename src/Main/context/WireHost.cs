using System.Runtime.CompilerServices;
using Engine;
using Engine.Logging;

namespace Main;

/// <summary>
/// Points the wire library's settings at the current world, and its process-wide log at the engine log, as soon as the
/// client system loads; each world's scope sends its lines to that world's log (<see cref="ClientContext"/>).
/// </summary>
internal static class WireHost
{
    // A library initializer on purpose: hot-update code and tests reach wire types through this assembly
    // without any start-up call, and their log lines must still reach the engine log.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        WireContext.Log = WriteToEngine;
        WireContext.ScopeOf = WorldState.WireScopeOfCurrent;
    }

    // Outside any world: the current world's log, or the console.
    private static void WriteToEngine(WireLogLevel level, string message) => Write(World.Current?.Log ?? Logger.Console, level, message);

    /// <summary>One wire line into <paramref name="log"/> at the matching engine level.</summary>
    internal static void Write(Logger log, WireLogLevel level, string message)
    {
        switch (level)
        {
            case WireLogLevel.Error:
                log.Error(message);
                break;
            case WireLogLevel.Warning:
                log.Warning(message);
                break;
            default:
                log.Info(message);
                break;
        }
    }
}
