using System.Buffers;

namespace Strikeline.Platform;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform and components. Objects are made
/// in the scene being built (or the active one), or under a parent in the parent's scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Engine = Engine.Current;
        Dormant = Engine.NoteConstructed(this);
        if (parent != null)
        {
            Scene = parent.Scene;
            Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        else
        {
            Scene = Engine.Scenes.BuildTarget;
            Scene.AddRoot(this);
            RefreshActiveState();
        }
    }

    /// <summary>Makes an object with a component already on it, configured before its life calls run.</summary>
    public static T Create<T>(string name, SceneObject? parent = null, Action<T>? configure = null) where T : Component, new()
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name, parent);
        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        return c;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // A collider group keeps the union of its parts' layers, to pass over a whole figure at once.
            foreach (var c in _components)
            {
                if (c is Collider { Group: { } group }) group.LayersStale = true;
            }
        }
    }

    public Transform Transform { get; }

    public Engine Engine { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through all its parents.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveState();
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.SceneObject.SetLayerRecursively(layer);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.SceneObject = this;
        c.Hooks = ComponentHooks.For(c.GetType());
        _components.Add(c);
        ApplyComponentState(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component or the first one found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var hit = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsLive) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.SceneObject.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    // ---- messages ---------------------------------------------------------------------------

    /// <summary>
    /// Calls the public method <paramref name="method"/> with these arguments on every component of
    /// this object that has one. No receiver is needed.
    /// </summary>
    public void SendMessage(string method, params object?[] args)
    {
        if (IsDestroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var m = MessageTable.Find(c.GetType(), method, args.Length);
            if (m == null) continue;
            try
            {
                m.Invoke(c, args.Length == 0 ? null : args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                Engine.ReportError(c, method, e.InnerException);
            }
        }
    }

    /// <summary>Sends the message to this object and then up through its parents.</summary>
    public void SendMessageUpwards(string method, params object?[] args)
    {
        for (var t = Transform; t != null; t = t.Parent) t.SceneObject.SendMessage(method, args);
    }

    // ---- activation -------------------------------------------------------------------------

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            if (!Scene.Contains(this)) Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            SetSceneRecursively(parent.SceneObject.Scene);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.RemoveRoot(this);
        SetSceneRecursively(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursively(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursively(scene);
    }

    /// <summary>Made inside a construction block; stays dormant until the block closes.</summary>
    internal bool Dormant { get; set; }

    /// <summary>Recomputes whether this subtree is live and runs the life calls that follow.</summary>
    internal void RefreshActiveState()
    {
        var parent = Transform.Parent?.SceneObject;
        bool now = _activeSelf && !IsDestroyed && !Dormant && (parent == null ? Scene.IsLive : parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (!now) Engine.Routines.StopAllOn(this);
        // Walked over copies (a life call may add components or children), rented rather than
        // made: pooled shots and particles switch on and off every frame.
        int count = _components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        try
        {
            for (int i = 0; i < count; i++) ApplyComponentState(components[i]);
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
        var children = Transform.Children;
        int childCount = children.Count;
        if (childCount == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(childCount);
        for (int i = 0; i < childCount; i++) copy[i] = children[i];
        try
        {
            for (int i = 0; i < childCount; i++) copy[i].SceneObject.RefreshActiveState();
        }
        finally
        {
            Array.Clear(copy, 0, childCount);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    /// <summary>Brings one component's life calls in line with its object's state and its own flag.</summary>
    internal void ApplyComponentState(Component c)
    {
        if (c.IsDestroyed) return;
        if (_activeInHierarchy && !c.Created)
        {
            c.Created = true;
            Engine.Call(c, static x => x.OnCreated(), "created");
            if (c.IsDestroyed || !_activeInHierarchy) return;
        }
        bool shouldLive = _activeInHierarchy && c.Enabled;
        if (shouldLive == c.Live) return;
        c.Live = shouldLive;
        if (shouldLive)
        {
            Engine.Register(c);
            Engine.Call(c, static x => x.OnEnabled(), "enabled");
        }
        else
        {
            Engine.Unregister(c);
            Engine.Call(c, static x => x.OnDisabled(), "disabled");
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyNow();
        _activeInHierarchy = false;
        Engine.Routines.StopAllOn(this);
        foreach (var c in _components.ToArray())
        {
            if (c.Live)
            {
                c.Live = false;
                Engine.Unregister(c);
                Engine.Call(c, static x => x.OnDisabled(), "disabled");
            }
        }
        foreach (var c in _components.ToArray()) DestroyComponentNow(c);
        IsDestroyed = true;
        if (Transform.Parent != null) Transform.Parent.DetachChildForDestroy(Transform);
        else Scene.RemoveRoot(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            Engine.Unregister(c);
            Engine.Call(c, static x => x.OnDisabled(), "disabled");
        }
        Engine.Routines.StopAll(c);
        Engine.Routines.CancelCall(c, null);
        if (c.Created) Engine.Call(c, static x => x.OnDestroyed(), "destroyed");
        c.IsDestroyed = true;
        _components.Remove(c);
    }

    public override string ToString() => Name;
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.SceneObject.IsDestroyed;
}
