using System.Globalization;
using Engine.Scene;
using Engine.Ui;
using Framework.Event;

namespace Main;

/// <summary>
/// The start-up progress form: a fillable bar, a percentage, a description and a smaller tips line (counts, bytes,
/// speed). Made from the built-in template by the launch procedure; destroyed by the game code's dispose event or
/// when the code start is left. The labels and the bar belong to the form's own tree.
/// </summary>
public sealed class UpdateResourceForm : Component
{
    /// <summary>Fixed text of the description label while resources download.</summary>
    public const string UpdatingText = "Update Resouring...";

    #pragma warning disable IDE1006 // names the client's code is given
    private Label? m_ProgressText;
    private Label? m_DescriptionText;
    private Picture? m_ProgressSlider;
    #pragma warning restore IDE1006
    private Label? tipsText;
    private EventComponent? disposeEvents;

    public Label? ProgressText => m_ProgressText;

    public Label? DescriptionText => m_DescriptionText;

    public Picture? ProgressSlider => m_ProgressSlider;

    public Label? TipsText => this.tipsText;

    /// <summary>The template wires its parts here.</summary>
    internal void Bind(Label progressText, Label descriptionText, Picture progressSlider, Label? tipsText)
    {
        m_ProgressText = progressText;
        m_DescriptionText = descriptionText;
        m_ProgressSlider = progressSlider;
        this.tipsText = tipsText;
    }

    /// <summary>Bar and percentage follow <paramref name="progress"/> (0..1; anything not a number shows full); <paramref name="description"/> goes to the tips line.</summary>
    public void SetProgress(float progress, string? description)
    {
        if (!float.IsFinite(progress)) progress = 1f;
        progress = Math.Clamp(progress, 0f, 1f);
        if (m_ProgressSlider is not null) m_ProgressSlider.FillAmount = progress;
        if (m_ProgressText is not null) m_ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", Percent(progress));
        if (m_DescriptionText is not null) m_DescriptionText.Text = UpdatingText;
        if (this.tipsText is not null) this.tipsText.Text = description ?? "";
    }

    /// <summary>The whole percent of a progress, truncated, computed in single precision (0.29 shows 29, 0.53 shows 52).</summary>
    public static int Percent(float progress)
    {
        float scaled = progress * 100f;
        return (int)scaled;
    }

    public void SetDescription(string? description)
    {
        if (m_DescriptionText is not null) m_DescriptionText.Text = description ?? "";
    }

    /// <summary>
    /// Animates the bar from where it is to full in (1 − fill) seconds (a full bar finishes in the same frame), then
    /// listens for the dispose event and runs <paramref name="onComplete"/>; an error of either is logged.
    /// </summary>
    public void SetProgressFinish(Action? onComplete)
    {
        float from = m_ProgressSlider?.FillAmount ?? 1f;
        float seconds = Math.Max(0f, 1f - from);
        World.Tweens.Value(from, 1f, seconds, v =>
        {
            if (m_ProgressSlider is { IsDestroyed: false }) m_ProgressSlider.FillAmount = v;
        }).OnComplete(() =>
        {
            try
            {
                if (!IsDestroyed && ClientContext.For(World).Event is { } events && disposeEvents is null)
                {
                    events.Subscribe(UpdateResourseFormDisposeEvent.EventId, OnDisposeEvent);
                    disposeEvents = events;
                }
                onComplete?.Invoke();
            }
            catch (Exception ex)
            {
                ClientContext.For(World).Log.Error(ex.ToString());
            }
        });
    }

    private void OnDisposeEvent(object? sender, GameEventArgs e)
    {
        Unsubscribe();
        if (!SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        disposeEvents?.Unsubscribe(UpdateResourseFormDisposeEvent.EventId, OnDisposeEvent);
        disposeEvents = null;
    }
}
