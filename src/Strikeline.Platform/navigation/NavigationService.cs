using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// Navigation of one engine: the grid of the current level and the agents walking on it. A level's
/// builder bakes a grid and hands it to <see cref="SetGrid"/>; a scene that sets none has no grid.
/// At the end of each frame agents that overlap are pushed apart.
/// </summary>
public sealed class NavigationService : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<NavAgent> _agents = new();
    private readonly AgentSeparation _separation = new();
    private Scene? _gridScene;
    private NavGrid? _pending;
    private Scene? _pendingScene;

    private NavigationService(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static NavigationService Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetSystem<NavigationService>();
        if (s != null) return s;
        s = new NavigationService(engine);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>The grid agents walk on, or none.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Agents enabled in live objects.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>
    /// Sets the grid of the scene being built. Built in the background, it takes effect when that
    /// scene becomes active; the grid goes with its scene when another one is loaded.
    /// </summary>
    public void SetGrid(NavGrid? grid)
    {
        var scene = _engine.Scenes.BuildTarget;
        if (scene.IsLive)
        {
            Grid = grid;
            _gridScene = scene;
            _pending = null;
            _pendingScene = null;
        }
        else
        {
            _pending = grid;
            _pendingScene = scene;
        }
    }

    /// <summary>The nearest walkable point within a distance; false without a grid.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        if (Grid == null)
        {
            hit = NavHit.None;
            return false;
        }
        return Grid.SamplePosition(point, maxDistance, out hit);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (_pendingScene == scene)
        {
            Grid = _pending;
            _gridScene = scene;
            _pending = null;
            _pendingScene = null;
            return;
        }
        if (_gridScene != null && _gridScene != scene && _gridScene != _engine.Scenes.Persistent)
        {
            Grid = null;
            _gridScene = null;
        }
    }

    internal void Register(NavAgent agent)
    {
        agent.ServiceIndex = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        int i = agent.ServiceIndex;
        if (i < 0 || i >= _agents.Count || _agents[i] != agent) return;
        int last = _agents.Count - 1;
        _agents[i] = _agents[last];
        _agents[i].ServiceIndex = i;
        _agents.RemoveAt(last);
        agent.ServiceIndex = -1;
    }

    void IEngineSystem.FrameEnd(Engine engine)
    {
        if (Grid == null || _agents.Count < 2 || engine.Time.DeltaTime <= 0f) return;
        _separation.Run(_agents, Grid);
    }
}
