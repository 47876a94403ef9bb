/*
 * Exercises the weapons' firing, reloading and melee timing with a fixture whose resolver counts
 * shots and swings, so no target is needed. A test configures its weapons through KitFixture.Make,
 * steps once, then plays the buttons by setting input fields and stepping the host. firePress
 * stands for the frame a button goes down and fireHold for its being held, so the test clears them
 * itself. Timed checks sit just before and just after the moment a change is due.
 */
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class WeaponTests
{
    /// <summary>
    /// A common starting point: ten shots a second, a full magazine of 30, 60 in reserve and a
    /// reload of 2 s. It overwrites these fields, so a test calls it first and sets its own
    /// differences afterwards.
    /// </summary>
    private static void Rifle(FPSWeapon w)
    {
        w.fireRate = 0.1f;
        w.bulletsPerClip = 30;
        w.bulletsLeft = 30;
        w.ammo = 60;
        w.reloadTime = 2f;
    }

    [Fact]
    public void Automatic_fire_follows_the_fire_rate_while_held()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("AK47", Rifle));
        host.Step();
        k.Input.fireHold = true;
        host.StepSeconds(1f);   // 60 frames at 0.1 s a shot
        // One second at 0.1 s a shot gives ten, and an eleventh when the shot at the very start is
        // counted in.
        Assert.InRange(k.Resolver.Shots, 10, 11);
        Assert.Equal(30 - k.Resolver.Shots, k.Weapon("AK47").bulletsLeft);
    }

    //  semi | burst | presses | shots
    [Theory]
    [InlineData(true, false, 3, 3)]    // semi-automatic: one a press
    [InlineData(true, true, 2, 6)]     // semi-automatic bursts of three
    public void Semi_automatic_modes_fire_per_press(bool semi, bool burst, int presses, int shots)
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("M4", w => { Rifle(w); w.semiAuto = semi; w.burstFire = burst; }));
        host.Step();
        for (int i = 0; i < presses; i++)
        {
            k.Input.firePress = true;
            k.Input.fireHold = true;
            host.Step();
            k.Input.firePress = false;
            // At 0.1 s a shot, 0.6 s is enough to finish a burst of three, and enough for several
            // extra rounds to show up if holding the button kept the weapon firing.
            host.StepSeconds(0.6f); // hold on: a held button adds nothing in these modes
        }
        Assert.Equal(shots, k.Resolver.Shots);
    }

    [Fact]
    public void Fire_mode_switch_works_only_where_allowed()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("M4", w => { Rifle(w); w.fireModeSwitchAllowed = true; }), ("MP5", Rifle));
        host.Step();
        k.Input.fireModePress = true;
        host.Step();
        k.Input.fireModePress = false;
        Assert.True(k.Weapon("M4").semiAuto);
        Assert.False(k.Weapon("MP5").semiAuto);
    }

    [Fact]
    public void Reload_takes_its_time_and_moves_rounds_from_the_reserve()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("AK47", w => { Rifle(w); w.bulletsLeft = 5; w.ammo = 12; }));
        var ak = k.Weapon("AK47");
        int reloadStarts = 0;
        // Counts the event, so that a single press is seen to start a single reload.
        ak.ReloadStarted += _ => reloadStarts++;
        host.Step();
        k.Input.reloadPress = true;
        host.Step();
        k.Input.reloadPress = false;

        Assert.True(ak.Reloading);
        host.StepSeconds(1.9f);
        // At 1.9 s of 2 the magazine is unchanged: the rounds arrive together at the end, not one
        // by one.
        Assert.Equal(5, ak.bulletsLeft);
        host.StepSeconds(0.2f);
        Assert.False(ak.Reloading);
        // The magazine has room for 25 but the reserve holds 12, so 5 + 12 = 17 and the reserve is
        // empty.
        Assert.Equal(17, ak.bulletsLeft);
        Assert.Equal(0, ak.ammo);
        Assert.Equal(1, reloadStarts);

        // No reserve left: reload does nothing.
        ak.bulletsLeft = 10;
        // With 10 of 30 in the magazine there is room for more, so it is the empty reserve that
        // refuses the reload.
        Assert.False(ak.TryReload());
    }

    [Fact]
    public void An_empty_magazine_reloads_by_itself_and_fires_nothing_meanwhile()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("MP5", w => { Rifle(w); w.bulletsLeft = 2; w.ammo = 30; }));
        host.Step();
        k.Input.fireHold = true;
        host.StepSeconds(1f);
        // The two rounds are gone within the first few tenths of a second and the reload takes 2
        // s, so it is still running after one second.
        Assert.Equal(2, k.Resolver.Shots);
        Assert.True(k.Weapon("MP5").Reloading);
        host.StepSeconds(2f);
        // The button has been held throughout, so fire resumes without a new press once the reload
        // ends.
        Assert.True(k.Resolver.Shots > 2);
    }

    [Fact]
    public void A_shotgun_fires_every_pellet_in_a_cone()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("Shotgun", w => { Rifle(w); w.pellets = 8; w.spread = 6f; w.semiAuto = true; }));
        host.Step();
        k.Input.firePress = true;
        host.Step();
        // The resolver counts pellets, so one pull of the trigger shows as eight shots.
        Assert.Equal(8, k.Resolver.Shots);
        var forward = k.Player.Aim().Direction;
        // Spread is the largest angle off the aim, in degrees; the extra 0.01 absorbs rounding.
        Assert.All(k.Resolver.Directions, d => Assert.InRange(MathUtil.Angle(forward, d), 0f, 6.01f));
        Assert.True(k.Resolver.Directions.Distinct().Count() > 1);
    }

    [Fact]
    public void Shots_record_their_start_time_and_call_the_shell_hooks()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("AK47", Rifle));
        var shell = k.Weapon("AK47").SceneObject.AddComponent<ShellSpy>();
        host.Step(3);
        k.Input.fireHold = true;
        host.Step();
        Assert.Equal(host.Engine.Time.Now, k.Weapon("AK47").shootStartTime);
        // The count reported is the one after the shot: 30 - 1 = 29.
        Assert.Equal(new[] { 29 }, shell.AmmoReports);
        Assert.Equal(1, shell.LauncherCalls);
        k.Input.fireHold = false;
        k.Input.reloadPress = true;
        // The shot left room for one round, so this reload has something to do.
        host.Step();
        Assert.Equal(1, shell.ReloadCalls);
    }

    /// <summary>
    /// Stands in for the shell effects beside the weapon. It implements no interface and overrides
    /// nothing, so the weapon can reach these methods only by name, and renaming one would cut it
    /// off from its calls.
    /// </summary>
    private sealed class ShellSpy : Component
    {
        public readonly List<int> AmmoReports = new();
        public int LauncherCalls, ReloadCalls;
        public void isAmmoLeftEqualToBeltCount(int ammo) => AmmoReports.Add(ammo);
        public void CallEventRGPLauncher() => LauncherCalls++;
        public void CallEventShellReload() => ReloadCalls++;
    }

    [Fact]
    public void A_knife_lands_its_blow_after_the_swing_delay()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("Knife", w => { w.kind = WeaponKind.Melee; w.swingDelay = 0.25f; w.fireRate = 0.3f; }));
        host.Step();
        k.Input.firePress = true;
        host.Step();
        k.Input.firePress = false;
        host.StepSeconds(0.2f);
        // About 0.22 s after the press, short of the 0.25 s delay; the next 0.1 s carries the
        // clock past it. The button is already up, so the blow does not depend on holding it.
        Assert.Equal(0, k.Resolver.Swings);
        host.StepSeconds(0.1f);
        Assert.Equal(1, k.Resolver.Swings);
    }
}
