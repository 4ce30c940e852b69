using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;

namespace Engine;

/// <summary>
/// One running engine: its scene objects, frame time, log, platform facts, key-value store, assets, main-thread
/// context, input and back end. Worlds share no state, so tests may run several side by side.
/// The world owns its objects and its back end; <see cref="Dispose"/> (or <see cref="Shutdown"/>) releases them.
/// <see cref="Current"/> is the world of the running flow: set when a world is made and during each of its frames.
/// </summary>
public sealed partial class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentFlow = new();
    private static World? _processWide;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _live = []; // components whose OnCreated ran, in that order
    private readonly DrawList _drawList = new();
    private KeyValueStore? _prefs;
    private bool _inFrame;
    private bool _needsCompaction;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = new Logger(Options.ConsoleOut, Options.ConsoleError);
        Backend = Options.Backend ?? new HeadlessBackend();
        Audio = Options.Audio ?? new SilentAudioDevice(this);
        Time = new FrameTime(Options.Clock, Options.MaxDeltaSeconds ?? 1f / 3f);
        MainThread = new MainThreadContext(Log);
        Platform = new PlatformInfo(this, Options);
        Screen = new ScreenInfo(this);
        Assets = new AssetCatalog(Platform.AssetsFolder);
        Input = new InputState();
        Backend.WatchHandOvers(MainThread.HandOver);
        InitParts();
        CurrentFlow.Value = this;
        if (Options.ProcessWide) _processWide = this;
    }

    /// <summary>The world of the running flow, or the process-wide world, or null.</summary>
    public static World? Current => CurrentFlow.Value ?? _processWide;

    /// <summary>The current world; fails with a clear message when there is none.</summary>
    public static World RequireCurrent => Current ?? throw new InvalidOperationException("No world is current: create a World (or a HeadlessRunner) first.");

    public WorldOptions Options { get; }

    public FrameTime Time { get; }

    public Logger Log { get; }

    public PlatformInfo Platform { get; }

    public ScreenInfo Screen { get; }

    public AssetCatalog Assets { get; }

    public InputState Input { get; }

    public MainThreadContext MainThread { get; }

    public IBackend Backend { get; }

    /// <summary>Where sounds are played: the window's audio device, or a silent one.</summary>
    public IAudioDevice Audio { get; }

    /// <summary>The persistent key-value store, opened from the persistent data folder on first use.</summary>
    public KeyValueStore Prefs => _prefs ??= new KeyValueStore(Path.Combine(Platform.PersistentDataFolder, KeyValueStore.FileName), Log);

    /// <summary>Name of the scene loaded last; "" before any load.</summary>
    public string SceneName { get; private set; } = string.Empty;

    private volatile bool _quitRequested;

    /// <summary>True once <see cref="Quit"/> was called (from any thread) or the window asked to close; runners stop after the frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>True after <see cref="Shutdown"/>.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Objects at the top of the scene, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised after <see cref="LoadScene"/> has built a scene, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Makes this world current for the calling flow until the returned scope is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var scope = new CurrentScope(CurrentFlow.Value);
        CurrentFlow.Value = this;
        return scope;
    }

    /// <summary>Makes a live root object (or a child of <paramref name="parent"/>), active.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ThrowIfEnded();
        if (parent is not null && parent.World != this) throw new InvalidOperationException("The parent belongs to another world or is a template.");
        if (parent is not null) return parent.CreateChild(name);
        var o = new SceneObject(name, this);
        AddRoot(o);
        return o;
    }

    /// <summary>
    /// Copies <paramref name="original"/> (a template or a live object) with its children and components into this
    /// world, under <paramref name="parent"/>. References between objects and components inside the copied tree point
    /// at the copies; others are kept. The copies' <c>OnCreated</c>/<c>OnEnabled</c> run before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ThrowIfEnded();
        ArgumentNullException.ThrowIfNull(original);
        if (parent is not null && parent.World != this) throw new InvalidOperationException("The parent belongs to another world or is a template.");
        SceneObject copy = TreeCloner.Clone(original, this);
        copy.AttachTo(parent);
        if (copy.ActiveInHierarchy) NotifyActivated(copy);
        return copy;
    }

    /// <summary>Destroys an object tree at once: <c>OnDisabled</c> for every enabled component, then <c>OnDestroyed</c>, parents before children.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.World != this) throw new InvalidOperationException("The object belongs to another world.");
        if (target.IsDestroyed || target.IsBeingDestroyed) return;
        MarkBeingDestroyed(target);
        DisableTree(target);
        Walk(target, static (w, o) =>
        {
            foreach (Component c in Snapshot(o))
            {
                if (!c.IsDestroyed) w.FinishDestroy(c);
            }
        });
        target.Detach();
        Walk(target, static (_, o) => o.IsDestroyed = true);
    }

    /// <summary>Unloads the current scene (every root not kept alive is destroyed), then runs <paramref name="build"/> to make the new one.</summary>
    public void LoadScene(string name, Action<World>? build = null)
    {
        ThrowIfEnded();
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!root.KeepAliveFlag) Destroy(root);
        }
        SceneName = name;
        build?.Invoke(this);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>The first live object with this name, depth first over all roots.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the world, depth first over all roots.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in _roots)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> in the world.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>True while <see cref="Tick"/> runs a frame.</summary>
    public bool IsInFrame => _inFrame;

    /// <summary>Asks the app to end; the runner finishes the current frame and then shuts the world down.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Runs one frame: time, input, the main-thread queue, pointer events, <c>OnStart</c> of new components,
    /// <c>OnUpdate</c>, tweens, <c>OnLateUpdate</c>, saving changed key-value data, layout and drawing.
    /// Components made during the frame get their <c>OnStart</c> and first <c>OnUpdate</c> in the next frame.
    /// </summary>
    public void Tick()
    {
        ThrowIfEnded();
        if (_inFrame) throw new InvalidOperationException("Tick was called from inside a frame.");
        SynchronizationContext? previousContext = SynchronizationContext.Current;
        World? previousWorld = CurrentFlow.Value;
        CurrentFlow.Value = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.BindToCurrentThread();
        _inFrame = true;
        try
        {
            Time.BeginFrame();
            Backend.PollInput(Input);
            if (Backend.CloseRequested) Quit();
            MainThread.Drain();
            BeforeUpdateParts();
            RunStarts();
            RunUpdates(late: false);
            AfterUpdateParts();
            RunUpdates(late: true);
            Audio.Update();
            SavePrefs();
            _drawList.Clear();
            DrawParts(_drawList);
            Backend.Present(_drawList);
            Input.EndFrame();
        }
        finally
        {
            _inFrame = false;
            Compact();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            CurrentFlow.Value = previousWorld;
        }
    }

    /// <summary>
    /// Ends the world: <c>OnApplicationQuit</c> for every live component, then every object is destroyed (kept-alive
    /// ones too), the key-value store is saved and the back end disposed. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        if (HasEnded) return;
        if (_inFrame) throw new InvalidOperationException("Shutdown was called inside a frame; call Quit and let the runner end the world.");
        using (MakeCurrent())
        {
            foreach (Component c in _live.ToArray())
            {
                if (!c.IsDestroyed) Invoke(c, static x => x.RunApplicationQuit());
            }
            foreach (SceneObject root in _roots.ToArray()) Destroy(root);
            SavePrefs();
        }
        HasEnded = true;
        _quitRequested = true;
        Audio.Dispose();
        Backend.Dispose();
        MainThread.HandOver.Dispose();
        if (_processWide == this) _processWide = null;
    }

    public void Dispose()
    {
        Shutdown();
        if (CurrentFlow.Value == this) CurrentFlow.Value = null;
    }

    private bool _prefsSaveFailing;

    // A failed save (disk full, folder gone) keeps the values in memory and is retried next frame; it is logged once per run of failures.
    private void SavePrefs()
    {
        if (_prefs is null) return;
        try
        {
            _prefs.SaveIfChanged();
            _prefsSaveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_prefsSaveFailing) Log.Error("Key-value store could not be saved (will retry): " + ex.Message);
            _prefsSaveFailing = true;
        }
    }

    // Part hooks filled in by the UI and tween parts of the world.
    partial void InitParts();

    partial void BeforeUpdateParts();

    partial void AfterUpdateParts();

    partial void DrawParts(DrawList list);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void OnComponentAdded(SceneObject o)
    {
        if (o.ActiveInHierarchy) NotifyActivated(o, deep: false);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.IsAwake) return;
        if (c.Enabled && !c.IsEnabledNotified && c.SceneObject.ActiveInHierarchy) Enable(c);
        else if (!c.Enabled && c.IsEnabledNotified) Disable(c);
    }

    internal void OnActiveChanged(SceneObject o, bool wasActive)
    {
        bool isActive = o.ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) NotifyActivated(o);
        else DisableTree(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsEnabledNotified) Disable(c);
        FinishDestroy(c);
    }

    private void NotifyActivated(SceneObject o, bool deep = true)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (Component c in Snapshot(o))
        {
            if (!o.ActiveInHierarchy) return; // an earlier hook switched the object off
            if (c.IsDestroyed) continue;
            if (!c.IsAwake)
            {
                c.IsAwake = true;
                c.CacheHooks();
                _live.Add(c);
                Invoke(c, static x => x.RunCreated());
            }
            if (c.Enabled && !c.IsEnabledNotified && !c.IsDestroyed && o.ActiveInHierarchy) Enable(c);
        }
        if (!deep) return;
        foreach (SceneObject child in o.Children.ToArray())
        {
            if (!child.IsDestroyed && child.Parent == o) NotifyActivated(child);
        }
    }

    // OnDisabled for every enabled component of the tree, parents before children.
    private void DisableTree(SceneObject o) => Walk(o, static (w, x) =>
    {
        foreach (Component c in Snapshot(x))
        {
            if (c.IsEnabledNotified) w.Disable(c);
        }
    });

    private void Enable(Component c)
    {
        c.IsEnabledNotified = true;
        Invoke(c, static x => x.RunEnabled());
    }

    private void Disable(Component c)
    {
        c.IsEnabledNotified = false;
        Invoke(c, static x => x.RunDisabled());
    }

    private void FinishDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasAwake = c.IsAwake;
        c.IsDestroyed = true;
        _needsCompaction = true;
        if (wasAwake) Invoke(c, static x => x.RunDestroyed());
        if (!_inFrame) Compact();
    }

    private void RunStarts()
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _live[i];
            if (!c.IsStarted && c.IsEnabledNotified && !c.IsDestroyed)
            {
                c.IsStarted = true;
                Invoke(c, static x => x.RunStart());
            }
        }
    }

    private void RunUpdates(bool late)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _live[i];
            if (!c.IsStarted || !c.IsEnabledNotified || c.IsDestroyed) continue;
            if (late)
            {
                if (c.HasLateUpdate) Invoke(c, static x => x.RunLateUpdate());
            }
            else if (c.HasUpdate)
            {
                Invoke(c, static x => x.RunUpdate());
            }
        }
    }

    private void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            // The frame loop is a boundary: one failing component must not stop the others.
            Log.Exception(ex);
        }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _live.RemoveAll(static c => c.IsDestroyed);
        _needsCompaction = false;
    }

    private void ThrowIfEnded()
    {
        if (HasEnded) throw new ObjectDisposedException(nameof(World), "The world has ended.");
    }

    private static Component[] Snapshot(SceneObject o) => o.Components.Count == 0 ? [] : o.Components.ToArray();

    private void Walk(SceneObject o, Action<World, SceneObject> visit)
    {
        visit(this, o);
        foreach (SceneObject child in o.Children.ToArray()) Walk(child, visit);
    }

    private static void MarkBeingDestroyed(SceneObject o)
    {
        o.IsBeingDestroyed = true;
        foreach (SceneObject child in o.Children) MarkBeingDestroyed(child);
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (SceneObject child in o.Children)
        {
            SceneObject? found = FindIn(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    private sealed class CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => CurrentFlow.Value = previous;
    }
}
