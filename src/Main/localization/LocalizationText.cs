using System.Globalization;
using Engine.Scene;
using Engine.Ui;
using Framework.Event;

namespace Main;

/// <summary>
/// Shows the localization service's text for <see cref="key"/> in the label on its object, formatted with
/// <see cref="args"/>, and again after every language change. Inert without a label or a key.
/// </summary>
public sealed class LocalizationText : Component
{
    /// <summary>Dictionary key (scene setting).</summary>
    public string key = "";

    /// <summary>Format arguments for "{0}", "{1}", … (scene setting, or <see cref="setArgs"/>).</summary>
    public string[]? args;

    /// <summary>The label on the same object, found when created.</summary>
    public TextGraphic? text;

    private LocalizationSubscription subscription;

    /// <summary>Stores <paramref name="newArgs"/> and shows the key's text formatted with them; empty or absent arguments change nothing.</summary>
    public void setArgs(string[]? newArgs)
    {
        init();
        if (newArgs is null || newArgs.Length == 0) return;
        args = newArgs;
        if (text is not null) Refresh();
    }

    protected override void OnCreated() => init();

    protected override void OnDestroyed() => subscription.Unsubscribe();

    protected override void OnCloned(Component original)
    {
        // The copy finds its own label and subscribes for itself.
        text = null;
        subscription.Reset();
    }

    private void init()
    {
        if (text is not null || string.IsNullOrEmpty(key)) return;
        TextGraphic? label = GetComponent<TextGraphic>();
        if (label is null) return;
        text = label;
        Refresh();
        subscription.Subscribe(World, Change);
    }

    private void Change(object? sender, GameEventArgs e)
    {
        if (text is null || IsDestroyed) return;
        Refresh();
    }

    // One lookup and one set of the label: the service's text, formatted each time when there are arguments, so a
    // later call with new arguments formats the placeholders again.
    private void Refresh() => text!.Text = args is { Length: > 0 } ? Formatted() : ClientContext.For(World).Text(key);

    private string Formatted()
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, ClientContext.For(World).Text(key), args!);
        }
        catch (FormatException e)
        {
            World.Log.Info($"LocalizationText '{key}' cannot be formatted: {e.Message}");
            return "";
        }
    }
}
