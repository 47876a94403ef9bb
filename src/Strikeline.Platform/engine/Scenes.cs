namespace Strikeline.Platform;

/// <summary>A set of root objects. Only live scenes run life calls; a scene loading in the background is not live yet.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool live)
    {
        Name = name;
        IsLive = live;
    }

    public string Name { get; }

    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal bool Contains(SceneObject o) => _roots.Contains(o);

    public override string ToString() => Name;
}

/// <summary>The progress of a scene loading in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 1; holds at 0.9 while activation is held back.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set false to hold the loaded scene back until it is set true again.</summary>
    public bool AllowActivation { get; set; } = true;

    internal Scene? Staged { get; set; }
}

/// <summary>Scenes are registered by name with a builder and loaded at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene[] _loaded = new Scene[2];
    private string? _pendingName;
    private SceneLoad? _background;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Active = new Scene("(empty)", live: true);
        Persistent = new Scene("(persistent)", live: true);
        _loaded[0] = Active;
        _loaded[1] = Persistent;
    }

    /// <summary>The scene that new root objects go into.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene Persistent { get; }

    /// <summary>The active scene and the persistent one.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Where objects made now are placed (a scene being built in the background, or the active one).</summary>
    internal Scene BuildTarget => _building ?? Active;

    private Scene? _building;

    /// <summary>Raised after a scene has been built and become active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build;
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Switches to the named scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"No scene named '{name}'.");
            return false;
        }
        _pendingName = name;
        return true;
    }

    /// <summary>Builds the named scene over the next frames without running it, then switches to it.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"No scene named '{name}'.");
            return null;
        }
        if (_background != null) DiscardStaged(_background);
        _background = new SceneLoad(name);
        return _background;
    }

    /// <summary>Loads a scene at once, in the middle of a frame (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.ContainsKey(name)) throw new KeyNotFoundException($"No scene named '{name}'.");
        Switch(Build(name, live: true));
    }

    /// <summary>Keeps a root object and its children across scene changes.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == Persistent) return;
        root.MoveToScene(Persistent);
    }

    internal void ProcessPending()
    {
        if (_pendingName != null)
        {
            var name = _pendingName;
            _pendingName = null;
            Switch(Build(name, live: true));
            return;
        }
        var bg = _background;
        if (bg == null) return;
        if (bg.Staged == null)
        {
            bg.Staged = Build(bg.SceneName, live: false);
            bg.Progress = 0.9f;
            return;
        }
        if (!bg.AllowActivation) return;
        _background = null;
        var staged = bg.Staged;
        Switch(staged, activateStaged: true);
        bg.Progress = 1f;
        bg.IsDone = true;
    }

    private Scene Build(string name, bool live)
    {
        var scene = new Scene(name, live);
        var previous = _building;
        if (live)
        {
            // A live scene replaces the active one before it is built, so that its objects
            // meet the survivors of the old one and not the old scene itself.
            UnloadActive();
            Active = scene;
            _loaded[0] = scene;
            _engine.Time.Scale = 1f;
        }
        _building = scene;
        try
        {
            using (_engine.Construct())
            {
                _builders[name](scene);
            }
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e}");
            if (_engine.Options.ThrowComponentErrors) throw;
        }
        finally
        {
            _building = previous;
        }
        return scene;
    }

    private void Switch(Scene scene, bool activateStaged = false)
    {
        if (activateStaged)
        {
            UnloadActive();
            Active = scene;
            _loaded[0] = scene;
            _engine.Time.Scale = 1f;
            scene.IsLive = true;
            foreach (var root in scene.RootObjects.ToArray()) root.RefreshActiveState();
        }
        Log.Info($"Scene '{scene.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
    }

    private void UnloadActive()
    {
        foreach (var root in Active.RootObjects.ToArray()) root.DestroyNow();
        _engine.Instances.ForgetDead();
    }

    private static void DiscardStaged(SceneLoad load)
    {
        if (load.Staged == null) return;
        foreach (var root in load.Staged.RootObjects.ToArray()) root.DestroyNow();
    }
}
