using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.NpcAi;
using Strikeline.Game.Scenes;
using Strikeline.Game.Vehicles;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Levels;

/// <summary>
/// The shipped levels played by a stand-in for a first-time player: one kill for every three seconds
/// spent rising from cover to shoot (two seconds in five), rocket men first since rockets burst
/// behind cover too, then the nearest. The same player standing in the open all the while is the
/// comparison. On Normal the one who uses cover wins every level with hit points to spare. The
/// figures (hit points left, damage by wave and source) are printed for tuning.
/// </summary>
public class LevelFairnessTests(ITestOutputHelper output)
{
    /// <summary>Seconds in sight of the enemy that each kill takes.</summary>
    private const float ExposedPerKill = 3f;

    private const float MaxSeconds = 420f;

    // Where the player takes cover for the first wave, when the level does not start behind cover.
    private static readonly Vector3?[] CoverSpots = [new(-3.4f, 0f, 31.2f), null, null, new(0f, 0f, 38.6f), new(0f, 0f, 33f), new(0f, 0f, 31.8f), null, null, null, new(0f, 0f, 78.8f)];

    private readonly record struct Result(bool Won, float HitPoints, float Seconds, string Hits);

    /// <summary>Adds up the damage taken by source and by wave.</summary>
    private sealed class Recorder(IPlayerDamageRules inner, _LevelManager waves) : IPlayerDamageRules
    {
        public readonly SortedDictionary<string, float> By = new(StringComparer.Ordinal);

        public void ApplyDamage(FPSPlayer player, PlayerHit hit)
        {
            float before = player.hitPoints;
            inner.ApplyDamage(player, hit);
            string who = $"wave {waves.CurrentWave + 1} {hit.Attacker?.Name ?? "rocket"}";
            By[who] = By.GetValueOrDefault(who) + before - player.hitPoints;
        }

        public override string ToString() => string.Join(", ", By.Select(kv => $"{kv.Key} {kv.Value:F0}"));
    }

    private static Result Play(int level, DifficultyLevel difficulty, bool useCover, ulong seed)
    {
        using var host = new TestHost(seed);
        Difficulty.Set(host.Engine, difficulty);
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", level, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        var game = InGameController.Instance!;
        if (game.BeginGamePanel is { ActiveSelf: true })
        {
            game.BeginGameBtnPressed();
            game._levelManager!.StartLevel();
        }
        var player = game.Player!.GetComponent<FPSPlayer>()!;
        var input = InputService.Of(host.Engine);
        var hits = new Recorder(player.DamageRules!, game._levelManager!);
        player.DamageRules = hits;
        if (useCover)
        {
            if (level < CoverSpots.Length && CoverSpots[level] is { } spot) game.Player.Transform.Position = spot;
            input.SetVirtualButton("Crouch", true);
        }

        float exposed = 0f;
        int frames = (int)(MaxSeconds * 60f);
        for (int f = 0; f < frames && !game.isMissionComplete && !game.isGameOver; f++)
        {
            if (useCover && f % 300 == 0) input.SetVirtualButton("Crouch", false);
            if (useCover && f % 300 == 120) input.SetVirtualButton("Crouch", true);
            host.Step();
            // The same pace for both: a kill for each three seconds the player who hides spends in sight.
            if (f % 300 < 120) exposed += TestHost.FrameTime;
            if (exposed >= ExposedPerKill && KillNearest(host.Engine, game.Player.Transform.Position)) exposed = 0f;
            if (game._levelManager!.currentLevel.GoToExractionPoint is { } exit && game._levelManager.GetTotalEnemyLeft() <= 0)
            {
                game.Player.Transform.Position = exit.Transform.Position;
            }
        }
        return new Result(game.isMissionComplete, player.hitPoints, host.Engine.Time.Now, hits.ToString());
    }

