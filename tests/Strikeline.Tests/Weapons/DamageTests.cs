/*
 * Checks whom a WS_Damage projectile hurts, what sets it off, and how WS_DamageManager and
 * WS_ChainDamage behave. The blast tests place receivers around the origin, take a step and call
 * Active directly, while the flight tests send a projectile along -Z with Flying and step until it
 * has gone off. The fake receivers record what reaches them in Hits; the player and the barrel are
 * judged by the hit points they have left. A host must exist before Ring.Make, which builds into
 * the current engine.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.Weapons.WeaponFixtures;

namespace Strikeline.Tests.Weapons;

public class DamageTests
{
    private static TestHost Host()
    {
        var host = new TestHost();
        RegisterTestTemplates(host.Engine);
        // The effect carries a tag and no component, so nothing in it ends its own life; whatever
        // spawns it has to time it out.
        host.Engine.Content.RegisterTemplate("Test/Flash", root => root.Tag = "Flash");
        return host;
    }

    /// <summary>Receivers of every kind around a blast at the origin, the player 5 units away.</summary>
    private sealed class Ring
    {
        /// <summary>
        /// Make fills each of these fields before it returns the ring, which is why null! is enough
        /// here.
        /// </summary>
        public FPSPlayer Player = null!;
        public FakeSoldier Soldier = null!;
        public FakeVehicle Vehicle = null!;
        public FakeHelicopter Helicopter = null!;
        public FakeNpc Npc = null!;
        public ExplosiveProp Prop = null!;
        public FakeSoldier Outside = null!;

        public static Ring Make()
        {
            // Distances from the blast at the origin are 5 for the player, about 6.1 for the
            // soldier, 8.1 for the vehicle, 10 for the helicopter and 4.3 for the barrel. The
            // tests need these within the blast radius and the far soldier, at 40, outside it, so
            // moving one changes what they prove.
            var r = new Ring
            {
                Player = PlayerAt(new Vector3(5f, 0f, 0f)),
                Soldier = Receiver<FakeSoldier>("Soldier", new Vector3(-6f, 1f, 0f)),
                Vehicle = Receiver<FakeVehicle>("Vehicle", new Vector3(0f, 1f, 8f), size: 2f),
                Helicopter = Receiver<FakeHelicopter>("Helicopter", new Vector3(0f, 10f, 0f), size: 2f),
                Prop = Receiver<ExplosiveProp>("Barrel", new Vector3(3f, 0.5f, -3f), tag: "Untagged", layer: 0),
                Outside = Receiver<FakeSoldier>("Far soldier", new Vector3(-40f, 1f, 0f)),
            };
            using (Engine.Current.Construct())
            {
                // Make puts a collider on the arm and none on the NPC's root. A blast therefore
                // has to reach the FakeNpc through the arm's BodyPartReceiver, which passes the
                // damage up to it.
                var npc = new SceneObject("Npc") { Tag = "Enemy" };
                npc.Transform.Position = new Vector3(0f, 0f, -7f);
                r.Npc = npc.AddComponent<FakeNpc>();
                var limb = new SceneObject("Npc arm", npc) { Layer = 13 };
                limb.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
                limb.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
                // A multiplier of 1 passes damage on unscaled, so the NPC's recorded hit can be
                // compared with the projectile's own 30.
                limb.AddComponent<BodyPartReceiver>().damageMultiplier = 1f;
            }
            return r;
        }
    }

    [Fact]
    public void An_enemy_rocket_blast_damages_only_the_player_and_by_its_full_damage()
    {
        using var host = Host();
        var ring = Ring.Make();
        // isPlayerBullet is left at its default, and that is what makes this an enemy's rocket.
        var rocket = Projectile(Vector3.Zero, d => d.Damage = 30f);
        host.Step();

        rocket.Active();

        Assert.Equal(70f, ring.Player.hitPoints);
        Assert.Empty(ring.Soldier.Hits);
        Assert.Empty(ring.Vehicle.Hits);
        Assert.Empty(ring.Helicopter.Hits);
        Assert.Empty(ring.Npc.Hits);
        // The barrel must stand at 40 here and at 10 after a player's rocket of the same damage:
        // the difference is exactly one hit of 30.
        Assert.Equal(40f, ring.Prop.hitPoints);
    }

    /// <summary>
    /// The rows differ only in whether the Player tag is ignored. The player then keeps 100 points
    /// instead of dropping to 70, while the other receivers must be hit in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 70f)]
    [InlineData(true, 100f)]
    public void A_player_rocket_blast_damages_every_enemy_receiver_in_its_radius_and_the_player_unless_ignored(bool playerIgnored, float playerLeft)
    {
        using var host = Host();
        var ring = Ring.Make();
        // The helicopter's hit is recorded with the main camera's position, so the camera stands
        // away from the origin, where it can't be mistaken for the rocket's position.
        var camera = MainCamera(new Vector3(1f, 2f, 3f), Vector3.Zero);
        var rocket = Projectile(Vector3.Zero, d =>
        {
            d.Damage = 30f;
            d.isPlayerBullet = true;
            if (playerIgnored) d.IgnoreTag = ["Player"];
        });
        host.Step();

        rocket.Active();

        Assert.Equal(playerLeft, ring.Player.hitPoints);
        var hit = Assert.Single(ring.Soldier.Hits);
        // The hit is compared as a whole record, so a change to any one of its values fails the
        // test.
        Assert.Equal(new Hit(30f, Vector3.Zero, Vector3.Zero, rocket.SceneObject, false, true), hit);
        Assert.Equal([30f], ring.Vehicle.Hits);
        Assert.Equal([(30f, camera.Transform.Position)], ring.Helicopter.Hits);
        var npcHit = Assert.Single(ring.Npc.Hits);
        // IsPlayer is expected to be false even though the rocket is a player's; IsExplosion is
        // what marks this hit.
        Assert.Equal((30f, false, true), (npcHit.Damage, npcHit.IsPlayer, npcHit.IsExplosion));
        Assert.Equal(10f, ring.Prop.hitPoints);
        Assert.Empty(ring.Outside.Hits);
    }

    [Fact]
    public void A_target_with_two_colliders_in_the_radius_is_hit_once_per_collider_and_ignored_tags_not_at_all()
    {
        using var host = Host();
        var soldier = Receiver<FakeSoldier>("Soldier", new Vector3(3f, 1f, 0f));
        // This is a second collider on top of the one the soldier already has. The blast works
        // through colliders and not objects, so the soldier takes two hits.
        soldier.SceneObject.AddComponent<SphereCollider>().Center = new Vector3(0f, 1f, 0f);
        // The friend stands as far from the blast as the soldier, on the other side, so only its
        // tag can spare it.
        var friend = Receiver<FakeSoldier>("Friend", new Vector3(-3f, 1f, 0f), tag: "Ally");
        var rocket = Projectile(Vector3.Zero, d =>
        {
            d.isPlayerBullet = true;
            d.IgnoreTag = ["Ally"];
        });
        host.Step();

        rocket.Active();

        Assert.Equal(2, soldier.Hits.Count);
        Assert.Empty(friend.Hits);
    }

    [Fact]
    public void Going_off_spawns_the_effect_for_three_seconds_and_destroys_the_projectile_once()
    {
        using var host = Host();
        var player = PlayerAt(new Vector3(2f, 0f, 0f));
        var rocket = Projectile(Vector3.Zero, d => d.Effect = "Test/Flash");
        host.Step();

        rocket.Active();
        // The second call must do nothing. If it went off again, the player would be left with 40
        // points instead of 70, or a second flash would be counted.
        rocket.Active();
        // Destruction takes effect with the step, so IsAlive is read after it.
        host.Step();

        Assert.False(rocket.SceneObject.IsAlive());
        Assert.Equal(70f, player.hitPoints);
        Assert.Equal(1, Count(host.Engine, "Flash"));
        // This stops just short of the effect's three seconds, and the further 0.2 s below passes
        // them.
        host.StepSeconds(2.9f);
        Assert.Equal(1, Count(host.Engine, "Flash"));
        host.StepSeconds(0.2f);
        Assert.Equal(0, Count(host.Engine, "Flash"));
    }

    /// <summary>A projectile flying at <paramref name="speed"/> along -Z from <paramref name="from"/>.</summary>
    private static WS_Damage Flying(Vector3 from, float speed, Action<WS_Damage> configure, SceneObject? owner = null, string tag = "Missile")
    {
        var d = Projectile(from, x =>
        {
            var rb = x.SceneObject.AddComponent<Rigidbody>();
            // Without gravity the flight stays level and straight, so where the projectile gets to
            // follows from its speed and the time.
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0f, 0f, -speed);
            x.SceneObject.AddComponent<SphereCollider>().Radius = 0.2f;
            x.Owner = owner;
            // The caller's settings run last, so they can override the ones above and can count on
            // the body and the sphere being there.
            configure(x);
        }, tag);
        return d;
    }

    [Fact]
    public void A_plain_projectile_hurts_the_player_it_hits_and_turns_off_its_sphere()
    {
        using var host = Host();
        var player = PlayerAt(new Vector3(0f, 0f, -6f));
        var shot = Flying(new Vector3(0f, 1f, 0f), 15f, d =>
        {
            d.Explosive = false;
            d.Damage = 12f;
        });
        // Fetched before the flight, so that the sphere can still be inspected after the
        // projectile has gone off.
        var sphere = shot.GetComponent<SphereCollider>()!;

        // Active is not called here: contact with the player has to set the projectile off, after
        // at most 6 / 15 = 0.4 s of flight.
        host.StepUntil(() => shot.WentOff, 120);

        Assert.Equal(88f, player.hitPoints);
        Assert.False(sphere.Enabled);
    }

    [Fact]
    public void A_plain_projectile_hitting_an_enemy_goes_off_without_damage()
    {
        using var host = Host();
        var soldier = Receiver<FakeSoldier>("Soldier", new Vector3(0f, 1f, -6f), size: 1.5f, layer: 0);
        var shot = Flying(new Vector3(0f, 1f, 0f), 15f, d =>
        {
            // With Explosive off there is no blast, so even a player's bullet that strikes the
            // soldier directly leaves no hit on it.
            d.Explosive = false;
            d.isPlayerBullet = true;
        });

        host.StepUntil(() => shot.WentOff, 120);

        Assert.Empty(soldier.Hits);
    }

    /// <summary>
    /// The first row gives the wall the projectile's own tag, the second a different tag that is on
    /// the projectile's ignore list.
    /// </summary>
    [Theory]
    [InlineData("Missile", "")]
    [InlineData("Crate", "Crate")]
    public void A_projectile_does_not_go_off_on_its_own_tag_or_an_ignored_tag(string wallTag, string ignored)
    {
        using var host = Host();
        var wall = Wall(new Vector3(0f, 1f, -5f), new Vector3(4f, 4f, 0.5f));
        wall.SceneObject.Tag = wallTag;
        var shot = Flying(new Vector3(0f, 1f, 0f), 10f, d => d.IgnoreTag = ignored.Length > 0 ? [ignored] : []);

        // At 10 units a second this is time for 15 units, so a wall 5 units away has been reached
        // by then.
        host.StepSeconds(1.5f);

        Assert.False(shot.WentOff);
        Assert.True(shot.SceneObject.IsAlive());
    }

    [Fact]
    public void A_projectile_passes_through_every_collider_of_its_owners_hierarchy_and_goes_off_on_the_next_thing()
    {
        using var host = Host();
        SceneObject owner;
        using (host.Engine.Construct())
        {
            owner = new SceneObject("Helicopter");
            owner.Transform.Position = new Vector3(0f, 1f, -2f);
            owner.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 1f);
            // The root's box spans Z from -1.5 to -2.5 and the tail's from -3.5 to -4.5, both
            // across the line of flight. Passing only the collider on the owner itself would end
            // the flight at the tail.
            var tail = new SceneObject("Tail", owner);
            tail.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
            tail.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 1f);
        }
        var wall = Wall(new Vector3(0f, 1f, -12f), new Vector3(4f, 4f, 0.5f));
        var shot = Flying(new Vector3(0f, 1f, 0f), 12f, d => d.Effect = "Test/Flash", owner: owner);

        host.StepUntil(() => shot.WentOff, 200);

        // The wall's near face is at Z -11.75, so going off beyond -10 means that both of the
        // owner's boxes were passed.
        Assert.True(shot.Transform.Position.Z < -10f, $"went off at {shot.Transform.Position}");
    }

    [Fact]
    public void With_impact_off_a_fuse_sets_the_projectile_off_after_its_time_wherever_it_is()
    {
        using var host = Host();
        // At 3 units a second the shot can cover 6 units in its two-second fuse, so it meets the
        // player at 4 units before its time is up.
        var player = PlayerAt(new Vector3(0f, 0f, -4f));
        var shot = Flying(new Vector3(0f, 1f, 0f), 3f, d =>
        {
            d.HitedActive = false;
            d.TimeActive = 2f;
            d.Effect = "Test/Flash";
        });
        host.Step();
        float started = host.Engine.Time.Now;

        host.StepUntil(() => shot.WentOff);

        // The fuse can only end on a frame, so it may run over by up to one frame time; the
        // thousandths absorb rounding.
        Assert.InRange(host.Engine.Time.Now - started, 2f - 1e-3f, 2f + TestHost.FrameTime + 1e-3f);
        // It drifted into the player on the way without going off there; the blast at the fuse hurts.
        Assert.Equal(70f, player.hitPoints);
    }

    [Fact]
    public void A_damage_manager_is_destroyed_on_the_hit_that_takes_it_to_zero_says_OnDead_and_ignores_later_hits()
    {
        using var host = Host();
        MessageTarget ears = null!;
        var crate = SceneObject.Create<WS_DamageManager>("Crate", configure: m =>
        {
            m.Effect = "Test/Flash";
            // The listener sits on the crate itself, so it hears the crate's OnDead message and
            // counts it in Deaths.
            ears = m.SceneObject.AddComponent<MessageTarget>();
        });
        host.Step();

        crate.ApplyDamage(60);
        Assert.Equal(40, crate.HP);
        Assert.Equal(0, ears.Deaths);
        // The second hit takes HP from 40 to -20 and kills. The third comes before a step has
        // removed the crate, and must change neither HP nor the number of deaths and flashes.
        crate.ApplyDamage(60);
        crate.ApplyDamage(60);

        Assert.Equal(-20, crate.HP);
        Assert.Equal(1, ears.Deaths);
        Assert.Equal(1, Count(host.Engine, "Flash"));
        host.Step();
        Assert.False(crate.SceneObject.IsAlive());
    }

    [Fact]
    public void A_damage_manager_at_exactly_zero_still_takes_a_hit()
    {
        using var host = Host();
        // Zero at the start is not yet dead: the hit is taken, 0 - 5 = -5, and death is announced
        // on that hit. The test above shows that hits are ignored once a crate has died.
        var crate = SceneObject.Create<WS_DamageManager>("Crate", configure: m => m.HP = 0);
        var ears = crate.SceneObject.AddComponent<MessageTarget>();
        host.Step();

        crate.ApplyDamage(5);

        Assert.Equal(-5, crate.HP);
        Assert.Equal(1, ears.Deaths);
    }

    /// <summary>
    /// Each row gives the distances in order of creation, the chain's number and the expected
    /// spawns. With five ever nearer targets, a number of 5 takes all five, 2 takes three and 0
    /// takes one.
    /// </summary>
    [Theory]
    // Targets on the axis at decreasing distances: each is nearer than all before it.
    [InlineData(new[] { 90f, 70f, 50f, 30f, 10f }, 5, 5)]
    [InlineData(new[] { 90f, 70f, 50f, 30f, 10f }, 2, 3)]
    [InlineData(new[] { 90f, 70f, 50f, 30f, 10f }, 0, 1)]
    // Growing distances: only the first is nearer than everything examined before it.
    [InlineData(new[] { 10f, 30f, 50f }, 5, 1)]
    // Beyond the chain's distance nothing is taken.
    [InlineData(new[] { 120f, 150f }, 5, 0)]
    public void A_chain_spawns_at_most_one_more_than_its_number_and_only_ever_nearer_targets(float[] distances, int numberChain, int spawned)
    {
        using var host = Host();
        // The expected counts rest on the targets being examined in the order they are made here,
        // so the distances must not be sorted.
        foreach (var d in distances) Tagged($"Enemy at {d}", new Vector3(0f, 0f, -d));
        var chain = SceneObject.Create<WS_ChainDamage>("Chain", configure: c =>
        {
            c.ChainObject = "Test/Flash";
            c.NumberChain = numberChain;
        });
        host.Step();

        Assert.Equal(spawned, chain.SpawnedCount);
        var links = Roots(host.Engine, "Flash");
        Assert.Equal(spawned, links.Count);
        // The targets lie straight along -Z, so each link must face that way; 0.999 allows about
        // 2.5 degrees of error.
        foreach (var link in links) Assert.True(Vector3.Dot(link.Transform.Forward, -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void A_chain_skips_targets_outside_its_cone_but_they_still_narrow_the_distance()
    {
        using var host = Host();
        Tagged("Ahead", new Vector3(0f, 0f, -60f));
        Tagged("Aside", new Vector3(40f, 0f, -5f));
        Tagged("Ahead and near", new Vector3(0f, 0f, -20f));
        Tagged("Ahead but farther than aside", new Vector3(0f, 0f, -45f));
        var chain = SceneObject.Create<WS_ChainDamage>("Chain", configure: c => c.ChainObject = "Test/Flash");
        host.Step();

        // In order: the target at 60 is taken, the one aside at about 40.3 is outside the cone,
        // the one at 20 is taken, and 45 is no longer nearer than what came before. That leaves
        // two.
        Assert.Equal(2, chain.SpawnedCount);
    }
}
