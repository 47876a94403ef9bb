using Strikeline.Game.Player;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

/// <summary>The after-action figures: a shot hits once however many pellets land, blasts are no shots, the clock stops at the end.</summary>
public sealed class CombatStatsTests
{
    [Fact]
    public void Shots_hits_head_shots_damage_and_time_add_up_as_the_report_shows_them()
    {
        using var host = new TestHost();
        var s = CombatStats.Of(host.Engine);
        s.Begin();
        // Frame 1: a shotgun's pellets reach two limbs and the head: one hit, one head shot.
        host.Step();
        s.EnemyHit(head: false, explosion: false);
        s.EnemyHit(head: true, explosion: false);
        s.EnemyHit(head: false, explosion: false);
        s.Shot();
        // Frame 2: a miss. Frame 3: a grenade's blast, then a shot that misses.
        host.Step();
        s.Shot();
        host.Step();
        s.EnemyHit(head: true, explosion: true);
        s.Shot();
        // A hit from an earlier frame never counts for a later shot.
        host.Step();
        s.EnemyHit(head: false, explosion: false);
        host.Step();
        s.Shot();
        s.Damaged(DamageSource.Bullet, 12.4f);
        s.Damaged(DamageSource.Rocket, 30f);
        s.Damaged(DamageSource.Explosion, 7.6f);
        s.Damaged(DamageSource.Bullet, float.NaN);
        host.StepSeconds(64f);
        s.End();
        host.StepSeconds(5f);
        s.Shot();

        Assert.Equal((4, 1, 1), (s.ShotsFired, s.ShotsHit, s.HeadShots));
        Assert.Equal("25% (1 of 4)", s.AccuracyText());
        Assert.Equal("50: bullets 12, rockets 30, explosions 8", s.DamageText());
        Assert.Equal("1:04", CombatStats.Clock(s.Seconds));
    }

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(3725f, "62:05")]
    public void The_clock_reads_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, CombatStats.Clock(seconds));

    [Fact]
    public void A_level_without_a_shot_or_a_scratch_says_so()
    {
        using var host = new TestHost();
        var s = CombatStats.Of(host.Engine);
        s.Begin();
        Assert.Equal(("NO SHOTS", "NONE"), (s.AccuracyText(), s.DamageText()));
    }
}
