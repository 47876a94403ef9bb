namespace Strikeline.Platform;

public sealed class EngineOptions
{
    /// <summary>Seed of the gameplay random source; the cosmetic source is derived from it.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Seconds per physics step.</summary>
    public float FixedStep { get; init; } = 1f / 50f;

    /// <summary>Rethrow exceptions from component calls instead of logging them (tests want this).</summary>
    public bool ThrowComponentErrors { get; init; }

    /// <summary>Where content files (levels, fonts) live; defaults to "content" beside the program.</summary>
    public string? ContentRoot { get; init; }

    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Where the engine's log lines go; by default the logger bound to the making thread, else a fresh one.</summary>
    public Logger? Logger { get; init; }
}

/// <summary>
/// One running game: the clock, the scenes, the routines and the frame loop. Everything runs on the
/// thread that made it; <see cref="Current"/> is that thread's engine.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<Component> _frame = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(SceneObject Obj, float At)> _timedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<Component> _unlisted = new();
    private readonly List<SceneObject> _constructed = new();
    private int _constructionDepth;
    private bool _compactPending;
    private float _physicsAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Logger = options.Logger ?? Log.Bound ?? new Logger();
        _current = this;
        Time = new GameClock(options.FixedStep);
        Random = new RandomSource(options.Seed);
        CosmeticRandom = new RandomSource(options.Seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Content = new ContentLibrary(this, options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));
        Instances = new InstanceRegistry(this);
        Prefs = options.Preferences ?? new MemoryPreferenceStore();
    }

    /// <summary>The engine of the calling thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine has been started on this thread.");

    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public GameClock Time { get; }
    public RandomSource Random { get; }
    public RandomSource CosmeticRandom { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public ContentLibrary Content { get; }
    public InstanceRegistry Instances { get; }
    public IPreferenceStore Prefs { get; set; }
    public Logger Logger { get; }

    /// <summary>Asked to quit (the game's quit button); the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Makes this engine the calling thread's current one.</summary>
    public void MakeCurrent() => _current = this;

    public void AddSystem(IEngineSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // Stages walk a snapshot, so a system may add another (found on first use) mid-stage.
        _systemSnapshot = _systems.ToArray();
    }

    private IEngineSystem[] _systemSnapshot = [];

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// This engine's one <typeparamref name="T"/>, made on first use: the home of state that belongs
    /// to one running game (hooks, registries, once-only warnings) and must never be shared with
    /// another engine in the same process.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services.Add(typeof(T), made);
        return made;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame: input, physics steps, frame calls, routines, late calls, end-of-frame waits,
    /// the destruction queue and scene changes. The host draws afterwards.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        _current = this;
        Time.BeginFrame(realDeltaSeconds);
        foreach (var s in _systemSnapshot) s.FrameBegin(this);
        RunStarts();

        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && Time.Scale > 0f)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            if (++steps > 8)
            {
                // Too far behind (a long stall): drop the backlog rather than spiral.
                _physicsAccumulator = 0f;
                break;
            }
            Time.InPhysicsStep = true;
            Time.PhysicsTime += Time.FixedDeltaTime;
            for (int i = 0; i < _physics.Count; i++)
            {
                var c = _physics[i];
                if (c.Live) Call(c, static x => x.OnPhysicsStep(), "physics step");
            }
            foreach (var s in _systemSnapshot) s.PhysicsStep(this, Time.FixedDeltaTime);
            Time.InPhysicsStep = false;
            RunStarts();
        }

        for (int i = 0; i < _frame.Count; i++)
        {
            var c = _frame[i];
            if (c.Live && c.Started) Call(c, static x => x.OnFrame(), "frame");
        }
        Routines.StepFrame();
        for (int i = 0; i < _late.Count; i++)
        {
            var c = _late[i];
            if (c.Live && c.Started) Call(c, static x => x.OnLateFrame(), "late frame");
        }
        Routines.StepEndOfFrame();
        FlushDestroys();
        Scenes.ProcessPending();
        foreach (var s in _systemSnapshot) s.FrameEnd(this);
        Compact();
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Live) continue;
            c.Started = true;
            Call(c, static x => x.OnStarted(), "started");
        }
        _startQueue.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    internal void Register(Component c)
    {
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        // A component disabled and enabled again before the lists are compacted is still in them.
        if (c.Listed) return;
        c.Listed = true;
        if (c.Hooks.Frame) InsertByOrder(_frame, c);
        if (c.Hooks.LateFrame) InsertByOrder(_late, c);
        if (c.Hooks.PhysicsStep) InsertByOrder(_physics, c);
    }

    // Lower orders run first; equal orders keep the order they were enabled in.
    private static void InsertByOrder(List<Component> list, Component c)
    {
        int order = c.FrameOrder;
        if (list.Count == 0 || list[^1].FrameOrder <= order)
        {
            list.Add(c);
            return;
        }
        int i = list.Count;
        while (i > 0 && list[i - 1].FrameOrder > order) i--;
        list.Insert(i, c);
    }

    internal void Unregister(Component c)
    {
        _compactPending = true;
        _unlisted.Add(c);
    }

    private void Compact()
    {
        if (!_compactPending) return;
        _compactPending = false;
        _frame.RemoveAll(static c => !c.Live);
        _late.RemoveAll(static c => !c.Live);
        _physics.RemoveAll(static c => !c.Live);
        foreach (var c in _unlisted)
        {
            if (!c.Live) c.Listed = false;
        }
        _unlisted.Clear();
    }

    /// <summary>Number of components receiving frame calls (for diagnostics and tests).</summary>
    public int FrameComponentCount => _frame.Count;

    // ---- errors -----------------------------------------------------------------------------

    internal void Call(Component c, Action<Component> call, string phase)
    {
        if (Options.ThrowComponentErrors)
        {
            call(c);
            return;
        }
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportError(c, phase, e);
        }
    }

    internal void ReportError(Component c, string phase, Exception e)
    {
        if (Options.ThrowComponentErrors) throw new ComponentException($"{c} failed in {phase}: {e.Message}", e);
        Log.Error($"{c} failed in {phase}: {e}");
    }

    // ---- construction -----------------------------------------------------------------------

    /// <summary>
    /// Objects made inside the returned scope stay dormant until it closes, so their fields can be set
    /// before any life call runs (as a scene or template builder needs).
    /// </summary>
    public ConstructionScope Construct()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    public bool UnderConstruction => _constructionDepth > 0;

    internal bool NoteConstructed(SceneObject obj)
    {
        if (_constructionDepth == 0) return false;
        _constructed.Add(obj);
        return true;
    }

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var made = _constructed.ToArray();
        _constructed.Clear();
        foreach (var o in made) o.Dormant = false;
        foreach (var o in made)
        {
            if (!o.IsDestroyed) o.RefreshActiveState();
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, Time.Now + delay));
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (!c.IsDestroyed) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once; for scene unloading and tests.</summary>
    public void DestroyImmediate(SceneObject obj) => obj.DestroyNow();

    private void FlushDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timedDestroys[i];
            if (obj.IsDestroyed) _timedDestroys.RemoveAt(i);
            else if (Time.Now >= at)
            {
                _timedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) c.SceneObject.DestroyComponentNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) o.DestroyNow();
        }
    }

    // ---- finding ----------------------------------------------------------------------------

    /// <summary>First component of a type in the loaded scenes (a search: not for every frame).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                var hit = root.GetComponentInChildren<T>(includeInactive);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Walk(o =>
        {
            if (o.ActiveInHierarchy && o.Tag == tag) { found = o; return true; }
            return false;
        });
        return found;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Walk(o =>
        {
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
            return false;
        });
        return list;
    }

    /// <summary>An active object by name, or by a path from a root such as "Canvas/Panel".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string rootName = nameOrPath[..slash];
            foreach (var scene in Scenes.Loaded)
            {
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            }
            return null;
        }
        SceneObject? found = null;
        Walk(o =>
        {
            if (o.ActiveInHierarchy && o.Name == nameOrPath) { found = o; return true; }
            return false;
        });
        return found;
    }

    private void Walk(Func<SceneObject, bool> visit)
    {
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                if (WalkTree(root, visit)) return;
            }
        }
    }

    private static bool WalkTree(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (visit(o)) return true;
        foreach (var c in o.Transform.Children)
        {
            if (WalkTree(c.SceneObject, visit)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        if (_current == this) _current = null;
    }
}

public readonly struct ConstructionScope : IDisposable
{
    private readonly Engine _engine;

    internal ConstructionScope(Engine engine) => _engine = engine;

    public void Dispose() => _engine?.EndConstruction();
}

/// <summary>A service that takes part in the frame (input, physics, audio).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within each stage.</summary>
    int Order => 0;

    void FrameBegin(Engine engine) { }

    void PhysicsStep(Engine engine, float dt) { }

    void FrameEnd(Engine engine) { }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
