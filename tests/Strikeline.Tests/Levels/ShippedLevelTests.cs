/*
 * Plays shipped campaign levels without a window or a human, by loading each into a fresh seeded
 * host and calling the damage methods directly. The theories take their level numbers from the
 * files found in the output folder, then Start loads the level and steps past the target preview.
 * From there a test alternates damage calls with host steps, because game state such as wave
 * progress and mission end moves on only while the host steps. The running game is reached through
 * the static InGameController.Instance, which Start reads only after a level is loaded and
 * stepped.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Game.Vehicles;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>Every shipped campaign level loads, can be won by killing its targets, and is lost by standing still.</summary>
public class ShippedLevelTests
{
    /// <summary>
    /// Yields zero-based indices while the files count from one, so Mission_3.json gives 2. A
    /// missing number is skipped without ending the search. LevelFairnessTests draws its cases from
    /// here too.
    /// </summary>
    public static TheoryData<int> ShippedCampaignLevels()
    {
        var data = new TheoryData<int>();
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        for (int i = 0; i < 10; i++)
        {
            if (File.Exists(Path.Combine(folder, $"Mission_{i + 1}.json"))) data.Add(i);
        }
        return data;
    }

    /// <summary>
    /// Returns with the first wave started, whether or not the level opens on a preview. Call it
    /// once on a new host; a level that can't be prepared or loaded fails here, with the launcher's
    /// error where there is one.
    /// </summary>
    private static InGameController Start(TestHost host, int level)
    {
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, "Mission_1", level, out var error);
        Assert.True(scene != null, error);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        var game = InGameController.Instance!;
        Assert.Null(game.LevelLoadError);
        Assert.NotNull(game._levelManager);
        // Leave the target preview, as the begin button does.
        if (game.BeginGamePanel is { ActiveSelf: true })
        {
            game.BeginGameBtnPressed();
            game._levelManager!.StartLevel();
            host.Step(); // the wave's soldiers wake before anyone shoots them
        }
        return game;
    }

    [Theory]
    [MemberData(nameof(ShippedCampaignLevels))]
    public void Killing_every_target_through_its_damage_operation_wins(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        int total = game._levelManager!.GetTotalEnemies();
        Assert.True(total > 0);

        // Soldiers of later waves are not active yet, so one sweep can't finish a level. Each
        // round hits whoever is active and then runs one second, which gives a level at most 40
        // simulated seconds.
        for (int round = 0; round < 40 && !game.isMissionComplete; round++)
        {
            foreach (var handler in host.Engine.FindAll<Enemy_DamageHandler>())
            {
                if (!handler.SceneObject.ActiveInHierarchy) continue;
                handler.ApplyDamage(10_000f, Vector3.UnitZ, game.Player!.Transform.Position, game.Player, true, false);
            }
            foreach (var npc in host.Engine.FindAll<Strikeline.Game.NpcAi.EnemyAIDamage>())
            {
                if (!npc.SceneObject.ActiveInHierarchy || !npc.countsAsTarget) continue;
                npc.ApplyDamage(10_000f, Vector3.UnitZ, game.Player!.Transform.Position, game.Player, true, false, null, 0f);
            }
            foreach (var hub in host.Engine.FindAll<Enemy_HubHealth>())
            {
                if (!hub.SceneObject.ActiveInHierarchy || !hub.countsAsTarget || hub.IsDead) continue;
                // The hit goes in through the child relay, as a shot by the player, rather than
                // straight to the health component.
                hub.SceneObject.GetComponentInChildren<HubHitRelay>()!.TakeHit(new Hit(10_000f, HitKind.Shot) { ByPlayer = true, Source = game.Player });
            }
            foreach (var heli in host.Engine.FindAll<HeliController>()) heli.ApplyDamage(10_000f, Vector3.Zero, game.Player!.Transform.Position);
            foreach (var vehicle in host.Engine.FindAll<Enemy_VahicleController>()) vehicle.ApplyDamage(10_000f);
            host.StepSeconds(1f);
            // An extraction level ends where the player walks to its point once the targets are down.
            if (game._levelManager.currentLevel.GoToExractionPoint is { } exit && game._levelManager.GetTotalEnemyLeft() <= 0)
            {
                // The move is noticed only in the next round's steps, so the targets must be down
                // before the last round.
                game.Player!.Transform.Position = exit.Transform.Position;
            }
        }

        Assert.True(game.isMissionComplete, $"level {level + 1}: {game._levelManager.GetTotalEnemyLeft()} of {total} targets left");
        Assert.False(game.isGameOver);
        // A special-task level ends on its last special kill, maybe before its late arrivals show.
        if (!game._levelManager.currentLevel.isSpecialTask) Assert.Equal(total, game._levelManager.GetTotalEnemiesKilled());
        else Assert.True(game._levelManager.currentLevel.totalSpecialTask <= 0);
    }

    [Theory]
    [MemberData(nameof(ShippedCampaignLevels))]
    public void Standing_still_in_the_open_loses(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        // Checks once a second and stops at the first loss, after at most three simulated minutes
        // without any input.
        for (int s = 0; s < 180 && !game.isGameOver; s++) host.StepSeconds(1f);
        Assert.True(game.isGameOver, $"level {level + 1}: the player still has {game.Player!.GetComponent<Strikeline.Platform.Kit.FPSPlayer>()!.hitPoints} hit points");
    }

    /// <summary>
    /// Counts from the JSON itself, so a barrel dropped while the scene is built shows up as a
    /// mismatch.
    /// </summary>
    private static int BarrelsInFile(int level)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "levels", $"Mission_{level + 1}.json");
        return Strikeline.Game.Missions.LevelData.Parse(File.ReadAllText(file), $"levels/Mission_{level + 1}.json").Props.Count(p => p.Kind == "explosiveBarrel");
    }

    /// <summary>
    /// A level without barrels passes too, with zero expected and zero found.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCampaignLevels))]
    public void Every_explosive_barrel_goes_off_when_the_player_shoots_it(int level)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, level);
        var barrels = host.Engine.FindAll<ExplosiveProp>();
        Assert.Equal(BarrelsInFile(level), barrels.Count);

        foreach (var b in barrels)
        {
            var at = b.Transform.Position;
            // Damage equal to the full hit points must be enough, and Exploded must be set before
            // the call returns. Removal from the scene is checked only after a step.
            b.ApplyDamage(ExplosiveBarrel.HitPoints, game.Player!, byPlayer: true);
            Assert.True(b.Exploded, $"the barrel at {at} did not go off");
        }
        host.Step();
        Assert.Empty(host.Engine.FindAll<ExplosiveProp>());
    }

    [Fact]
    public void A_level_barrel_caught_in_another_barrels_blast_goes_off_after_it()
    {
        using var host = new TestHost(seed: 7);
        // Index 1 is Mission_2.json, which has to hold at least two barrels.
        var game = Start(host, 1);
        var barrels = host.Engine.FindAll<ExplosiveProp>();
        Assert.True(barrels.Count >= 2, $"level 2 has {barrels.Count} explosive barrels");
        var (first, second) = (barrels[0], barrels[1]);
        second.Transform.Position = first.Transform.Position + new Vector3(2.5f, 0f, 0f);
        host.Step();

        first.ApplyDamage(100f, game.Player!, byPlayer: true);
        // No step has run since the first blast, so this fails if the chain fires inside the same
        // call. The second barrel then has half a second to go off.
        Assert.False(second.Exploded, "a chained barrel goes off a moment later");
        host.StepSeconds(0.5f);
        Assert.True(second.Exploded);
        Assert.True(second.LastHitByPlayer, "the chain is the player's doing");
    }
}
