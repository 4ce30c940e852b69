using System.Reflection;
using System.Runtime.Loader;

namespace Main;

/// <summary>
/// The one collectible load context of the hot-update assemblies. An assembly loaded here is found first by the
/// others (the game code sees the lobby code); everything else, the system's own assemblies included, resolves
/// from the host, so both sides share one GameEntry and one framework. Nothing unloads it: the code stays for the
/// run. It is made collectible so that a later restart of the game code could let it go.
/// </summary>
public sealed class HotfixLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> loaded = new(StringComparer.OrdinalIgnoreCase);

    public HotfixLoadContext() : base("Hotfix", isCollectible: true) { }

    /// <summary>Loads an assembly image (and no symbols) into this context.</summary>
    public Assembly LoadImage(byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        Assembly assembly = LoadFromStream(stream);
        if (assembly.GetName().Name is { } name) this.loaded[name] = assembly;
        return assembly;
    }

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name && this.loaded.TryGetValue(name, out Assembly? a) ? a : null;
}
