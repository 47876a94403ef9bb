/*
 * Checks what the stored difficulty changes: a soldier's reaction time, the scatter of its shots
 * and the damage the player takes, and also how the stored value is read. In the soldier tests
 * that choose a level, the setting is written before GetAlert, and shots are then timed through a
 * HubLog or measured against the straight line to the player. The damage and storage tests work
 * without a soldier of their own.
 */
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;
using LoopType = Strikeline.Game.Enemies.Enemy_Controller.LoopType;

namespace Strikeline.Tests.Enemies;

/// <summary>The chosen difficulty: how long a newly alerted soldier holds its fire, how its shots scatter, and what a hit costs.</summary>
public class DifficultyTests
{
    /// <summary>
    /// Builds a soldier whose burst of 30 s outlasts each test here. The kind picks the way it
    /// fights: the hide-and-fire-only loop, firing on the move, or the alert cycle for any other
    /// text.
    /// </summary>
    private static Game.Enemies.Enemy_Controller Gunner(SoldierFixture f, string kind)
    {
        var attack = SoldierFixture.Path("Attack", (-5f, 0f), (5f, 0f));
        var c = f.Bare(new Vector3(-5f, 0f, 0f), s =>
        {
            s.loopType = LoopType.AI;
            s.AttackingPoints = attack;
            s.Hide_And_Fire = [3];
            s.FireDelay = [30f, 30f];
            s.isHideAndFireOnly = kind == "hideAndFireOnly";
            s.onStartFiring = kind == "fireOnTheMove";
            // The first point moves 10 units away, so the soldier is still walking when its
            // reaction time ends; on the shared path it would already stand at its first point.
            if (s.onStartFiring) s.AttackingPoints = SoldierFixture.Path("Far", (5f, 0f), (5f, -5f));
        });
        var spawn = new SceneObject("Muzzle", c.SceneObject);
        spawn.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        c.bulletSpawn = spawn.Transform;
        f.Host.Step();
        return c;
    }

    //  stored   | reaction (s)
    [Theory]
    [InlineData("Easy", 1.2f, "alertCycle")]
    [InlineData("Normal", 0.7f, "alertCycle")]
    [InlineData("Hard", 0.4f, "alertCycle")]
    [InlineData("Easy", 1.2f, "hideAndFireOnly")]
    [InlineData("Hard", 0.4f, "fireOnTheMove")]
    [InlineData("Normal", 0.7f, "fireOnTheMove")]
    public void A_newly_alerted_soldier_holds_its_fire_for_the_reaction_time(string stored, float reaction, string kind)
    {
        using var f = new SoldierFixture();
        f.Engine.Prefs.SetString(Difficulty.Key, stored);
        var c = Gunner(f, kind);
        var log = new HubLog(c.GetComponent<Game.Enemies.Enemy_Master>()!);

        float alertedAt = Time.Now;
        c.GetAlert();
        f.Host.StepSeconds(reaction + 0.5f);

        var shots = log.TimesOf("Fire");
        // For Normal the first shot must come between 0.7 and about 0.82 s after the alert.
        Assert.NotEmpty(shots);
        // The first shot leaves within a frame and a fire interval of the reaction's end.
        Assert.InRange(shots[0] - alertedAt, reaction, reaction + 0.09f + 2f / 60f);
    }

    [Fact]
    public void Only_a_new_alert_starts_the_reaction_time_again()
    {
        using var f = new SoldierFixture();
        var c = Gunner(f, "alertCycle");
        c.GetAlert();
        // One second is past the reaction time of 0.7 s. Had the second alert started it again,
        // the 0.3 s stepped after it would pass without a shot.
        f.Host.StepSeconds(1f);
        var log = new HubLog(c.GetComponent<Game.Enemies.Enemy_Master>()!);
        c.GetAlert(); // already alerted: nothing changes
        f.Host.StepSeconds(0.3f);
        Assert.NotEmpty(log.TimesOf("Fire"));

        // The reset ends the alert, so the next GetAlert counts as a new one and the full reaction
        // time stands in ReactionLeft before any frame runs.
        c.SetEnemytoDefualtState();
        c.GetAlert();
        Assert.Equal(0.7f, c.ReactionLeft, 3);
    }

