/*
 * Plays the sniper range and the survival arenas through the level launcher and checks how they
 * start, how they are won and how they are lost. Start brings a level up and returns its
 * InGameController, through which the tests reach the player and the level manager.
 * KillActiveEnemies plays the part of a good shot, and tests of defeat just let time pass. Each
 * run has its own host with seed 7. The last test enters through the survival choice scene and
 * checks which arena that picks.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Levels;

/// <summary>The bonus sniper range and the three survival arenas, started as the command line starts them.</summary>
public class GroupLevelTests
{
    /// <summary>
    /// Registers the scenes, prepares the level, loads it and runs one step before the controller
    /// is read. A refused level leaves scene null, and error then serves as the test's message. The
    /// checks on LevelLoadError and the manager make a level that failed to build stop here and not
    /// later in a test.
    /// </summary>
    private static InGameController Start(TestHost host, string mission, int level, string expectedScene)
    {
        GameScenes.RegisterAll(host.Engine);
        var scene = LevelLauncher.Prepare(host.Engine, mission, level, out var error);
        Assert.True(scene != null, error);
        Assert.Equal(expectedScene, scene);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        var game = InGameController.Instance!;
        Assert.Null(game.LevelLoadError);
        Assert.NotNull(game._levelManager);
        Assert.Equal(mission, game.SelectedMission);
        Assert.Equal(level, game.levelNo);
        return game;
    }

    private static int KillActiveEnemies(TestHost host, InGameController game)
    {
        int hit = 0;
        foreach (var handler in host.Engine.FindAll<Enemy_DamageHandler>())
        {
            // Enemies whose objects are not active are passed over, so a call clears what is on
            // the field at that moment and later arrivals need another call.
            if (!handler.SceneObject.ActiveInHierarchy) continue;
            handler.ApplyDamage(10_000f, Vector3.UnitZ, game.Player!.Transform.Position, game.Player, true, false);
            hit++;
        }
        return hit;
    }

    [Fact]
    public void The_bonus_range_puts_the_player_on_the_cliff_with_the_sniper_and_the_targets_far_below()
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, "Bonus Mission", 0, "SniperRange");
        host.StepSeconds(2.5f);

        var player = game.Player!.Transform.Position;
        Assert.True(player.Y > 18f, $"the player stands at {player}, not on the cliff");
        Assert.True(game.Player.GetComponent<FPSWalker>()!.frozen, "a standing level holds the player on the spot");
        Assert.Equal("Sniper", game.ref_PlayerWeapon!.weaponOrder[game.ref_PlayerWeapon.firstWeapon].Name);
        var enemies = host.Engine.FindAll<Enemy_Master>();
        Assert.NotEmpty(enemies);
        foreach (var e in enemies)
        {
            var at = e.Transform.Position;
            // Far below means both a drop of more than 12 m and a straight distance of more than
            // 50 m, so a target at the foot of the cliff would not pass.
            Assert.True(player.Y - at.Y > 12f && Vector3.Distance(player, at) > 50f, $"a target at {at} is not far below the cliff at {player}");
        }
    }

    [Fact]
    public void The_bonus_range_is_won_by_killing_every_target_and_lost_by_standing_still()
    {
        using (var host = new TestHost(seed: 7))
        {
            var game = Start(host, "Bonus Mission", 0, "SniperRange");
            int total = game._levelManager!.GetTotalEnemies();
            for (int round = 0; round < 10 && !game.isMissionComplete; round++)
            {
                KillActiveEnemies(host, game);
                // The second between rounds gives the level time to bring in further targets and
                // to notice that it is won. Ten rounds are the limit, so a level that never
                // finishes fails the test instead of hanging it.
                host.StepSeconds(1f);
            }
            Assert.True(game.isMissionComplete, $"{game._levelManager.GetTotalEnemyLeft()} of {total} targets left");
            Assert.Equal(total, game._levelManager.GetTotalEnemiesKilled());
        }
        using (var host = new TestHost(seed: 7))
        {
            var game = Start(host, "Bonus Mission", 0, "SniperRange");
            // Nobody shoots back, so the enemies have up to 180 s to kill the player; the loop
            // ends as soon as they do.
            for (int s = 0; s < 180 && !game.isGameOver; s++) host.StepSeconds(1f);
            Assert.True(game.isGameOver, $"the player still has {game.Player!.GetComponent<FPSPlayer>()!.hitPoints} hit points");
        }
    }

    /// <summary>
    /// Pairs an arena's index, counted from 0, with the length of its clock in seconds. Arena 0 is
    /// the level Survival_1. The loops below are timed from these numbers, so they must change
    /// along with the clocks.
    /// </summary>
    public static TheoryData<int, int> SurvivalArenas() => new() { { 0, 90 }, { 1, 150 }, { 2, 240 } };

    [Theory]
    [MemberData(nameof(SurvivalArenas))]
    public void A_survival_arena_keeps_sending_waves_and_is_won_when_its_clock_runs_out(int level, int seconds)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, "Survival Mission", level, $"Survival_{level + 1}");
        var lm = game._levelManager!;
        // The number of enemies written in the file. More kills than this can only come from waves
        // that are sent again.
        int inFile = LevelData.Load(host.Engine.Content, $"Survival_{level + 1}").Waves.Sum(w => w.Enemies.Count);
        var kit = game.Player!.GetComponent<FPSPlayer>()!;
        // The player cannot die here, which leaves the clock to decide the end.
        kit.invulnerable = true;

        // A fighter who clears whatever is in the arena every few seconds.
        for (int s = 3; s <= seconds - 3; s += 3)
        {
            KillActiveEnemies(host, game);
            host.StepSeconds(3f);
            // For the 90 s arena the rounds run at s = 3, 6, up to 87, and the level must still be
            // open after each. The 4 s that follow the loop bring the total to 91 and carry it
            // past the clock.
            Assert.False(game.isMissionComplete, $"won after {s} s with {lm.GetTotalEnemyLeft()} targets left; the clock says {seconds}");
        }
        Assert.True(lm.GetTotalEnemiesKilled() > inFile, $"{lm.GetTotalEnemiesKilled()} kills: the file's {inFile} enemies never came round again");
        // Enemies are still left just before the end, so the win that follows is not owed to an
        // empty field.
        Assert.True(lm.GetTotalEnemyLeft() > 0);
        host.StepSeconds(4f);
        Assert.True(game.isMissionComplete);
        Assert.False(game.isGameOver);
    }

    [Theory]
    [MemberData(nameof(SurvivalArenas))]
    public void A_survival_arena_is_lost_when_the_player_dies_before_the_clock(int level, int seconds)
    {
        using var host = new TestHost(seed: 7);
        var game = Start(host, "Survival Mission", level, $"Survival_{level + 1}");
        // Stops one second short of the clock, at 89 s of 90, so the player has to fall before
        // time could win the level.
        for (int s = 0; s < seconds - 1 && !game.isGameOver; s++) host.StepSeconds(1f);
        Assert.True(game.isGameOver, $"standing still, the player still has {game.Player!.GetComponent<FPSPlayer>()!.hitPoints} hit points after {seconds - 1} s");
        host.StepSeconds(3f);
        Assert.False(game.isMissionComplete, "the clock does not win a lost level");
    }

    [Theory]
    [InlineData("Survival Mission", 1, 1)] // the selected arena
    [InlineData("Mission_1", 0, 2)] // from another group: the survival group at its highest unlocked arena
    public void The_survival_choice_scene_plays_the_selected_arena(string selected, int selectedLevel, int expected)
    {
        using var host = new TestHost(seed: 7);
        GameScenes.RegisterAll(host.Engine);
        LevelLauncher.EnsureManagers(host.Engine);
        var missions = MissionManager.Instance!;
        // Set for both rows. In the first it differs from the selected arena, 1, and so shows that
        // a selection within the group wins over the highest unlocked one; in the second it is the
        // value that decides.
        host.Engine.Prefs.SetInt("Survival Mission", 2);
        missions.SetSelectedMission(selected);
        missions.SelectedLevel = selectedLevel;

        host.Engine.Scenes.LoadNow(GroupLevelScenes.SurvivalChoice);
        host.Step();
        var game = InGameController.Instance!;
        Assert.Equal("Survival Mission", game.SelectedMission);
        Assert.Equal(expected, game.levelNo);
        var sky = LevelData.Load(host.Engine.Content, $"Survival_{expected + 1}").Look.Sky;
        // The fog takes the sky colour from the arena's file, which shows that the look of the
        // expected level was applied and not just its number stored.
        Assert.Equal(sky, RenderWorld.Of(host.Engine).Settings.FogColor);
    }
}
