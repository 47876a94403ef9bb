/*
 * Loads the firing range scene into a test host and checks its make-up, its shooting rules, its
 * hazards, its respawns, the scripted demo and the memory used per frame. The nested Range fixture
 * owns the host and looks up the player, director and targets anew on each read, so after a
 * rebuild it returns the new objects. A test that compares old with new therefore keeps the old
 * object in a local first. Input arrives as virtual buttons and axes or as headless key presses,
 * and takes effect as the test steps the host.
 */
using System.Numerics;
using Strikeline.Game.Scenes;
using Strikeline.Game.Scenes.Dev;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class FiringRangeTests
{
    private sealed class Range : IDisposable
    {
        public readonly TestHost Host = new();

        public Range()
        {
            // The scenes are registered first because LoadNow finds the range by its name. The
            // three steps run the new scene's first frames before a test reads it.
            GameScenes.RegisterAll(Host.Engine);
            Host.Engine.Scenes.LoadNow(FiringRangeScene.Name);
            Host.Step(3);
        }

        public InputService Input => InputService.Of(Host.Engine);
        /// <summary>
        /// The cast relies on the test host running with the headless backend; with any other
        /// backend it throws.
        /// </summary>
        public HeadlessInputBackend Keys => (HeadlessInputBackend)Input.Backend;
        public FPSPlayer Player => Host.Engine.FindFirst<FPSPlayer>()!;
        public RangeDirector Director => Host.Engine.FindFirst<RangeDirector>()!;
        public List<RangeTarget> Targets => Host.Engine.FindAll<RangeTarget>();

        /// <summary>
        /// The press and the release get a step each, so one tap takes two frames and a second tap
        /// of the same key counts as a new press.
        /// </summary>
        public void Tap(Key key)
        {
            Keys.Press(key);
            Host.Step();
            Keys.Release(key);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_range_has_the_player_five_targets_crates_a_barrel_a_fire_pit_and_ammunition()
    {
        using var r = new Range();
        Assert.Equal("Player", r.Player.SceneObject.Tag);
        Assert.Equal(PlayerRig.WeaponNames, r.Player.GetComponent<WeaponInventory>()!.weaponOrder.Select(w => w.Name));
        Assert.IsType<RangeInput>(r.Player.GetComponent<KitInput>());
        Assert.Equal(5, r.Targets.Count);
        var parts = r.Host.Engine.FindAll<RangeTargetPart>();
        // Three parts for each of the five targets.
        Assert.Equal(15, parts.Count);
        Assert.All(parts, p =>
        {
            Assert.Equal(KitLayers.SoldierHit, p.SceneObject.Layer);
            Assert.Equal("Flesh", p.SceneObject.Tag);
            Assert.NotNull(p.GetComponent<BoxCollider>());
        });
        Assert.True(r.Host.Engine.FindAll<Rigidbody>().Count >= 6);
        Assert.NotNull(r.Director.Barrel);
        Assert.NotNull(r.Director.Ammo);
        Assert.NotNull(r.Host.Engine.FindFirst<HazardZone>());
    }

    [Fact]
    public void A_captured_mouse_fires_and_the_middle_target_falls_and_stands_up_again()
    {
        using var r = new Range();
        // Picks the target whose lane runs along X = 0. Single throws if no target, or more than
        // one, stands within 0.1 of it.
        var middle = r.Targets.Single(t => MathF.Abs(t.Transform.Position.X) < 0.1f);
        r.Input.CursorLocked = true;
        r.Input.SetVirtualButton("Fire", true);
        // Fire is held until the target drops, for at most 240 steps, and then let go so that the
        // target is not shot again when it stands up.
        r.Host.StepUntil(() => middle.Down, 240);
        r.Input.SetVirtualButton("Fire", false);
        Assert.True(middle.Hits >= 2);
        // Down flips at once, while Fallen moves gradually from 0 (upright) to 1 (lying), so the
        // fall gets a second to finish.
        r.Host.StepSeconds(1f);
        Assert.True(middle.Fallen > 0.95f);
        // A second has already passed since the target went down, so this wait ends later than
        // standUpDelay after the fall began. Down and the hit points are back by then, and the
        // last second lets Fallen return to exactly 0.
        r.Host.StepSeconds(middle.standUpDelay);
        Assert.False(middle.Down);
        Assert.Equal(middle.maxHitPoints, middle.HitPoints);
        r.Host.StepSeconds(1f);
        Assert.Equal(0f, middle.Fallen);
    }

    [Fact]
    public void Without_a_captured_mouse_the_fire_button_does_not_shoot()
    {
        using var r = new Range();
        // The cursor is left uncaptured here, which is the one difference from the firing test; a
        // whole second of holding the button must leave the shot count at 0.
        r.Input.SetVirtualButton("Fire", true);
        r.Host.StepSeconds(1f);
        Assert.Equal(0, r.Player.GetComponent<WeaponInventory>()!.CurrentWeapon!.ShotsFired);
    }

    [Fact]
    public void The_fire_pit_burns_every_second_while_the_player_stands_in_it()
    {
        using var r = new Range();
        r.Player.Transform.Position = FiringRangeScene.FirePit;
        // A tenth of a second has room for the first burn but not the second.
        r.Host.StepSeconds(0.1f);
        float afterFirst = r.Player.hitPoints;
        Assert.True(afterFirst < 100f);
        Assert.True(r.Player.PainFlash > 0f);
        // Two more seconds bring two more burns, 24 points together, so 12 each.
        r.Host.StepSeconds(2f);
        Assert.Equal(afterFirst - 24f, r.Player.hitPoints, 3);
        // Out of the pit the hit points must neither fall nor recover for three seconds.
        r.Player.Transform.Position = FiringRangeScene.PlayerStart;
        r.Host.StepSeconds(3f);
        Assert.Equal(afterFirst - 24f, r.Player.hitPoints, 3);
    }

    [Fact]
    public void K_kills_the_player_and_F5_builds_the_range_afresh()
    {
        using var r = new Range();
        var first = r.Player;
        r.Tap(Key.K);
        Assert.True(first.IsDead);
        r.Tap(Key.F5);
        // An extra step after the tap, so the reload is over before the old player is checked as
        // destroyed and the new one is looked up.
        r.Host.Step();
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.NotSame(first, r.Player);
        Assert.False(r.Player.IsDead);
    }

    [Fact]
    public void The_barrel_comes_back_after_it_went_off()
    {
        using var r = new Range();
        var barrel = r.Director.Barrel!;
        barrel.ApplyDamage(1000f);
        r.Host.Step();
        Assert.True(barrel.SceneObject.IsDestroyed);
        // The extra tenth of a second puts the clock just past the respawn delay, so the check
        // does not hang on the exact frame.
        r.Host.StepSeconds(r.Director.barrelRespawn + 0.1f);
        Assert.NotSame(barrel, r.Director.Barrel);
        Assert.False(r.Director.Barrel!.Exploded);
    }

    [Fact]
    public void The_grenade_demo_throws_one_grenade_at_the_crates()
    {
        using var r = new Range();
        var rig = r.Director.rig!;
        var demo = r.Director.SceneObject.AddComponent<RangeDemo>();
        // The rig and the script name are set before the host steps again, so the demo has both
        // when it first runs.
        demo.rig = rig;
        demo.script = "grenade";
        r.Host.StepUntil(() => rig.Grenades.ThrowsCompleted == 1, 240);
        var g = rig.Grenades.LastGrenade!;
        var heading = Vector3.Normalize(FiringRangeScene.CrateStack - FiringRangeScene.PlayerStart);
        var flight = g.Transform.Position - FiringRangeScene.PlayerStart;
        // The height is dropped so that the arc of the throw does not count. A dot product above
        // 0.95 allows about 18 degrees off the line to the crates.
        flight.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(flight), heading) > 0.95f);
    }

    [Fact]
    public void A_demo_script_it_does_not_know_is_refused()
    {
        using var r = new Range();
        var demo = r.Director.SceneObject.AddComponent<RangeDemo>();
        demo.rig = r.Director.rig!;
        demo.script = "dance";
        r.Host.Step();
        // An unknown script name makes the component switch itself off in its first step; no
        // exception reaches the test.
        Assert.False(demo.Enabled);
    }

    [Fact]
    public void Walking_looking_and_aiming_on_the_range_allocate_nothing_a_frame()
    {
        using var r = new Range();
        r.Input.CursorLocked = true;
        // Straight down the middle lane, looking up and down, aimed: the view model bobs, sways and zooms.
        r.Input.SetVirtualAxis("Vertical", 0.6f);
        r.Input.SetVirtualAxis("Mouse Y", 0.3f);
        r.Input.SetVirtualButton("Zoom", true);
        // Two seconds of warm-up, so that first-use allocations and the zoom's transition fall
        // before the measurement.
        r.Host.StepSeconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Looks one way for 20 frames and back for 20, which makes three full cycles in 120
            // frames, so the pitch does not run on in one direction.
            r.Input.SetVirtualAxis("Mouse Y", i % 40 < 20 ? 0.3f : -0.3f);
            r.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