    private static bool KillNearest(Engine engine, Vector3 from)
    {
        Enemy_Health? nearest = null;
        float best = float.MaxValue;
        foreach (var h in engine.FindAll<Enemy_Health>())
        {
            if (!h.SceneObject.ActiveInHierarchy || h.enemyHealth <= 0f) continue;
            // Rockets hurt behind cover too, so their launchers go first; then the nearest.
            float d = Vector3.DistanceSquared(h.Transform.Position, from) + (h.GetComponent<Enemy_Controller>()?.isRocketLauncher == true ? 0f : 1e6f);
            if (d < best)
            {
                best = d;
                nearest = h;
            }
        }
        // Vehicles and helicopters fire rockets too, so they go first with the rocket men.
        if (engine.FindAll<HeliController>().FirstOrDefault() is { } heli)
        {
            heli.ApplyDamage(10_000f, Vector3.Zero, from);
            return true;
        }
        if (engine.FindAll<Enemy_VahicleController>().FirstOrDefault() is { } vehicle)
        {
            vehicle.ApplyDamage(10_000f);
            return true;
        }
        EnemyAIDamage? npc = null;
        foreach (var n in engine.FindAll<EnemyAIDamage>())
        {
            if (!n.SceneObject.ActiveInHierarchy || n.IsDead || !n.countsAsTarget) continue;
            float d = Vector3.DistanceSquared(n.Transform.Position, from) + (n.GetComponent<EnemyAIAttack>()?.enemyType == EnemyType.RocketMan ? 0f : 1e6f);
            if (d < best)
            {
                best = d;
                npc = n;
            }
        }
        Enemy_HubHealth? hubEnemy = null;
        foreach (var h in engine.FindAll<Enemy_HubHealth>())
        {
            if (!h.SceneObject.ActiveInHierarchy || h.IsDead || !h.countsAsTarget) continue;
            float d = Vector3.DistanceSquared(h.Transform.Position, from) + 1e6f;
            if (d < best)
            {
                best = d;
                hubEnemy = h;
                npc = null;
            }
        }
        if (hubEnemy != null)
        {
            hubEnemy.SceneObject.GetComponentInChildren<HubHitRelay>()!.TakeHit(new Hit(10_000f, HitKind.Shot) { ByPlayer = true });
            return true;
        }
        if (npc != null)
        {
            npc.ApplyDamage(10_000f, Vector3.UnitZ, from, null, true, false, null, 0f);
            return true;
        }
        var part = nearest?.SceneObject.GetComponentInChildren<Enemy_DamageHandler>();
        if (part == null) return false;
        part.ApplyDamage(10_000f, Vector3.UnitZ, from, null, true, false);
        return true;
    }

    private static readonly ulong[] Seeds = [3, 7, 11];

    [Theory]
    [MemberData(nameof(ShippedLevelTests.ShippedCampaignLevels), MemberType = typeof(ShippedLevelTests))]
    public void On_Normal_a_player_who_uses_cover_wins_and_one_in_the_open_pays_for_it(int level)
    {
        var cover = Seeds.Select(s => Play(level, DifficultyLevel.Normal, useCover: true, s)).ToList();
        var open = Seeds.Select(s => Play(level, DifficultyLevel.Normal, useCover: false, s)).ToList();
        string Show(IEnumerable<Result> rs) => string.Join(", ", rs.Select(r => $"{(r.Won ? "won" : "lost")} {MathF.Max(0f, r.HitPoints):F0} HP {r.Seconds:F0} s"));
        output.WriteLine($"level {level + 1} Normal, cover: {Show(cover)}; open: {Show(open)}");
        foreach (var r in cover) output.WriteLine($"  cover: {r.Hits}");
        foreach (var r in open) output.WriteLine($"  open: {r.Hits}");

        Assert.All(cover, r => Assert.True(r.Won && r.HitPoints >= 25f, $"level {level + 1}: the player behind cover {(r.Won ? "won" : "lost")} with {r.HitPoints:F0} HP"));
        float coverLost = cover.Average(r => 100f - r.HitPoints), openLost = open.Average(r => 100f - MathF.Max(0f, r.HitPoints));
        Assert.True(openLost > coverLost, $"level {level + 1}: the open costs {openLost:F0} HP, cover {coverLost:F0}");
    }

    [Theory]
    [MemberData(nameof(ShippedLevelTests.ShippedCampaignLevels), MemberType = typeof(ShippedLevelTests))]
    public void Hard_costs_more_than_Normal_and_Easy_less(int level)
    {
        float Lost(DifficultyLevel d) => Seeds.Take(2).Average(s => 100f - MathF.Max(0f, Play(level, d, useCover: true, s).HitPoints));
        float easy = Lost(DifficultyLevel.Easy), normal = Lost(DifficultyLevel.Normal), hard = Lost(DifficultyLevel.Hard);
        output.WriteLine($"level {level + 1} behind cover, HP lost: Easy {easy:F0}, Normal {normal:F0}, Hard {hard:F0}");
        Assert.True(easy < normal && normal < hard, $"level {level + 1}: Easy {easy:F0}, Normal {normal:F0}, Hard {hard:F0}");
    }
}
