namespace Strikeline.Platform;

/// <summary>
/// Shared instances of the current engine: the registered one of a type or, when none is, the first
/// one found in the loaded scenes.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<Type, Component> _registered = new();
    private readonly HashSet<Type> _claimed = new();

    internal InstanceRegistry(Engine engine) => _engine = engine;

    public T? Get<T>() where T : Component
    {
        if (_registered.TryGetValue(typeof(T), out var c))
        {
            if (c.IsAlive()) return (T)c;
            _registered.Remove(typeof(T));
        }
        return _engine.FindFirst<T>();
    }

    public void Register<T>(T instance) where T : Component => _registered[typeof(T)] = instance;

    /// <summary>Registers the instance only when no live one is registered yet.</summary>
    public void RegisterIfNone<T>(T instance) where T : Component
    {
        if (!_registered.TryGetValue(typeof(T), out var c) || !c.IsAlive()) _registered[typeof(T)] = instance;
    }

    /// <summary>
    /// Drops the registrations whose objects went with an unloaded scene: a level's manager left here
    /// would hold that whole level in memory until a level of the same kind registered its own.
    /// </summary>
    internal void ForgetDead()
    {
        foreach (var (type, c) in _registered)
        {
            if (!c.IsAlive()) _registered.Remove(type);
        }
    }

    /// <summary>Whether a single instance of the type has claimed its role in this run.</summary>
    public bool IsClaimed<T>() where T : Component => _claimed.Contains(typeof(T));

    public void Unregister<T>(T instance) where T : Component
    {
        if (_registered.TryGetValue(typeof(T), out var c) && c == instance) _registered.Remove(typeof(T));
    }

    /// <summary>
    /// For long-lived single instances: the first claimant is registered and kept across scene
    /// changes and true is returned; a later copy gets false and removes its own object.
    /// </summary>
    public bool ClaimSingle<T>(T candidate) where T : Component
    {
        if (_registered.TryGetValue(typeof(T), out var c) && c.IsAlive() && c != candidate)
        {
            _engine.Destroy(candidate.SceneObject);
            return false;
        }
        _registered[typeof(T)] = candidate;
        _claimed.Add(typeof(T));
        _engine.Scenes.KeepAcrossScenes(candidate.SceneObject);
        return true;
    }
}
