using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Runners;
using Main.bridge;
using Main.bridge.Desktop;

namespace Main.Tests.bridge;

/// <summary>
/// A headless world on an emulated platform with the native bridge in its scene; on Android the desktop stand-in of
/// the facade is its native layer. Collects every line of its log.
/// </summary>
internal sealed class BridgeWorld : IDisposable
{
    private readonly List<string> lines = new();

    public BridgeWorld(PlatformId platform, NativeFacadeStandIn? facade = null)
    {
        Facade = platform == PlatformId.Android ? facade ?? new NativeFacadeStandIn() : null;
        Runner = new HeadlessRunner(new WorldOptions
        {
            ConsoleOut = null,
            ConsoleError = null,
            EmulatedPlatform = platform,
            NativeLayer = Facade,
            DeviceName = "Test Device",
            DeviceModel = "Test Model 1",
        });
        Runner.World.Log.MessageLogged += OnEngineLine;
        Facade?.Attach(World);
        Bridge = NativeBridge.Create(World);
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public NativeFacadeStandIn? Facade { get; }

    public NativeBridge Bridge { get; }

    /// <summary>Every line of the world's log so far (framework lines included) as "Type: text".</summary>
    public string[] Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public string[] ErrorLines => Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Runner.Dispose();
    }

    private void OnEngineLine(string message, string stackTrace, LogType type)
    {
        lock (lines) lines.Add(type + ": " + message);
    }
}