    [Theory]
    [InlineData("Easy", 1.5f)]
    [InlineData("Hard", 0.7f)]
    public void Shots_scatter_by_the_difficulty(string stored, float scale)
    {
        // The same seed draws the same deviations, so only the difficulty's scale differs.
        float Widest(string difficulty)
        {
            // Each call builds and disposes a fixture of its own, so both runs begin from the same
            // random state.
            using var f = new SoldierFixture(seed: 21, playerAt: new Vector3(-5f, 0f, 12f));
            f.Engine.Prefs.SetString(Difficulty.Key, difficulty);
            var c = Gunner(f, "alertCycle");
            c.inaccuracy = 2f;
            var log = new HubLog(c.GetComponent<Game.Enemies.Enemy_Master>()!);
            c.GetAlert();
            float widest = 0f;
            for (int i = 0; i < 300; i++)
            {
                int before = log.Count("Fire");
                f.Host.Step();
                if (log.Count("Fire") == before) continue;
                var straight = Vector3.Normalize(new Vector3(-5f, 0.9f, 12f) - c.bulletSpawn!.Position);
                var shot = Vector3.Transform(-Vector3.UnitZ, c.LastShotRotation);
                widest = MathF.Max(widest, MathUtil.Angle(straight, shot));
            }
            return widest;
        }

        // Normal serves as the measure with a scale of 1, so the ratio of the widest deviations is
        // the other level's scale, give or take 3 percent: 1.455 to 1.545 for Easy.
        float normal = Widest("Normal");
        Assert.InRange(normal, 1f, 2.9f);
        Assert.InRange(Widest(stored) / normal, scale * 0.97f, scale * 1.03f);
    }

    //  stored | hit points after a hit of 10 | armor after the same hit while worn
    [Theory]
    [InlineData("Easy", 94f, 94f)]
    [InlineData("Normal", 90f, 90f)]
    [InlineData("Hard", 86f, 86f)]
    [InlineData(null, 90f, 90f)]
    public void A_hit_costs_what_the_difficulty_says(string? stored, float hpAfter, float armorAfter)
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // The null row stores nothing and must behave as Normal. Taken from 100, a hit of 10 costs
        // 6 on Easy, 10 on Normal and 14 on Hard.
        if (stored != null) host.Engine.Prefs.SetString(Difficulty.Key, stored);
        f.Player.ApplyDamage(10f);
        Assert.Equal(hpAfter, f.Player.hitPoints, 3);

        // With armor on, the same scaled cost comes off the armor, and the hit points keep the
        // value the first hit left.
        f.Game.ActivateArmor();
        f.Player.ApplyDamage(10f);
        Assert.Equal(armorAfter, f.Player.armorHitPoints, 3);
        Assert.Equal(hpAfter, f.Player.hitPoints, 3);
    }

    /// <summary>
    /// Only the exact names count; letter case, spaces and digits make a value unknown.
    /// Enum.TryParse alone would accept " Easy" and "2", so a reader that relied on it would fail
    /// these rows.
    /// </summary>
    [Theory]
    [InlineData("Easy", DifficultyLevel.Easy)]
    [InlineData("Hard", DifficultyLevel.Hard)]
    [InlineData("Normal", DifficultyLevel.Normal)]
    [InlineData("hard", DifficultyLevel.Normal)]
    [InlineData(" Easy", DifficultyLevel.Normal)]
    [InlineData("Expert", DifficultyLevel.Normal)]
    [InlineData("", DifficultyLevel.Normal)]
    [InlineData("2", DifficultyLevel.Normal)]
    public void A_stored_value_that_is_not_a_difficulty_reads_as_Normal(string stored, DifficultyLevel expected)
    {
        using var host = new TestHost();
        host.Engine.Prefs.SetString(Difficulty.Key, stored);
        Assert.Equal(expected, Difficulty.Current(host.Engine));
    }

    [Fact]
    public void A_difficulty_stored_as_a_number_reads_as_Normal_and_is_rewritten_as_a_name()
    {
        using var host = new TestHost();
        // An integer under the key is not taken as the position of a level. Set then replaces it
        // with the name, which GetString can read back.
        host.Engine.Prefs.SetInt(Difficulty.Key, 2);
        Assert.Equal(DifficultyLevel.Normal, Difficulty.Current(host.Engine));
        Difficulty.Set(host.Engine, DifficultyLevel.Hard);
        Assert.Equal("Hard", host.Engine.Prefs.GetString(Difficulty.Key));
    }
}
