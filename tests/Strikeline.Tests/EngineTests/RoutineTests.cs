/*
 * Tests routines, which are iterators run by a component that pause at each yielded wait, and
 * delayed calls, which run an action after some game time. A test starts them on a small host
 * component, steps the engine by frames or seconds, and compares the log they wrote. Starting runs
 * a routine at once up to its first wait; later parts run inside steps. Names given to routines
 * and calls belong to the component, and switching its object off or destroying it ends its
 * routines for good.
 */
using System.Collections;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    private static Host MakeHost() => SceneObject.Create<Host>("host");

    /// <summary>
    /// Logs once before the wait and once after, so a log of one entry means still waiting or
    /// stopped and two means finished. A null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, string tag)
    {
        log.Add(tag + ":start");
        yield return wait;
        log.Add(tag + ":end");
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        using var host = new TestHost();
        var h = MakeHost();
        h.StartRoutine(Steps(h.Log, null, "a"));
        // No step has run yet, so the first entry came from the StartRoutine call itself.
        Assert.Equal(new[] { "a:start" }, h.Log);
        host.Step();
        Assert.Equal(new[] { "a:start", "a:end" }, h.Log);
    }

    //  time scale | wait kind     | frames of 1/60 s until resumed (1 s wait)
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(1f, true, 60)]
    [InlineData(0.5f, false, 120)]
    [InlineData(0f, false, -1)]   // game time stands still: never resumes
    [InlineData(0f, true, 60)]    // real time runs on while paused
    public void Second_waits_follow_game_or_real_time(float scale, bool real, int expectedFrames)
    {
        using var host = new TestHost();
        var h = MakeHost();
        host.Step();
        // Game time advances by frame time multiplied by this scale: at 0.5, one second of game
        // time takes two real seconds, or 120 frames.
        host.Engine.Time.Scale = scale;
        h.StartRoutine(Steps(h.Log, real ? Wait.RealSeconds(1f) : Wait.Seconds(1f), "w"));
        int frames = 0;
        // The limit lies well above the longest expected wait of 120 frames and ends the loop for
        // the case that never resumes.
        while (h.Log.Count < 2 && frames < 400)
        {
            host.Step();
            frames++;
        }
        // One extra frame is allowed, as adding up 1/60 s in floating point may fall just short of
        // a full second.
        if (expectedFrames < 0) Assert.Single(h.Log);
        else Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_name_on_that_component()
    {
        using var host = new TestHost();
        var a = MakeHost();
        var b = MakeHost();
        a.StartRoutine("Reload", Steps(a.Log, Wait.Seconds(0.5f), "a-reload"));
        a.StartRoutine("RotateTowards", Steps(a.Log, Wait.Seconds(0.5f), "a-rotate"));
        // The same name on another component, to show that stopping a's "Reload" leaves this one
        // running.
        b.StartRoutine("Reload", Steps(b.Log, Wait.Seconds(0.5f), "b-reload"));

        a.StopRoutine("Reload");
        Assert.False(a.IsRoutineRunning("Reload"));
        Assert.True(a.IsRoutineRunning("RotateTowards"));
        host.StepSeconds(1f);

        // The stopped routine still has its start entry, since that part ran before StopRoutine
        // was called.
        Assert.Equal(new[] { "a-reload:start", "a-rotate:start", "a-rotate:end" }, a.Log);
        Assert.Equal(new[] { "b-reload:start", "b-reload:end" }, b.Log);
    }

    [Fact]
    public void Stop_all_and_deactivation_and_destruction_end_routines()
    {
        using var host = new TestHost();
        var a = MakeHost();
        var b = MakeHost();
        var c = MakeHost();
        foreach (var h in new[] { a, b, c }) h.StartRoutine(Steps(h.Log, Wait.Seconds(0.2f), "r"));

        a.StopAllRoutines();
        b.SceneObject.SetActive(false);
        Component.Destroy(c.SceneObject);
        host.StepSeconds(0.5f);
        // Switching the object back on must not revive the routine that ended when it went off.
        b.SceneObject.SetActive(true);
        host.StepSeconds(0.5f);

        Assert.All(new[] { a, b, c }, h => Assert.Equal(new[] { "r:start" }, h.Log));
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    /// <summary>
    /// The ten-second wait outlasts the test, so the tag is written when stopping the routine
    /// disposes the iterator and runs its finally block. The log thus shows the order of stopping.
    /// </summary>
    private static IEnumerator CleansUp(List<string> log, string tag)
    {
        try
        {
            yield return Wait.Seconds(10f);
        }
        finally
        {
            log.Add(tag);
        }
    }

    [Fact]
    public void Switching_an_object_off_stops_its_components_routines_in_the_order_started_and_no_one_elses()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var a = MakeHost();
        // A second component on the same object; its routines must stop together with those of the
        // first.
        var second = a.SceneObject.AddComponent<Host>();
        var other = MakeHost();
        a.StartRoutine(CleansUp(log, "a1"));
        second.StartRoutine(CleansUp(log, "second1"));
        other.StartRoutine(CleansUp(log, "other"));
        a.StartRoutine("named", CleansUp(log, "a2"));
        second.StartRoutine(CleansUp(log, "second2"));

        a.SceneObject.SetActive(false);

        // The order is that of starting across both components, not grouped by component, and the
        // log is full without any step.
        Assert.Equal(new[] { "a1", "second1", "a2", "second2" }, log);
        Assert.False(a.IsRoutineRunning("named"));
        // The one left is the routine on the other object.
        Assert.Equal(1, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_finished_routine_and_a_fired_call_are_no_longer_running_or_pending()
    {
        using var host = new TestHost();
        var h = MakeHost();
        h.StartRoutine("short", Steps(h.Log, Wait.Seconds(0.1f), "s"));
        h.CallLater("soon", 0.1f, () => h.Log.Add("called"));
        // Both names count as taken from the moment of starting, before any frame has run.
        Assert.True(h.IsRoutineRunning("short"));
        Assert.True(h.IsCallPending("soon"));
        host.StepSeconds(0.5f);
        Assert.False(h.IsRoutineRunning("short"));
        Assert.False(h.IsCallPending("soon"));
        // Started again under the same names, they are running and pending again.
        h.StartRoutine("short", Steps(h.Log, Wait.Seconds(0.1f), "t"));
        h.CallLater("soon", 0.1f, () => h.Log.Add("again"));
        Assert.True(h.IsRoutineRunning("short"));
        Assert.True(h.IsCallPending("soon"));
        host.StepSeconds(0.5f);
        // Due calls run before routines in a frame.
        Assert.Equal(new[] { "s:start", "called", "s:end", "t:start", "again", "t:end" }, h.Log);
    }

    [Fact]
    public void Waits_for_a_condition_another_routine_and_the_end_of_the_frame()
    {
        using var host = new TestHost();
        var h = MakeHost();
        bool open = false;
        IEnumerator Inner()
        {
            h.Log.Add("inner");
            yield return Wait.Seconds(0.1f);
            h.Log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Wait.Until(() => open);
            h.Log.Add("opened");
            // Inner runs at once up to its own wait, and yielding what StartRoutine returns holds
            // Outer until Inner has finished.
            yield return h.StartRoutine(Inner());
            h.Log.Add("after inner");
            yield return Inner(); // a nested iterator is waited for the same way
            yield return Wait.EndOfFrame;
            h.Log.Add("end of frame");
        }
        h.StartRoutine(Outer());
        host.Step(5);
        Assert.Empty(h.Log);
        // The condition reads this captured variable afresh, so changing it here releases the wait
        // during a later frame.
        open = true;
        host.StepSeconds(1f);
        Assert.Equal(new[] { "opened", "inner", "inner done", "after inner", "inner", "inner done", "end of frame" }, h.Log);
    }

    [Fact]
    public void Delayed_calls_fire_once_in_game_time_and_can_be_cancelled_by_name()
    {
        using var host = new TestHost();
        var h = MakeHost();
        int fired = 0, cancelled = 0;
        h.CallLater("MovePlayerFirstTimeWithDelay", 0.5f, () => fired++);
        h.CallLater("DisableAdsForWhile", 0.5f, () => cancelled++);
        Assert.True(h.IsCallPending("DisableAdsForWhile"));
        h.CancelCall("DisableAdsForWhile");
        Assert.False(h.IsCallPending("DisableAdsForWhile"));

        // 0.4 s of the 0.5 s delay has passed, leaving 0.1 s that the pause below must not use up.
        host.StepSeconds(0.4f);
        Assert.Equal(0, fired);
        host.Engine.Time.Scale = 0f;
        host.StepSeconds(1f);
        Assert.Equal(0, fired); // paused: the delay does not run down
        host.Engine.Time.Scale = 1f;
        host.StepSeconds(1f);

        // The last full second covers the remaining 0.1 s many times over, so a repeating call
        // would count more than one.
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
    }

    private sealed class Invoker : Component
    {
        public int Calls;
        /// <summary>
        /// Private and called by no code here: Invoke finds it by its name, so renaming it breaks
        /// the call at run time and not at compile time.
        /// </summary>
        private void LoadBannerWithDelay() => Calls++;
    }

    [Fact]
    public void Invoke_reaches_the_components_own_method_by_name()
    {
        using var host = new TestHost();
        var inv = SceneObject.Create<Invoker>("inv");
        inv.Invoke("LoadBannerWithDelay", 0.25f);
        host.StepSeconds(0.5f);
        Assert.Equal(1, inv.Calls);
        // An unknown name is refused at the Invoke call itself, not when the delay has run out.
        Assert.Throws<MissingMethodException>(() => inv.Invoke("NoSuchMethod", 1f));
    }
}
