using System.Runtime.CompilerServices;
using EngineLog = Engine.Logging.Log;

namespace Main;

/// <summary>Points the wire library's log at the engine log, and its settings at the current world, as soon as the client system loads.</summary>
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

    private static void WriteToEngine(FrameworkLogLevel level, string message)
    {
        switch (level)
        {
            case FrameworkLogLevel.Error:
                EngineLog.Error(message);
                break;
            case FrameworkLogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Info(message);
                break;
        }
    }
}
