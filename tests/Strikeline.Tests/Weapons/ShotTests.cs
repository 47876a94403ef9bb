/*
 * Checks three kinds of shot from launch to result: the ray that hits within one step, the
 * soldier's bullet that travels over many, and the rocket fired through the player's weapon kit.
 * Each test makes a host, places receivers, walls or a player, and then fires. Hits are read from
 * the lists the fake receivers fill or from the player's hitPoints, and spawned blasts and rockets
 * are found by root name. Bullets come either from the Bullet helper or from the pool, where a
 * shot is taken, adjusted and only then launched.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Tests.Kit;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

public class ShotTests
{
    /// <summary>
    /// The blast template carries an inert damage side, so a spawned blast stays in the scene and
    /// shows which target tags the ray handed it.
    /// </summary>
    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        host.Engine.Content.RegisterTemplate("Test/Blast", root =>
        {
            root.Tag = "Blast";
            root.AddComponent<InertDamageSide>();
        });
        return host;
    }

    /// <summary>
    /// Configure runs last, so a test can override any of these defaults, such as clearing
    /// Explosion for a ray that should leave no blast.
    /// </summary>
    private static WS_RayShoot Ray(Vector3 from, Vector3 direction, Action<WS_RayShoot>? configure = null) =>
        SceneObject.Create<WS_RayShoot>("Ray", configure: r =>
        {
            r.Transform.Position = from;
            r.Transform.Forward = direction;
            r.Damage = 17f;
            r.TargetTag = ["Tank"];
            r.Explosion = "Test/Blast";
            r.Trail = r.SceneObject.AddComponent<LineRenderer>();
            configure?.Invoke(r);
        });

    [Fact]
    public void A_ray_shot_sends_ApplyDamage_with_its_damage_and_ends_at_the_hit_with_its_explosion_and_trail()
    {
        using var host = Host();
        // Tagged differently from the ray's TargetTag of "Tank" and still expected to take the
        // damage, so the message does not depend on that list.
        var target = Receiver<MessageTarget>("Barrel", new Vector3(0f, 1f, -10f), tag: "Untagged", size: 2f, layer: 0);
        host.Step();
        var ray = Ray(new Vector3(0f, 1f, 0f), -Vector3.UnitZ);
        host.Step();

        Assert.Equal([17f], target.Damages);
        // The box is 2 deep and centred on z = -10, so its near face, where the ray must end, lies
        // at -9.
        Assert.Equal(-9f, ray.AimPoint.Z, 3);
        var blast = Assert.Single(Roots(host.Engine, "Blast"));
        Assert.Equal(ray.AimPoint, blast.Transform.Position);
        Assert.Equal(["Tank"], blast.GetComponent<InertDamageSide>()!.TargetTag);
        Assert.Equal(new Vector3(0f, 1f, 0f), ray.Trail!.Start);
        Assert.Equal(ray.AimPoint, ray.Trail.End);
        // The ray object outlives its hit, which keeps the trail readable above, and is gone
        // within about a second.
        host.StepSeconds(1.05f);
        Assert.False(ray.SceneObject.IsAlive());
    }

    [Theory]
    [InlineData("Test/Blast", 1)]
    [InlineData(null, 0)]
    public void A_ray_shot_that_misses_ends_at_its_range_spawning_its_explosion_there_if_it_has_one(string? explosion, int blasts)
    {
        using var host = Host();
        var ray = Ray(Vector3.Zero, Vector3.UnitX, r =>
        {
            r.Range = 50;
            r.Explosion = explosion;
        });
        host.Step();

        // With nothing in the way the end point is origin + direction * Range, here (50, 0, 0).
        // The trail runs to it with or without an explosion.
        Assert.True(Vector3.Distance(new Vector3(50f, 0f, 0f), ray.AimPoint) < 1e-3f, $"{ray.AimPoint}");
        Assert.Equal(blasts, Count(host.Engine, "Blast"));
        Assert.Equal(ray.AimPoint, ray.Trail!.End);
        host.StepSeconds(1.05f);
        Assert.False(ray.SceneObject.IsAlive());
    }

    /// <summary>
    /// Damage and shooter are set inside the construct scope, before the bullet's first step. The
    /// default damage of 7 is what takes a player from 100 to 93 in the tests below.
    /// </summary>
    private static SoldierBullet Bullet(Vector3 from, Vector3 direction, SceneObject? shooter = null, float damage = 7f)
    {
        using var _ = Engine.Current.Construct();
        var b = Engine.Current.Content.Instantiate(WeaponTemplates.SoldierBullet, from, MathUtil.LookRotation(direction)).GetComponent<SoldierBullet>()!;
        b.damage = damage;
        b.shooter = shooter;
        return b;
    }

    [Fact]
    public void A_soldier_bullet_lands_on_the_players_damage_entry_point_with_its_damage_and_shooter()
    {
        using var host = Host();
        var player = PlayerAt(new Vector3(0f, 0f, -30f));
        var hits = new List<PlayerHit>();
        player.Damaged += hits.Add;
        var soldier = new SceneObject("Soldier");
        host.Step();

        var bullet = Bullet(new Vector3(0f, 1.5f, 0f), -Vector3.UnitZ, soldier);
        // Steps until the bullet is gone, with 120 as the limit, so a bullet that never ends
        // cannot hang the test.
        host.StepUntil(() => !bullet.SceneObject.IsAlive(), 120);

        var hit = Assert.Single(hits);
        Assert.Equal(new PlayerHit(7f, soldier, false), hit);
        Assert.Equal(93f, player.hitPoints);
    }

    [Fact]
    public void A_soldier_bullet_stops_on_a_wall_and_never_reaches_the_player_behind_it()
    {
        using var host = Host();
        var player = PlayerAt(new Vector3(0f, 0f, -30f));
        // The wall spans y from -1 to 3, across the bullet's path at 1.5. It is 0.3 thick around z
        // = -15, which puts its near face at -14.85, the middle of the range asserted for the
        // bullet's last position.
        Wall(new Vector3(0f, 1f, -15f), new Vector3(6f, 4f, 0.3f));
        host.Step();

        var bullet = Bullet(new Vector3(0f, 1.5f, 0f), -Vector3.UnitZ);
        host.StepUntil(() => !bullet.SceneObject.IsAlive(), 120);

        Assert.Equal(100f, player.hitPoints);
        Assert.InRange(bullet.Transform.Position.Z, -14.9f, -14.8f);
    }

    [Fact]
    public void A_soldier_bullet_passes_through_soldiers_and_its_shooter_without_hurting_them()
    {
        using var host = Host();
        var player = PlayerAt(new Vector3(0f, 0f, -30f));
        var comrade = Receiver<FakeSoldier>("Comrade", new Vector3(0f, 1.5f, -10f), size: 1.5f, layer: 0);
        // This box reaches from z = 0.25 to -1.25, so the bullet starts inside its own shooter and
        // has to leave it unharmed before it meets the comrade.
        var shooter = Receiver<FakeSoldier>("Shooter", new Vector3(0f, 1.5f, -0.5f), size: 1.5f, layer: 0);
        host.Step();

        var bullet = Bullet(new Vector3(0f, 1.5f, 0f), -Vector3.UnitZ, shooter.SceneObject);
        host.StepUntil(() => !bullet.SceneObject.IsAlive(), 120);

        Assert.Empty(comrade.Hits);
        Assert.Empty(shooter.Hits);
        Assert.Equal(93f, player.hitPoints);
    }

    [Fact]
    public void A_soldier_bullet_that_meets_nothing_is_gone_after_its_range_with_its_tracer_behind_it()
    {
        using var host = Host();
        var bullet = Bullet(Vector3.Zero, Vector3.UnitX);
        bullet.range = 40f;
        host.Step(5);

        var line = bullet.tracer!;
        Assert.Equal(bullet.Transform.Position, line.End);
        // Five steps must carry the bullet at least tracerLength, as the line is expected at its
        // full length by then.
        Assert.Equal(bullet.tracerLength, Vector3.Distance(line.Start, line.End), 3);
        Assert.True(line.Start.X < line.End.X);

        host.StepUntil(() => !bullet.SceneObject.IsAlive(), 120);
        // Travel ends on the range itself: the last step is cut short instead of overshooting 40.
        Assert.Equal(40f, bullet.Travelled, 3);
    }

    /// <summary>
    /// A shot flies the line it was put on: a pooled one taken again at another muzzle, facing another
    /// way, flies from there that way, and one moved by something else in flight goes on from there.
    /// </summary>
    [Fact]
    public void A_soldier_bullet_flies_from_wherever_it_was_last_put_and_the_way_it_faces()
    {
        using var host = Host();
        var pool = SoldierBulletPool.Of(host.Engine);
        var first = pool.Take(host.Engine, WeaponTemplates.SoldierBullet, Vector3.Zero, MathUtil.LookRotation(Vector3.UnitX))!;
        first.range = 20f;
        SoldierBulletPool.Launch(first);
        // A pooled shot is switched off at the end of its range, not destroyed, so the wait is on
        // ActiveSelf where the other tests use IsAlive.
        host.StepUntil(() => !first.SceneObject.ActiveSelf, 120);
        host.Step();

        var start = new Vector3(5f, 2f, 5f);
        var again = pool.Take(host.Engine, WeaponTemplates.SoldierBullet, start, MathUtil.LookRotation(-Vector3.UnitZ))!;
        // Proves the spent bullet was reused. The checks that follow would catch a position,
        // direction or tracer left over from its first flight along +X.
        Assert.Same(first, again);
        again.range = 60f;
        SoldierBulletPool.Launch(again);
        host.Step(10);
        var head = again.Transform.Position;
        Assert.Equal(start.X, head.X, 4);
        Assert.Equal(start.Y, head.Y, 4);
        Assert.Equal(start.Z - again.Travelled, head.Z, 3);
        Assert.Equal(head, again.tracer!.End);
        // The shot flies along -Z, so the tracer's tail lies tracerLength behind the head on +Z.
        Assert.InRange(Vector3.Distance(head + Vector3.UnitZ * again.tracerLength, again.tracer.Start), 0f, 1e-3f);

        // Put elsewhere in flight (facing the same way): it goes on from there.
        again.Transform.Position = new Vector3(-3f, 1f, 0f);
        // Travelled keeps counting across the move, so the distance flown from the new place is
        // the difference from this value. The bullet was put at z = 0, which makes that difference
        // its expected depth.
        float travelled = again.Travelled;
        host.Step(3);
        head = again.Transform.Position;
        Assert.Equal(-3f, head.X, 4);
        Assert.Equal(-(again.Travelled - travelled), head.Z, 3);
        Assert.Equal(head, again.tracer.End);
    }

    [Fact]
    public void The_players_rocket_launcher_fires_a_player_rocket_whose_blast_hurts_the_enemy_and_spares_the_player()
    {
        using var host = Host();
        var kit = KitFixture.Make(("RPG", w =>
        {
            w.kind = WeaponKind.RocketLauncher;
            w.damage = 80f;
            // A single round in the clip, so one Shoot must leave bulletsLeft at 0.
            w.bulletsPerClip = w.bulletsLeft = 1;
            w.ammo = 3;
        }));
        var motor = kit.Player.SceneObject.AddComponent<Strikeline.Platform.Physics.CharacterMotor>();
        motor.Center = new Vector3(0f, 1f, 0f);
        var weapon = kit.Weapon("RPG");
        // Installed before Shoot, since the resolver is what the weapon uses to turn its shot into
        // a rocket.
        var resolver = RocketShotResolver.Install(weapon);
        var soldier = Receiver<FakeSoldier>("Soldier", new Vector3(0f, 1f, -25f), size: 2f, layer: 0);
        host.StepSeconds(0.2f);

        weapon.Shoot();
        Assert.Equal(0, weapon.bulletsLeft);
        // Found without a step in between, so the rocket is spawned during the Shoot call. It must
        // already carry the weapon's damage of 80 and the player as its owner.
        var rocket = Assert.Single(Roots(host.Engine, "PlayerRocket"));
        var damage = rocket.GetComponent<WS_Damage>()!;
        Assert.True(damage.isPlayerBullet);
        Assert.Equal(80f, damage.Damage);
        Assert.Same(kit.Player.SceneObject, damage.Owner);

        host.StepUntil(() => soldier.Hits.Count > 0, 120);
        Assert.Equal(80f, soldier.Hits[0].Damage);
        Assert.True(soldier.Hits[0].IsExplosion);
        // The hit on the soldier counts as an explosion, yet the player who fired keeps the full
        // 100.
        Assert.Equal(100f, kit.Player.hitPoints);
        Assert.Same(resolver, weapon.Resolver);
    }
}
