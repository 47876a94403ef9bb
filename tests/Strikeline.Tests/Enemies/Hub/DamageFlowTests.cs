/*
 * Builds a live scene per test, strikes an enemy and then reads its health, its hub's events and
 * the HUD marker count. Hits enter at different depths: through HitDelivery on a body part,
 * through the part components themselves, or straight into the health component. Enemies come
 * awake from the fixture, so settings changed afterwards act on running components. Several tests
 * first prove that hits were landing, because their final check is that a value has stopped
 * changing.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Npcs;
using Xunit;

namespace Strikeline.Tests.Enemies.Hub;

/// <summary>Hits on a hub-driven enemy's parts, through its hub, to its health and its one death.</summary>
public class DamageFlowTests
{
    [Fact]
    public void A_part_turns_a_hit_into_a_deduction_on_its_hub_times_its_multiplier()
    {
        // The multiplier is set before the part wakes, and the listener joins before the hit. The
        // hub's event must then carry 7 x 3 = 21 exactly once.
        using var f = new HubFixture();
        var hub = f.Bare(Vector3.Zero, o =>
        {
            var part = new SceneObject("Part", o);
            part.AddComponent<Enemy_TakeDamage>().damageMultipler = 3;
        });
        f.Host.Step();
        var seen = new List<float>();
        hub.EventEnemyDeductHealth += seen.Add;
        hub.GetComponentInChildren<Enemy_TakeDamage>()!.ProcessDamage(7);
        Assert.Equal([21f], seen);
    }

    /// <summary>
    /// Part, damage dealt, health lost. The head costs three times the damage, 25 giving 75, and a
    /// torso hit of 0.4 still costs a whole point.
    /// </summary>
    public static TheoryData<string, float, float> PartCases => new()
    {
        { HumanoidParts.Torso, 25f, 25f },
        { HumanoidParts.Head, 25f, 75f },
        { HumanoidParts.Torso, 0.4f, 1f },
    };

    [Theory]
    [MemberData(nameof(PartCases))]
    public void The_players_shot_on_a_part_reaches_the_health_through_the_hub(string part, float amount, float lost)
    {
        using var f = new HubFixture();
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -30f));
        var health = pursuer.GetComponent<Enemy_HubHealth>()!;
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        // Enough health that the largest loss here, 75, leaves the pursuer alive, so the pause and
        // the marker come from a wound and not a death.
        health.health = 500f;
        var markers = HitFeedback.Of(f.Engine).Count;
        HitDelivery.Deliver(pursuer.Transform.FindDeep(part)!.SceneObject, new Hit(amount, HitKind.Shot) { ByPlayer = true, Source = f.Rig.Root });
        Assert.Equal(500f - lost, health.health);
        Assert.True(hub.isNavPaused, "the hit holds the pursuer still");
        Assert.Equal(markers + 1, HitFeedback.Of(f.Engine).Count);
    }

    [Fact]
    public void Simultaneous_hits_past_death_report_one_kill_and_raise_one_death()
    {
        using var f = new HubFixture();
        var pursuer = f.Pursuer(new Vector3(0f, 0f, -20f));
        var health = pursuer.GetComponent<Enemy_HubHealth>()!;
        var hub = pursuer.GetComponent<Enemy_Master>()!;
        int deaths = 0;
        hub.EventEnemyDie += () => deaths++;
        var parts = pursuer.GetComponentsInChildren<HubHitRelay>();
        // One body part carries no relay, hence one fewer than the full list.
        Assert.Equal(HumanoidParts.All.Count - 1, parts.Count);
        // Every part struck in the same frame: a shotgun blast, a grenade.
        foreach (var p in parts) p.TakeHit(new Hit(60f, HitKind.Shot) { ByPlayer = true });
        Assert.True(health.IsDead);
        Assert.Equal(1, health.DeathReports);
        Assert.Equal(1, deaths);

        // The relays gathered earlier are struck again once the death has had two frames to take
        // effect, so late hits on the same references must change neither count.
        f.Host.Step(2);
        foreach (var p in parts) p.TakeHit(new Hit(60f, HitKind.Shot) { ByPlayer = true });
        Assert.Equal(1, health.DeathReports);
        Assert.Equal(1, deaths);
        Assert.Empty(pursuer.GetComponentsInChildren<Enemy_TakeDamage>());
        Assert.NotNull(health.Ragdoll);
        Assert.False(pursuer.GetComponent<NavAgent>()!.Enabled);
        // Each behaviour that could still sense, move or strike must be disabled; the type name in
        // the message tells which one was left on.
        Component[] stood = [pursuer.GetComponent<Enemy_Detection>()!, pursuer.GetComponent<Enemy_NavPursue>()!, pursuer.GetComponent<Enemy_NavDestinationReached>()!,
            pursuer.GetComponent<Enemy_NavWander>()!, pursuer.GetComponent<Enemy_Attack>()!, pursuer.GetComponent<Enemy_MeleeStrike>()!];
        Assert.All(stood, c => Assert.False(c.Enabled, c.GetType().Name));
    }

    [Fact]
    public void A_dead_pursuer_strikes_no_more()
    {
        using var f = new HubFixture();
        f.Player.invulnerable = false;
        var pursuer = f.Pursuer(HubFixture.PlayerStart + new Vector3(0f, 0f, -1.5f), yaw: 180f);
        f.Host.StepSeconds(1.2f);
        // Shows the pursuer really was striking; without it the unchanged hit points at the end
        // would prove nothing.
        Assert.True(f.Player.hitPoints < 100f);
        pursuer.GetComponent<Enemy_HubHealth>()!.DeductHealth(1000f);
        float hp = f.Player.hitPoints;
        f.Host.StepSeconds(4f);
        Assert.Equal(hp, f.Player.hitPoints);
    }

    [Fact]
    public void An_npcs_bullets_never_hurt_a_civilian_in_their_way()
    {
        // This yard does not register the hub templates itself, so that must come before the
        // civilian is built.
        using var f = new NpcFixture();
        HubTemplates.Register(f.Engine);
        SceneObject civilian;
        using (f.Engine.Construct()) civilian = HubTemplates.BuildCivilian(null, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        f.Host.Step();
        // Wandering is turned off to keep the civilian in the line of fire, and the shooter's own
        // AI is off so that only the loop below fires.
        civilian.GetComponent<Enemy_NavWander>()!.Enabled = false;
        var ai = f.Npc(Vector3.Zero, yaw: 180f, configure: a => a.Enabled = false);
        f.Host.Step();
        var gun = ai.GetComponent<EnemyAIAttack>()!;
        gun.inaccuracy = 0f;
        ai.playerTransform = ai.target = f.Rig.Root.Transform;
        ai.lastVisibleTargetPosition = NpcFixture.PlayerStart;
        var health = civilian.GetComponent<Enemy_HubHealth>()!;
        float before = health.health;
        int hits = 0;
        for (int i = 0; i < 20; i++)
        {
            gun.Fire();
            hits += gun.hitObject ? 1 : 0;
            f.Host.Step(8);
        }
        // Unchanged health means something only if at least one of the twenty bullets struck an
        // object.
        Assert.True(hits > 0, "the bullets met the civilian");
        Assert.Equal(before, health.health);
        Assert.All(civilian.GetComponentsInChildren<Enemy_TakeDamage>(), p => Assert.Equal(KitLayers.Civilians, p.SceneObject.Layer));
    }

    [Fact]
    public void A_civilian_takes_the_players_shots_but_its_death_is_no_kill()
    {
        using var f = new HubFixture();
        var civilian = f.Civilian(new Vector3(-10f, 0f, -20f));
        var health = civilian.GetComponent<Enemy_HubHealth>()!;
        // With this off, a fatal hit by the player still kills but adds nothing to the death
        // reports.
        health.countsAsTarget = false;
        HitDelivery.Deliver(civilian.Transform.FindDeep(HumanoidParts.Torso)!.SceneObject, new Hit(500f, HitKind.Shot) { ByPlayer = true });
        Assert.True(health.IsDead);
        Assert.Equal(0, health.DeathReports);
    }
}
