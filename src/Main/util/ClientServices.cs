using Engine;
using Framework;
using Framework.Event;
using Framework.Localization;
using Framework.Resource;

namespace Main;

/// <summary>
/// The framework services that the localization components and helpers use, found in the registry of the world the
/// caller belongs to. Refers to them only; the scene owns them.
/// </summary>
internal static class ClientServices
{
    public static LocalizationComponent? Localization(World world) => FrameworkRegistry.For(world).GetComponent<LocalizationComponent>();

    public static EventComponent? Event(World world) => FrameworkRegistry.For(world).GetComponent<EventComponent>();

    public static ResourceComponent Resource(World world) =>
        FrameworkRegistry.For(world).GetComponent<ResourceComponent>()
        ?? throw new InvalidOperationException("The scene has no resource service (ResourceComponent).");
}
