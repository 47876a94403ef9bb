/*
 * Pins down when the engine calls a component's life-cycle methods. Recorder writes each call into
 * a list, and the tests step a host frame by frame while switching, disabling or destroying
 * objects, then compare the list. Some calls come at once, such as those for switching an object
 * off, while frame calls and destruction wait for a step. The last test covers messages sent to a
 * component's method by name.
 */
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();
        public int Setting;
        /// <summary>
        /// Starts at -1 so that a creation call that never came differs from one that saw the
        /// default 0.
        /// </summary>
        public int SettingSeenWhenCreated = -1;

        protected internal override void OnCreated()
        {
            Calls.Add("created");
            SettingSeenWhenCreated = Setting;
        }

        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnStarted() => Calls.Add("started");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        /// <summary>
        /// Physics steps depend on the frame length, so they are recorded on request and the other
        /// tests can compare exact lists.
        /// </summary>
        public bool RecordPhysics;

        protected internal override void OnPhysicsStep()
        {
            if (RecordPhysics) Calls.Add("physics");
        }
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Calls_follow_the_order_of_life()
    {
        using var host = new TestHost();
        var r = SceneObject.Create<Recorder>("r", configure: c => c.RecordPhysics = true);
        // One frame of 1/50 s holds exactly one physics step; one of 1/100 s holds none.
        host.Step(1, 1f / 50f);
        // Destruction waits for the end of the next frame, so the object still gets that frame's
        // "frame" and "late" before "disabled" and "destroyed".
        host.Engine.Destroy(r.SceneObject);
        host.Step(1, 1f / 100f);

        Assert.Equal(new[] { "created", "enabled", "started", "physics", "frame", "late", "frame", "late", "disabled", "destroyed" }, r.Calls);
    }

    [Fact]
    public void Fields_set_while_constructing_are_seen_when_created()
    {
        using var host = new TestHost();
        var r = SceneObject.Create<Recorder>("r", configure: c => c.Setting = 7);
        Assert.Equal(7, r.SettingSeenWhenCreated);
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_first_activated_and_started_once()
    {
        using var host = new TestHost();
        var obj = new SceneObject("o");
        // Switched off before the component is added, so that adding it makes no call at all.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);

        obj.SetActive(true);
        host.Step();
        // Off and on again between two frames gives "disabled" and "enabled" at once, but no
        // second "created" or "started".
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "created", "enabled", "started", "frame", "late", "disabled", "enabled", "frame", "late" }, r.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_childrens_frame_calls()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        parent.SetActive(false);
        // No step has run since the parent was switched off, so the child's component is told
        // immediately.
        Assert.Equal("disabled", r.Calls[^1]);
        r.Calls.Clear();
        host.Step(3);

        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own switch, which the parent leaves alone; ActiveInHierarchy
        // also depends on the parents.
        Assert.True(child.ActiveSelf);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_calls_but_keeps_its_object_active()
    {
        using var host = new TestHost();
        var r = SceneObject.Create<Recorder>("r");
        host.Step();
        r.Enabled = false;
        // Drops the calls up to and including the disabling, so the final list holds just what
        // follows: nothing for two frames, then "enabled" and one frame.
        r.Calls.Clear();
        host.Step(2);
        r.Enabled = true;
        host.Step();

        Assert.Equal(new[] { "enabled", "frame", "late" }, r.Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Component.Destroy(parent);
        // Destroy has been called but no frame has ended, so the child is still alive here.
        Assert.False(child.IsDestroyed);
        host.Step();

        Assert.True(child.IsDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
        Assert.Null(host.Engine.Find("parent"));
    }

    [Fact]
    public void Messages_reach_public_methods_and_need_no_receiver()
    {
        using var host = new TestHost();
        var target = SceneObject.Create<DamageTaker>("target");
        target.SceneObject.SendMessage("ApplyDamage", 12.5f);
        // No component has such a method, and the send must pass without an exception.
        target.SceneObject.SendMessage("NobodyListens", 1);
        Assert.Equal(12.5f, target.Taken);
    }

    private sealed class DamageTaker : Component
    {
        /// <summary>
        /// A running sum, so a message delivered twice would show as 25 and not 12.5.
        /// </summary>
        public float Taken;
        public void ApplyDamage(float amount) => Taken += amount;
    }
}
