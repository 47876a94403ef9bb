/*
 * Runs iterators a step at a time across frames, beside a list of calls due at a later game time.
 * Start runs a body at once up to its first yield. Advance turns whatever was yielded into wait
 * fields on the Routine, and StepFrame or StepEndOfFrame calls Advance again once that wait is
 * over. Ended routines and cancelled calls keep their place, flagged and skipped, until Compact
 * sweeps them out. Components hold lists of their own routines and calls too, so a change to the
 * bookkeeping must cover both.
 */
using System.Collections;

namespace Strikeline.Platform;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; a <see cref="Routine"/> or a
/// nested iterator waits for it to finish.
/// </summary>
public static class Wait
{
    public static object? Frame => null;

    /// <summary>Game seconds; stands still while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Real seconds; runs on while the game is paused.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    public static readonly WaitEndOfFrame EndOfFrame = new();

    public static WaitCondition Until(Func<bool> condition) => new(condition, until: true);

    public static WaitCondition While(Func<bool> condition) => new(condition, until: false);
}

/// <summary>
/// Holds only a length: Advance works out the end time when it is yielded, so one instance can be
/// yielded repeatedly.
/// </summary>
public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Seconds { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

public sealed class WaitCondition(Func<bool> condition, bool until)
{
    /// <summary>
    /// Until passes true and While passes false, so a While wait ends when its predicate returns
    /// false (false == false). The predicate is called afresh on every check.
    /// </summary>
    internal bool Satisfied => condition() == until;
}

/// <summary>A running iterator owned by a component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator Body { get; }
    public bool IsRunning { get; private set; } = true;

    // What the routine waits for.
    internal float ResumeAt;
    internal bool ResumeReal;
    internal bool AtEndOfFrame;
    internal WaitCondition? Condition;
    internal Routine? Awaited;
    /// <summary>
    /// Frame of the last step made by Start or StepFrame; StepEndOfFrame leaves it unchanged.
    /// </summary>
    internal int SteppedFrame = -1;

    /// <summary>Place in the order routines were started.</summary>
    internal long Sequence;

    /// <summary>
    /// Also stops the routine being waited for, whether nested or started separately, then disposes
    /// the body so its finally blocks can run. The flag drops first, so a clean-up that calls Stop
    /// on this routine again returns at once.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Awaited?.Stop();
        (Body as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Marks the end without disposing the body or touching an awaited routine: for bodies that
    /// completed, threw or were never begun.
    /// </summary>
    internal void Finish() => IsRunning = false;
}

/// <summary>Steps every routine and delayed call once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _stopping = new();
    /// <summary>
    /// Spare lists for Running. A stack, because a clean-up may stop more routines while an outer
    /// loop is still walking its own copy.
    /// </summary>
    private readonly Stack<List<Routine>> _scratch = new();
    private long _started;
    private bool _dirty;

    private static readonly Comparison<Routine> StartOrder = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, string? name, IEnumerator body)
    {
        var r = new Routine(owner, name, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // As in the engine this mirrors: an inactive object cannot run routines.
            Log.Warning($"Routine {name ?? "(unnamed)"} not started: {owner} is inactive.");
            // The caller gets an ended routine, not null, so a parent that yields it simply goes
            // on at its next step.
            r.Finish();
            return r;
        }
        _routines.Add(r);
        r.Sequence = ++_started;
        var own = owner.OwnRoutines ??= new List<Routine>();
        // Ended routines stay in the owner's list until its next Start, so readers of that list
        // must test IsRunning.
        own.RemoveAll(static x => !x.IsRunning);
        own.Add(r);
        // Set before the first step so StepFrame cannot step it again in this frame: started in
        // frame 10 and yielding null, it resumes in frame 11.
        r.SteppedFrame = _engine.Time.FrameCount;
        Advance(r);
        return r;
    }

    // Stopping, asking and cancelling look only at the owner's own routines and calls: a soldier's
    // stop or a pooled shot switched off must not walk every routine of a level of soldiers.

    internal void Stop(Component owner, string name)
    {
        var own = Running(owner);
        if (own != null)
        {
            foreach (var r in own)
            {
                // Tested inside the loop because stopping one routine can end another in the copy
                // through its wait.
                if (r.IsRunning && r.Name == name) r.Stop();
            }
            Done(own);
        }
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        var own = Running(owner);
        if (own != null)
        {
            foreach (var r in own) r.Stop();
            Done(own);
        }
        _dirty = true;
    }

    /// <summary>
    /// Gathers the routines of all the object's components before stopping any, since a clean-up
    /// that starts a routine changes the owner's list.
    /// </summary>
    internal void StopAllOn(SceneObject obj)
    {
        _stopping.Clear();
        foreach (var c in obj.ComponentList)
        {
            if (c.OwnRoutines is { Count: > 0 } own)
            {
                foreach (var r in own)
                {
                    if (r.IsRunning) _stopping.Add(r);
                }
            }
        }
        // In the order they were started, as the one list of all routines would have them.
        if (_stopping.Count > 1) _stopping.Sort(StartOrder);
        for (int i = 0; i < _stopping.Count; i++) _stopping[i].Stop();
        _stopping.Clear();
        _dirty = true;
    }

    internal bool IsRunning(Component owner, string name)
    {
        if (owner.OwnRoutines == null) return false;
        foreach (var r in owner.OwnRoutines)
        {
            if (r.IsRunning && r.Name == name) return true;
        }
        return false;
    }

    /// <summary>
    /// The delay counts in game time, and a negative one is treated as zero.
    /// </summary>
    internal void CallLater(Component owner, string name, float seconds, Action action)
    {
        var call = new DelayedCall(owner, name, _engine.Time.Now + MathF.Max(0f, seconds), action);
        _calls.Add(call);
        var own = owner.OwnCalls ??= new List<DelayedCall>();
        own.RemoveAll(static c => c.Cancelled);
        own.Add(call);
    }

    internal void CancelCall(Component owner, string? name)
    {
        if (owner.OwnCalls == null) return;
        foreach (var c in owner.OwnCalls)
        {
            if (name == null || c.Name == name) c.Cancelled = true;
        }
        owner.OwnCalls.RemoveAll(static c => c.Cancelled);
    }

    internal bool IsCallPending(Component owner, string name)
    {
        if (owner.OwnCalls == null) return false;
        foreach (var c in owner.OwnCalls)
        {
            if (!c.Cancelled && c.Name == name) return true;
        }
        return false;
    }

    /// <summary>
    /// The owner's routines to stop, copied: a stopped routine's clean-up may start or stop others
    /// of the same owner.
    /// </summary>
    private List<Routine>? Running(Component owner)
    {
        if (owner.OwnRoutines is not { Count: > 0 } own) return null;
        var copy = _scratch.Count > 0 ? _scratch.Pop() : new List<Routine>();
        copy.AddRange(own);
        return copy;
    }

    private void Done(List<Routine> copy)
    {
        copy.Clear();
        _scratch.Push(copy);
    }

    /// <summary>The routine stage of the frame: due delayed calls, then routines whose wait is over.</summary>
    internal void StepFrame()
    {
        float now = _engine.Time.Now;
        // Calls run in the order they were added, not by due time. Count is read each turn, so a
        // zero-delay call added by an action runs in this same pass.
        for (int i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || now < call.At) continue;
            // Flagged before the action runs, so it fires once and the action can schedule the
            // same name anew.
            call.Cancelled = true;
            _dirty = true;
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                _engine.ReportError(call.Owner, $"delayed call {call.Name}", e);
            }
        }
        int frame = _engine.Time.FrameCount;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.SteppedFrame == frame || r.AtEndOfFrame) continue;
            if (!Ready(r)) continue;
            r.SteppedFrame = frame;
            Advance(r);
        }
        Compact();
    }

    internal void StepEndOfFrame()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.AtEndOfFrame) continue;
            // Cleared before the step, because the body may yield EndOfFrame again and set it for
            // the next pass.
            r.AtEndOfFrame = false;
            Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// Checks one kind of wait, in this order; an awaited routine that was stopped or threw counts
    /// as over, just like one that completed.
    /// </summary>
    private bool Ready(Routine r)
    {
        if (r.Awaited != null) return !r.Awaited.IsRunning;
        if (r.Condition != null) return r.Condition.Satisfied;
        float now = r.ResumeReal ? _engine.Time.RealTime : _engine.Time.Now;
        return now >= r.ResumeAt;
    }

    /// <summary>
    /// Old wait fields are cleared first, since Ready would otherwise still obey a past Awaited or
    /// Condition.
    /// </summary>
    private void Advance(Routine r)
    {
        r.Awaited = null;
        r.Condition = null;
        r.ResumeAt = 0f;
        r.ResumeReal = false;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // Ended before the error is reported, so it is not stepped again whatever ReportError
            // does.
            r.Finish();
            _dirty = true;
            _engine.ReportError(r.Owner, $"routine {r.Name ?? "(unnamed)"}", e);
            return;
        }
        if (!r.IsRunning) return; // stopped itself from inside
        if (!more)
        {
            r.Finish();
            _dirty = true;
            return;
        }
        switch (r.Body.Current)
        {
            case null:
                r.ResumeAt = float.NegativeInfinity;
                break;
            case WaitSeconds w:
                r.ResumeReal = w.RealTime;
                // Yielding 0.5 seconds at time 2.0 gives 2.5, and the routine resumes in the first
                // StepFrame at or past that.
                r.ResumeAt = (w.RealTime ? _engine.Time.RealTime : _engine.Time.Now) + w.Seconds;
                break;
            case WaitEndOfFrame:
                r.AtEndOfFrame = true;
                break;
            case WaitCondition c:
                r.Condition = c;
                if (c.Satisfied) r.ResumeAt = float.NegativeInfinity;
                break;
            case Routine other:
                r.Awaited = other;
                break;
            case IEnumerator nested:
                // The nested body takes its first step here, under the same owner. It sits after
                // its parent in the list, so the parent resumes no earlier than the frame after it
                // ends.
                r.Awaited = Start(r.Owner, null, nested);
                break;
            // An object of any other type waits one frame, like null.
            default:
                r.ResumeAt = float.NegativeInfinity;
                break;
        }
    }

    /// <summary>
    /// Called only after a stepping loop ends, because removal shifts the indices those loops use.
    /// RemoveAll keeps the remaining entries in order.
    /// </summary>
    private void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _routines.RemoveAll(static r => !r.IsRunning);
        _calls.RemoveAll(static c => c.Cancelled);
    }

    internal sealed class DelayedCall(Component owner, string name, float at, Action action)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public float At { get; } = at;
        public Action Action { get; } = action;
        public bool Cancelled { get; set; }
    }
}
