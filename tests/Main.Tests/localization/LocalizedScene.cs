using System.Globalization;
using Engine;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;
using Framework.Event;
using Framework.Localization;

namespace Main.Tests.localization;

/// <summary>
/// A headless world with the framework's event and localization services (tab-separated dictionaries), the
/// application root that hands them out, and a canvas
/// to put localized objects on; <see cref="SwitchTo"/> does what game code does on a language switch.
/// </summary>
internal sealed class LocalizedScene : IDisposable
{
    public const string Dictionary =
        "Key\tEnglish\tVietnamese\n" +
        "title\tHello\tXin chào\n" +
        "win\tYou won {0}\tBạn thắng {0}\n";

    public LocalizedScene(string dictionary = Dictionary)
    {
        Runner = new HeadlessRunner();
        SceneObject framework = World.CreateObject("framework");
        Events = framework.AddComponent<EventComponent>();
        Localization = framework.AddComponent(new LocalizationComponent
        {
            SystemCulture = CultureInfo.GetCultureInfo("en-US"),
            Helper = new XlsLocalizationHelper(),
        });
        Assert.True(Localization.ParseData(dictionary));
        World.CreateObject("root").AddComponent<GameEntry>();
        Canvas = World.CreateObject("canvas");
        Canvas.AddComponent<RectLayout>().StretchToParent();
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public EventComponent Events { get; }

    public LocalizationComponent Localization { get; }

    public SceneObject Canvas { get; }

    /// <summary>Switches the language, reloads the dictionary, announces the change and runs the frame that dispatches it.</summary>
    public void SwitchTo(Language language, string dictionary = Dictionary)
    {
        Localization.Language = language;
        Localization.RemoveAllRawStrings();
        Assert.True(Localization.ParseData(dictionary));
        Events.Fire(this, ChangeLanguageEventArgs.Create());
        Runner.Step();
    }

    /// <summary>A child of the canvas with <typeparamref name="T"/> on it (a label, a picture…), inactive until the caller adds the localizer.</summary>
    public SceneObject Object<T>(string name) where T : Component, new()
    {
        SceneObject o = Canvas.CreateChild(name);
        o.AddComponent<RectLayout>();
        o.AddComponent<T>();
        return o;
    }

    public void Dispose() => Runner.Dispose();
}
