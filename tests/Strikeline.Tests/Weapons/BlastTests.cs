/*
 * Checks what explosions do to rigid bodies, how thrown debris is spread and put away, and that
 * the weapon templates, an enemy launcher and the firing range run from start to finish. Each test
 * owns a TestHost and moves time forward by hand with Step or StepSeconds, so nothing changes
 * between assertions unless the test steps. Host registers the test templates before a blast or
 * launcher asks for them by path. The firing range test uses a bare TestHost instead and loads a
 * registered scene.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;
using Strikeline.Game.Scenes.Dev;

namespace Strikeline.Tests.Weapons;

public class BlastTests
{
    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        // A small cube without gravity, so the motion of the debris in these tests comes from the
        // blast and not from falling.
        host.Engine.Content.RegisterTemplate("Test/Piece", root =>
        {
            root.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            root.AddComponent<Rigidbody>().UseGravity = false;
        });
        return host;
    }

    /// <summary>
    /// Needs a live host, since it builds into Engine.Current. Gravity starts off so that a body
    /// found with gravity on later must have been woken by the blast.
    /// </summary>
    private static Rigidbody Body(string name, Vector3 position, bool kinematic)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        return rb;
    }

    [Fact]
    public void A_blast_wakes_every_body_in_its_radius_makes_it_dynamic_and_throws_it_away_and_up()
    {
        using var host = Host();
        // Two bodies lie 3 units from the centre on opposite sides, inside the radius of 8, and
        // one lies 30 units out. The opposite signs of X tell a push away from the centre from a
        // push in one fixed direction.
        var pinned = Body("Pinned crate", new Vector3(3f, 0f, 0f), kinematic: true);
        var loose = Body("Loose crate", new Vector3(-3f, 0f, 0f), kinematic: false);
        var far = Body("Far crate", new Vector3(30f, 0f, 0f), kinematic: false);
        host.Step();

        SceneObject.Create<WS_Explosion>("Blast", configure: e =>
        {
            e.Force = 500;
            e.Radius = 8;
        });
        host.Step(3);

        Assert.False(pinned.IsKinematic);
        Assert.True(pinned.UseGravity && loose.UseGravity);
        Assert.False(far.UseGravity);
        Assert.True(pinned.Velocity.X > 1f && pinned.Velocity.Y > 0f, $"{pinned.Velocity}");
        Assert.True(loose.Velocity.X < -1f && loose.Velocity.Y > 0f, $"{loose.Velocity}");
        // Exact zero is fair here: the far body has no gravity, so only the blast could have moved
        // it.
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    /// <summary>
    /// A fixed scale of 3 must give exactly 3, a random scale of 4 may give 1 to 3, and a scale of
    /// 0 must still give pieces of size 1.
    /// </summary>
    [Theory]
    [InlineData(3, false, 3, 3)]
    [InlineData(4, true, 1, 3)]
    [InlineData(0, false, 1, 1)]
    public void Debris_pieces_are_spread_around_the_blast_sized_pushed_and_put_away_after_their_life(int scale, bool randomScale, int minSize, int maxSize)
    {
        using var host = Host();
        SceneObject.Create<WS_ExplosionObject>("Debris", configure: e =>
        {
            e.Transform.Position = new Vector3(0f, 5f, 0f);
            e.PieceTemplate = "Test/Piece";
            e.Num = 12;
            e.Scale = scale;
            e.RandomScale = randomScale;
            e.Force = new Vector3(50f, 50f, 50f);
            e.LifeTimeObject = 1f;
        });
        host.Step();

        var pieces = Roots(host.Engine, "Piece");
        Assert.Equal(12, pieces.Count);
        foreach (var p in pieces)
        {
            // Offsets are taken from the blast's own position after a single step, before the push
            // can carry the pieces far from where they were placed.
            var offset = p.Transform.Position - new Vector3(0f, 5f, 0f);
            Assert.InRange(offset.X, -1f, 0.9f + 0.1f);
            Assert.InRange(offset.Y, -1f, 1.9f + 0.1f);
            Assert.InRange(offset.Z, -1f, 0.9f + 0.1f);
            Assert.InRange(p.Transform.LocalScale.X, minSize, maxSize);
        }
        host.Step(2);
        Assert.Contains(pieces, p => p.GetComponent<Rigidbody>()!.Velocity.LengthSquared() > 0.1f);
        // Three steps have already run, so one more second takes the pieces past their one-second
        // life.
        host.StepSeconds(1f);
        // Put away for the next blast: none left in the scene's play.
        Assert.DoesNotContain(Roots(host.Engine, "Piece"), p => p.ActiveInHierarchy);
        Assert.Equal(12, DebrisPool.Of(host.Engine).FreeCount);
    }

    [Fact]
    public void Every_weapon_template_builds_and_wakes_without_fault_and_clears_itself_away()
    {
        using var host = Host();
        string[] all =
        [
            WeaponTemplates.Missile, WeaponTemplates.PlayerRocket, WeaponTemplates.SoldierBullet, WeaponTemplates.Explosion,
            WeaponTemplates.Debris, WeaponTemplates.Muzzle, WeaponTemplates.RayShot,
        ];
        // Taken before anything is spawned, so roots that the scene starts with don't upset the
        // comparison at the end.
        int before = host.Engine.Scenes.Active.RootObjects.Count;
        foreach (var path in all)
        {
            Assert.True(host.Engine.Content.HasTemplate(path), path);
            var obj = host.Engine.Content.Instantiate(path, new Vector3(0f, 50f, 0f), Quaternion.Identity);
            // The muzzle flash is cleared by the launcher that spawns it, the debris by its blast.
            if (path is WeaponTemplates.Muzzle or WeaponTemplates.Debris) Component.Destroy(obj, 0.5f);
        }
        Assert.Equal(WeaponTemplates.MissileTag, Roots(host.Engine, "Missile")[0].Tag);

        // Eight seconds must outlast each template's own clean-up as well as the half second given
        // to the muzzle flash and the debris.
        host.StepSeconds(8f);

        // Debris the blast threw is put away in its pool rather than destroyed.
        Assert.Equal(before, host.Engine.Scenes.Active.RootObjects.Count(o => o.Name != "Effects" && !(o.GetComponent<DebrisPiece>() != null && !o.ActiveSelf)));
    }

    [Fact]
    public void An_enemy_launchers_rocket_finds_the_player_it_was_not_aimed_at_and_its_blast_hurts_the_player_once()
    {
        using var host = Host();
        PhysicsTestsGround();
        // The player is 44 units ahead of the launcher, so a straight shot turned by 20 degrees
        // would pass about 44 × tan 20° = 16 units to the side. Only a rocket that steers can hit.
        var player = PlayerAt(new Vector3(0f, 0f, -45f));
        var soldier = new SceneObject("Rocket soldier");
        soldier.Transform.Position = new Vector3(0f, 0f, 0f);
        var launcher = Launcher(new Vector3(0f, 1.5f, -1f), l => WeaponTemplates.ConfigureEnemyLauncher(l, damage: 25), parent: soldier);
        // Aimed 20 degrees off to the side.
        launcher.Transform.Rotation = MathUtil.Euler(0f, 20f, 0f);
        // A launcher holds back its shots until its first fire rate has passed, so time must run
        // before Shoot.
        host.StepSeconds(0.2f);

        launcher.Shoot();
        Assert.True(launcher.InfinityAmmo);
        host.StepSeconds(4f);

        // One hit of 25 from 100 points; a second hit by the same blast would leave 50.
        Assert.Equal(75f, player.hitPoints);
        Assert.Empty(Roots(host.Engine, "Missile"));
    }

    /// <summary>
    /// The slab is one unit thick and centred half a unit down, which puts its top at height 0.
    /// </summary>
    private static void PhysicsTestsGround() => Wall(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "Ground");

    [Fact]
    public void On_the_firing_range_the_camera_launcher_locks_on_and_its_rockets_hit_the_targets()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register(WeaponRangeScene.Name, WeaponRangeScene.Build);
        host.Engine.Scenes.Load(WeaponRangeScene.Name);
        host.Step();

        host.StepSeconds(8f);

        var targets = host.Engine.FindAll<Strikeline.Game.Scenes.Dev.WeaponRangeTarget>();
        Assert.Equal(5, targets.Count);
        Assert.Contains(targets, t => t.Hits > 0);
        var launcher = host.Engine.FindFirst<WS_WeaponController>()!.GetCurrentWeapon()!;
        Assert.True(launcher.OnActive);
        // Either state shows that rounds were spent: fewer in hand than the maximum, or a reload
        // under way.
        Assert.True(launcher.Ammo < launcher.AmmoMax || launcher.Reloading);
    }
}
