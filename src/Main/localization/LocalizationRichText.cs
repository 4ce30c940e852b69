using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Framework.Event;

namespace Main;

/// <summary>
/// Shows the localization service's text for <see cref="m_key"/> in a rich-text label and, when
/// <see cref="m_preferredSize"/> names a box, scales the font so the text (on one line per line break) just fills it.
/// Re-texts itself after every language change.
/// </summary>
public sealed class LocalizationRichText : Component
{
    /// <summary>Dictionary key (scene setting).</summary>
    public string m_key = "";

    /// <summary>Format arguments (scene setting, or <see cref="setArgs"/>).</summary>
    public string[]? m_args;

    /// <summary>The label; set in the scene or found on the same object.</summary>
    public RichLabel? m_text;

    /// <summary>Box to fit, width and height in layout pixels; 0 or less leaves that side free.</summary>
    public Vector2 m_preferredSize;

    private LocalizationSubscription subscription;

    /// <summary>Stores <paramref name="args"/> and re-texts; empty or absent arguments keep the earlier ones.</summary>
    public void setArgs(string[]? args)
    {
        if (args is null || args.Length == 0) return;
        m_args = args;
        updateUI();
    }

    /// <summary>Shows the key's text, fitted to the preferred size.</summary>
    public void updateUI()
    {
        if (string.IsNullOrEmpty(m_key) || m_text is null || m_text.IsDestroyed) return;
        string text = getText() ?? "";
        float width = m_preferredSize.X, height = m_preferredSize.Y;
        TextAlignment alignment = m_text.Alignment;
        if (width > 0 && height > 0) setText(m_text, text, width, height, alignment);
        else if (width > 0) setTextByWidth(m_text, text, width, alignment);
        else if (height > 0) setTextByHeight(m_text, text, height, alignment);
        else m_text.Text = text;
    }

    /// <summary>The key's text with "\n" and "\t" sequences made real and the arguments filled in; null when there is no key or it cannot be formatted.</summary>
    public string? getText()
    {
        if (string.IsNullOrEmpty(m_key)) return null;
        try
        {
            string text = ClientContext.For(World).Text(m_key).Replace("\\n", "\n").Replace("\\t", "\t");
            return m_args is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, text, m_args) : text;
        }
        catch (FormatException e)
        {
            World.Log.Info($"LocalizationRichText '{m_key}' cannot be formatted: {e.Message}");
            return null;
        }
    }

    /// <summary>Fits the text into width × height: the font scales by the smaller of the two ratios.</summary>
    public static void setText(RichLabel label, string text, float width, float height, TextAlignment alignment)
    {
        Prepare(label, text, alignment);
        if (text.Length == 0) return;
        Vector2 size = label.PreferredSize(float.PositiveInfinity);
        if (size.X <= 0 || size.Y <= 0) return;
        Scale(label, Math.Min(width / size.X, height / size.Y));
    }

    /// <summary>Fits the text's width to <paramref name="width"/>.</summary>
    public static void setTextByWidth(RichLabel label, string text, float width, TextAlignment alignment)
    {
        Prepare(label, text, alignment);
        if (text.Length == 0 || width <= 0) return;
        float measured = label.PreferredWidth;
        if (measured <= 0) return;
        Scale(label, width / measured);
    }

    /// <summary>Fits the text's height to <paramref name="height"/>.</summary>
    public static void setTextByHeight(RichLabel label, string text, float height, TextAlignment alignment)
    {
        Prepare(label, text, alignment);
        if (text.Length == 0 || height <= 0) return;
        float measured = label.PreferredHeight;
        if (measured <= 0) return;
        Scale(label, height / measured);
    }

    protected override void OnCreated()
    {
        m_text ??= GetComponent<RichLabel>();
        subscription.Subscribe(World, Change);
        updateUI();
    }

    protected override void OnDestroyed() => subscription.Unsubscribe();

    protected override void OnCloned(Component original) => subscription.Reset();

    private void Change(object? sender, GameEventArgs e)
    {
        if (!IsDestroyed) updateUI();
    }

    private static void Prepare(RichLabel label, string text, TextAlignment alignment)
    {
        label.WordWrap = false;
        label.Overflow = TextOverflow.Overflow;
        label.Alignment = alignment;
        label.Text = text;
    }

    // A text made only of tags measures nothing; it keeps its size rather than growing without bound.
    private static void Scale(RichLabel label, float ratio)
    {
        float size = label.FontSize * ratio;
        if (size > 0 && float.IsFinite(size)) label.FontSize = size;
    }
}
