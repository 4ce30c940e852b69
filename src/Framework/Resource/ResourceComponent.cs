using Framework.Base;
using Framework.Download;

namespace Framework.Resource;

/// <summary>
/// The framework's resource service as a component: a <see cref="ResourceManager"/> driven by the frame,
/// downloading through the world's <see cref="DownloadComponent"/> and raising its events through the
/// event service. Configure with <see cref="Options"/> before the component is added. Owns the manager
/// from creation to destruction.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    /// <summary>Folder below the persistent data folder that the service owns by default.</summary>
    public const string DefaultReadWriteFolder = "Resources";

    /// <summary>Folder below the assets folder that holds shipped resources by default.</summary>
    public const string DefaultReadOnlyFolder = "Resources";

    private ResourceManager? m_Manager;
    private Event.EventComponent? m_CompletionEvents;

    public ResourceOptions Options { get; init; } = new();

    public ResourceManager Manager => m_Manager ?? throw new InvalidOperationException("The resource component is not created yet.");

    public ResourceMode ResourceMode => Manager.Mode;

    public bool EditorResourceMode => Manager.EditorResourceMode;

    public string? CurrentVariant => Manager.CurrentVariant;

    public void SetCurrentVariant(string? variant) => Manager.CurrentVariant = variant;

    public string UpdatePrefixUri
    {
        get => Manager.UpdatePrefixUri;
        set => Manager.UpdatePrefixUri = value;
    }

    public int InternalResourceVersion => Manager.InternalResourceVersion;

    /// <summary>Platform path whose highest accepted version the device keeps (set by the version check).</summary>
    public string Platform
    {
        get => Manager.Platform;
        set => Manager.Platform = value;
    }

    /// <inheritdoc cref="ResourceManager.CheckVersionRecord"/>
    public string? CheckVersionRecord(Main.VersionInfo record, string platform) => Manager.CheckVersionRecord(record, platform);

    /// <inheritdoc cref="ResourceManager.LastFailure"/>
    public ResourceFailureKind LastFailure => Manager.LastFailure;

    /// <inheritdoc cref="ResourceManager.HighestAcceptedVersion"/>
    public int HighestAcceptedVersion => Manager.HighestAcceptedVersion;

    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => Manager.CheckVersionList(latestInternalResourceVersion);

    public void UpdateVersionList(int length, int hashCode, int compressedLength, int compressedHashCode, UpdateVersionListCallbacks callbacks) =>
        Manager.UpdateVersionList(length, hashCode, compressedLength, compressedHashCode, callbacks);

    /// <summary>Verifies the device; <paramref name="completed"/> runs after the verify events have been dispatched.</summary>
    public void VerifyResources(Action<bool> completed) => Manager.VerifyResources(ok => AfterEvents(() => completed(ok)));

    public void VerifyResources(int perFrame, Action<bool> completed) => Manager.VerifyResources(perFrame, ok => AfterEvents(() => completed(ok)));

    public void CheckResources(CheckResourcesCompleted completed) => Manager.CheckResources(completed);

    public ResourceGroupInfo? GetResourceGroup(string groupName) => Manager.GetResourceGroup(groupName);

    /// <summary>Updates a group; <paramref name="completed"/> runs after the update events of the group have been dispatched.</summary>
    public void UpdateResources(string groupName, Action<ResourceGroupInfo?, bool> completed) =>
        Manager.UpdateResources(groupName, (group, ok) => AfterEvents(() => completed(group, ok)));

    // The events go through the event service and arrive a frame later; the completion queues behind them, so a
    // listener that leaves on the completion has heard every event first.
    private void AfterEvents(Action callback)
    {
        if (Registry.GetComponent<Event.EventComponent>() is not { } events)
        {
            callback();
            return;
        }
        if (!ReferenceEquals(m_CompletionEvents, events))
        {
            m_CompletionEvents?.Unsubscribe(ResourceCompletionEventArgs.EventId, OnCompletion);
            events.Subscribe(ResourceCompletionEventArgs.EventId, OnCompletion);
            m_CompletionEvents = events;
        }
        events.Fire(this, ResourceCompletionEventArgs.Create(callback));
    }

    private void OnCompletion(object? sender, Event.GameEventArgs e)
    {
        if (ReferenceEquals(sender, this)) ((ResourceCompletionEventArgs)e).Callback?.Invoke();
    }

    public void InitResources(Action completed) => Manager.InitResources(completed);

    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) => Manager.LoadAsset(assetName, callbacks, userData);

    protected override void OnComponentCreated()
    {
        var world = World;
        // The base's editor resource mode (set before this component is created) means assets straight from the assets folder.
        bool editor = Registry.GetComponent<BaseComponent>() is { EditorResourceMode: true };
        m_Manager = new ResourceManager(Options with
        {
            EditorAssetsPath = Options.EditorAssetsPath ?? (editor ? world.Platform.AssetsFolder : null),
            ReadWritePath = Options.ReadWritePath ?? Path.Combine(world.Platform.PersistentDataFolder, DefaultReadWriteFolder),
            ReadOnlyPath = Options.ReadOnlyPath ?? Path.Combine(world.Platform.AssetsFolder, DefaultReadOnlyFolder),
            NowMs = Options.NowMs ?? (() => (long)(world.Time.RealtimeSinceStartupAsDouble * 1000)),
            LogError = Options.LogError ?? (m => world.Log.Error(m)),
            LogWarning = Options.LogWarning ?? Options.LogError ?? (m => world.Log.Warning(m)),
            AcceptedVersionCopy = Options.AcceptedVersionCopy ?? new SettingsCopy(this),
            Downloader = Options.Downloader ?? new DownloadServiceDownloader(() =>
                Registry.GetComponent<DownloadComponent>()?.Manager ?? throw new InvalidOperationException("Resource downloads need a download component.")),
        });
        m_Manager.HandOver = world.MainThread.HandOver;
        m_Manager.VerifyStart += (_, e) => FireEvent(ResourceVerifyStartEventArgs.Create(e));
        m_Manager.VerifySuccess += (_, e) => FireEvent(ResourceVerifySuccessEventArgs.Create(e));
        m_Manager.VerifyFailure += (_, e) => FireEvent(ResourceVerifyFailureEventArgs.Create(e));
        m_Manager.UpdateStart += (_, e) => FireEvent(ResourceUpdateStartEventArgs.Create(e));
        m_Manager.UpdateChanged += (_, e) => FireEvent(ResourceUpdateChangedEventArgs.Create(e));
        m_Manager.UpdateSuccess += (_, e) => FireEvent(ResourceUpdateSuccessEventArgs.Create(e));
        m_Manager.UpdateFailure += (_, e) => FireEvent(ResourceUpdateFailureEventArgs.Create(e));
    }

    protected override void OnUpdate() => m_Manager?.Update();

    protected override void OnComponentDestroyed()
    {
        if (m_CompletionEvents is { IsDestroyed: false }) m_CompletionEvents.Unsubscribe(ResourceCompletionEventArgs.EventId, OnCompletion);
        m_CompletionEvents = null;
        m_Manager?.Dispose();
        m_Manager = null;
    }

    /// <summary>The highest accepted version's copy in the app's settings, beside (not inside) the resource folder.</summary>
    private sealed class SettingsCopy(ResourceComponent owner) : IAcceptedVersionStore
    {
        public const string KeyPrefix = "Resource.HighestAcceptedVersion.";

        // Looked up at each use: the settings component may be created after this one.
        private Setting.SettingComponent? Settings => owner.Registry.GetComponent<Setting.SettingComponent>() is { IsDestroyed: false } s ? s : null;

        public int Get(string platform) => Settings?.GetInt(KeyPrefix + platform) ?? 0;

        public bool Set(string platform, int version)
        {
            if (Settings is not { } settings) return false;
            settings.SetInt(KeyPrefix + platform, version);
            return settings.Save() ? true : throw new IOException("The settings file could not be written.");
        }
    }
}
