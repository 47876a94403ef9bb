using System.Collections;

namespace Strikeline.Platform;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in order of life: <see cref="OnCreated"/>
/// (the first time the object is active), <see cref="OnEnabled"/>, <see cref="OnStarted"/> (once, before
/// the first frame), then <see cref="OnFrame"/>, <see cref="OnLateFrame"/> and <see cref="OnPhysicsStep"/>
/// while active and enabled, and finally <see cref="OnDisabled"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.ApplyComponentState(this);
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the engine is calling this component's frame methods.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Place in each frame stage: lower runs first (input bridges run before what reads them).</summary>
    public virtual int FrameOrder => 0;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Listed { get; set; }
    internal ComponentHooks Hooks { get; set; } = null!;

    /// <summary>This component's routines and delayed calls, in the order started (finished ones dropped as they are met).</summary>
    internal List<Routine>? OwnRoutines;

    internal List<RoutineScheduler.DelayedCall>? OwnCalls;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called when this object's collider starts touching another (physics).</summary>
    protected internal virtual void OnContact(Collision collision) { }

    /// <summary>Called when another collider enters a trigger on this object.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Current.Routines.Start(this, null, body);

    /// <summary>Starts a routine under a name so that it can be stopped by that name.</summary>
    public Routine StartRoutine(string name, IEnumerator body) => Engine.Current.Routines.Start(this, name, body);

    public void StopRoutine(string name) => Engine.Current.Routines.Stop(this, name);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Engine.Current.Routines.IsRunning(this, name);

    // ---- delayed calls ----------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, under a name.</summary>
    public void CallLater(string name, float seconds, Action action) =>
        Engine.Current.Routines.CallLater(this, name, seconds, action);

    /// <summary>Calls this component's own parameterless method <paramref name="methodName"/> after a delay.</summary>
    public void Invoke(string methodName, float seconds) =>
        Engine.Current.Routines.CallLater(this, methodName, seconds, MessageTable.Bind(this, methodName));

    public void CancelCall(string name) => Engine.Current.Routines.CancelCall(this, name);

    public void CancelAllCalls() => Engine.Current.Routines.CancelCall(this, null);

    public bool IsCallPending(string name) => Engine.Current.Routines.IsCallPending(this, name);

    // ---- shortcuts --------------------------------------------------------------------------

    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj != null) Engine.Current.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component != null) Engine.Current.Destroy(component);
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
