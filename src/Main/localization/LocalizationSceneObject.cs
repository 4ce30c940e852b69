using Engine.Scene;
using Framework.Event;

namespace Main;

/// <summary>
/// Shows only the objects meant for the current language: each row's object is made active when its language is the
/// current one and inactive otherwise, in order (a later row for the same object wins). Again after every change.
/// </summary>
public sealed class LocalizationSceneObject : Component
{
    /// <summary>Objects by language (scene setting).</summary>
    public SceneObjectConfig[] m_configs = [];

    private LocalizationSubscription subscription;

    protected override void OnCreated()
    {
        subscription.Subscribe(World, OnLanguageChanged);
        localize();
    }

    protected override void OnDestroyed() => subscription.Unsubscribe();

    protected override void OnCloned(Component original) => subscription.Reset();

    /// <summary>Activates the current language's objects and deactivates the others.</summary>
    public void localize()
    {
        if (ClientContext.For(World).Localization is not { } localization) return;
        var current = localization.Language;
        for (int i = 0; i < m_configs.Length; i++)
        {
            SceneObjectConfig config = m_configs[i];
            try
            {
                SceneObject target = config.sceneObject ?? throw new InvalidOperationException($"row {i} names no object");
                if (target.IsDestroyed) throw new InvalidOperationException($"the object of row {i} is destroyed");
                target.SetActive(config.language == current);
            }
            catch (Exception e) when (e is InvalidOperationException)
            {
                World.Log.Info($"LocalizationSceneObject '{Name}': {e.Message}");
            }
        }
    }

    private void OnLanguageChanged(object? sender, GameEventArgs e)
    {
        if (!IsDestroyed) localize();
    }
}
