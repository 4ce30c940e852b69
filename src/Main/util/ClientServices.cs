using System.Globalization;
using Engine;
using Framework.Event;
using Framework.Localization;
using Framework.Resource;

namespace Main;

/// <summary>
/// The framework services that the localization components and helpers use, through the application root of the
/// caller's world. Refers to them only; the scene owns them. Null (or, for resources, an error) where the world
/// has no root or the root found no such service.
/// </summary>
internal static class ClientServices
{
    public static LocalizationComponent? Localization(World world) => OfWorld(world) ? GameEntry.Localization : null;

    /// <summary>The key's text in the current language, or the service's no-key form when the world has no localization.</summary>
    public static string Text(World world, string key) =>
        Localization(world)?.GetString(key) ?? string.Format(CultureInfo.InvariantCulture, LocalizationManager.NoKeyFormat, key);

    public static EventComponent? Event(World world) => OfWorld(world) ? GameEntry.Event : null;

    public static ResourceComponent Resource(World world) =>
        (OfWorld(world) ? GameEntry.Resource : null)
        ?? throw new InvalidOperationException("The scene has no resource service (ResourceComponent) under its application root (GameEntry).");

    // The root's slots answer for the current world; a component of another world must not read them.
    private static bool OfWorld(World world) => ReferenceEquals(World.Current, world);
}
