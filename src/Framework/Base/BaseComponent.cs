using Framework.Json;
using Framework.Localization;
using Framework.Versioning;

namespace Framework.Base;

/// <summary>
/// The framework's base: game pause and speed (the world's time scale), the two editor-run flags and shutdown.
/// Set the helpers and flags before it is created: <c>AddComponent(new BaseComponent { EditorResourceMode = true, JsonHelper = … })</c>.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    private float m_GameSpeedBeforePause = 1f;
    private bool m_ShuttingDown;

    /// <summary>In an editor run, load resources straight from the editor's asset folders instead of published ones. Default false.</summary>
    public bool EditorResourceMode { get; init; }

    /// <summary>In an editor run with <see cref="EditorResourceMode"/>, the language to use instead of the saved one; Unspecified means none.</summary>
    public Language EditorLanguage { get; init; } = Language.Unspecified;

    /// <summary>Installed as the process's JSON helper when the component is created (null keeps the current one).</summary>
    public IJsonHelper? JsonHelper { get; init; }

    /// <summary>Installed as the process's version helper when the component is created (null keeps the current one).</summary>
    public IVersionHelper? VersionHelper { get; init; }

    /// <summary>The world's time scale: 1 normal, 0 paused.</summary>
    public float GameSpeed
    {
        get => World.Time.TimeScale;
        set => World.Time.TimeScale = value;
    }

    public bool IsGamePaused => World.Time.TimeScale <= 0f;

    public bool IsNormalGameSpeed => World.Time.TimeScale == 1f;

    /// <summary>Stops scaled time; <see cref="ResumeGame"/> brings back the speed it had.</summary>
    public void PauseGame()
    {
        if (IsGamePaused) return;
        m_GameSpeedBeforePause = World.Time.TimeScale;
        World.Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        if (!IsGamePaused) return;
        World.Time.TimeScale = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed() => World.Time.TimeScale = 1f;

    /// <summary>
    /// Saves the settings and ends the framework. With <see cref="ShutdownType.None"/> every framework component of
    /// this world is destroyed now (this one last). With <see cref="ShutdownType.Quit"/> the world is asked to end
    /// after this frame: its shutdown first gives every component its application-quit hook and then destroys them
    /// all, the framework's included, so clean-up that runs on quit (closing sockets, for one) is not skipped.
    /// </summary>
    public void Shutdown(ShutdownType shutdownType)
    {
        if (m_ShuttingDown) return;
        m_ShuttingDown = true;
        World.Log.Info($"Shutdown framework ({shutdownType})...");
        Registry.GetComponent<Setting.SettingComponent>()?.Save();
        if (shutdownType == ShutdownType.Quit)
        {
            World.Quit();
            if (!World.IsInFrame) World.Shutdown();
            return;
        }
        foreach (var component in Registry.GetAllComponents())
        {
            if (!ReferenceEquals(component, this) && !component.IsDestroyed) component.Destroy();
        }
        Destroy();
    }

    protected override void OnComponentCreated()
    {
        if (JsonHelper is not null) JsonUtility.SetJsonHelper(JsonHelper);
        if (VersionHelper is not null) GameVersion.SetVersionHelper(VersionHelper);
    }
}
