/*
 * Exercises the kit player's damage handling and its bullet time through a test host that is
 * stepped by hand. A test opens its own host, makes a kit fixture, calls the player directly and
 * then reads back its public state. Stepping matters only where an effect needs time to play out,
 * such as the view dropping after death or bullet time running out.
 */
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class PlayerTests
{
    [Fact]
    public void Damage_lowers_hit_points_with_pain_and_death_once()
    {
        using var host = new TestHost();
        var k = KitFixture.Make();
        int died = 0;
        k.Player.Died += () => died++;
        host.Step();

        k.Player.ApplyDamage(30f);
        Assert.Equal(70f, k.Player.hitPoints);
        Assert.True(k.Player.PainFlash > 0f);
        Assert.Equal(host.Engine.Time.Now, k.Player.lastDamageTime);

        // The 80 takes the remaining 70 below zero and kills; the 10 then lands on a dead player
        // and must not raise Died again.
        k.Player.ApplyDamage(80f);
        k.Player.ApplyDamage(10f);
        Assert.True(k.Player.IsDead);
        Assert.Equal(1, died);
        host.StepSeconds(1f);
        Assert.True(k.Player.ViewDrop > 1f);
    }

    [Fact]
    public void An_invulnerable_player_loses_nothing_and_blocking_halves_a_hit()
    {
        using var host = new TestHost();
        var k = KitFixture.Make();
        k.Player.invulnerable = true;
        k.Player.ApplyDamage(50f);
        Assert.Equal(100f, k.Player.hitPoints);
        k.Player.invulnerable = false;
        k.Player.blocking = true;
        // Blocking halves 50 to 25, so 100 falls to 75.
        k.Player.ApplyDamage(50f);
        Assert.Equal(75f, k.Player.hitPoints);
    }

    /// <summary>
    /// Stores hits without touching the player, so unchanged hit points prove the kit subtracts
    /// nothing itself once rules are set.
    /// </summary>
    private sealed class RecordingRules : IPlayerDamageRules
    {
        public readonly List<PlayerHit> Hits = new();
        public void ApplyDamage(FPSPlayer player, PlayerHit hit) => Hits.Add(hit);
    }

    [Fact]
    public void The_games_rules_take_every_hit_in_place_of_the_kit()
    {
        using var host = new TestHost();
        var k = KitFixture.Make();
        var rules = new RecordingRules();
        k.Player.DamageRules = rules;
        var enemy = new SceneObject("enemy");
        k.Player.ApplyDamage(12f, enemy, isMelee: true);
        Assert.Equal(100f, k.Player.hitPoints);
        Assert.Equal(new PlayerHit(12f, enemy, true, Cause: DamageSource.Melee), Assert.Single(rules.Hits));
    }

    [Fact]
    public void Bullet_time_slows_the_game_for_real_seconds_then_restores()
    {
        using var host = new TestHost();
        var k = KitFixture.Make();
        host.Step();
        k.Player.BulletTime(1f, 0.25f);
        Assert.Equal(0.25f, host.Engine.Time.Scale);
        host.StepSeconds(0.9f);
        Assert.Equal(0.25f, host.Engine.Time.Scale);
        // 1.1 real seconds have now passed; counted in slowed time that would be only 0.275 s and
        // the scale would still be 0.25.
        host.StepSeconds(0.2f);
        Assert.Equal(1f, host.Engine.Time.Scale);
    }
}
