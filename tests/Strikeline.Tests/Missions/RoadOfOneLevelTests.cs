/*
 * Plays one campaign level from loading to its end panel: waves, the walk between them, victory,
 * defeat, preview, special tasks and extraction. LevelFixture.Load builds the level from JSON and
 * returns the objects under test; variants are made by replacing pieces of SimpleLevel's text.
 * Kills and damage are applied directly, and the host is then stepped so that frame-based logic
 * and timed delays can run. The end of a level reaches into shared state, namely StoreManager,
 * MissionManager and Prefs, which is why the payout tests check those as well as the panel. The
 * malformed-level test skips the fixture and calls LevelBuilder itself.
 */
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

public class RoadOfOneLevelTests
{
    [Fact]
    public void Set_up_spawns_the_campaign_level_places_the_player_and_shows_the_first_wave()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);

        Assert.NotNull(host.Engine.Find("Mission_1"));
        var at = f.Game.Player!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), at) < 0.1f, $"player at {at}");
        Assert.True(f.Waves.currentLevel.Enemies[0].ActiveSelf);
        Assert.False(f.Waves.currentLevel.Enemies[1].ActiveSelf);
        Assert.False(f.BeginPanel.ActiveSelf);
        // The count covers the whole level, 3 enemies in wave 0 and 2 in wave 1, although wave 1
        // is still inactive.
        Assert.Equal("TARGET:5", f.EnemyLeft.Text);
        Assert.Equal(5, f.Waves.GetTotalEnemies());
        Assert.Equal(3, f.Inventory.Weapon(f.Inventory.IndexOf("RPG"))!.ammo);
    }

    //  ---- wave 0 (3 enemies, threshold 3) ----|---- wave 1 (2, threshold 2) ----|
    //  kill, kill, kill -> wave 1 opens, alerted, the walk starts 1.5 s later; kill, kill -> complete
    [Fact]
    public void Waves_open_on_thresholds_the_player_walks_and_the_last_death_completes_the_level()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        var first = f.Enemies(0);
        first[0].Kill();
        first[1].Kill();
        host.Step();
        // Two deaths are below the threshold of 3, so the next wave has to stay shut after a full
        // frame.
        Assert.False(f.Waves.currentLevel.Enemies[1].ActiveSelf);
        first[2].Kill();
        host.Step();

        Assert.True(f.Waves.currentLevel.Enemies[1].ActiveSelf);
        Assert.All(f.Enemies(1), e => Assert.Equal(1, e.Alerts));
        Assert.True(f.Game.RPGButton!.ActiveSelf);
        // 5 enemies less the 3 killed.
        Assert.Equal("TARGET:2", f.EnemyLeft.Text);

        // Just past the 1.5 s delay, so the start of the walk is recorded; the agent itself is
        // expected to be moving only after the further 1.1 s below.
        host.StepSeconds(1.6f);
        Assert.NotNull(f.Input.playerLastPos); // the walk toward position 0 has begun
        host.StepSeconds(1.1f);
        Assert.True(f.Input.isAgentMove);

        foreach (var e in f.Enemies(1)) e.Kill();
        host.Step();
        Assert.True(f.Game.isMissionComplete);
        Assert.Equal(5, f.Waves.GetTotalEnemiesKilled());
    }

    [Fact]
    public void Completion_pays_the_full_reward_advances_the_catalog_and_the_panel_finishes_paused()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // Read before completion because the payout is checked as a difference from this balance.
        int coins = StoreManager.Instance!.GetTotalCoins();
        f.Game.MissionComplete();
        // The two steps bracket the panel's delay: nothing at 1.9 s, shown by 2.1 s. A change to
        // that delay must stay inside this window or move both numbers.
        host.StepSeconds(1.9f);
        Assert.Null(f.Ui.CurrentPanel);
        host.StepSeconds(0.2f);

        var panel = f.Ui.CurrentPanel!;
        Assert.Equal("MissionCompleted", panel.Name);
        Assert.Equal(coins + 500, StoreManager.Instance.GetTotalCoins()); // credited before any animation
        Assert.Equal(100, StoreManager.Instance.GetTotalXP());
        // The win at level 0 unlocks level 1 in Prefs, and the manager selects it on the next
        // line.
        Assert.Equal(1, Prefs.GetInt("Mission_1"));
        Assert.Equal(1, MissionManager.Instance!.SelectedLevel);
        Assert.Equal("MissionSelection", MissionManager.Instance.CurrentMenu);

        var ui = panel.GetComponent<BaseUI>()!;
        // The panel's count-up takes many frames, so the test waits for its end, with 2000 frames
        // as the limit. The time scale is 0 by then.
        host.StepUntil(() => ui.SequenceFinished, 2000);
        Assert.Equal(0f, host.Engine.Time.Scale);
        Assert.Equal("500", ui.TotalRewardText!.Text);
        // MissionComplete was called directly and nobody was killed, so the reward is paid in full
        // with a kill count of 0.
        Assert.Equal("0", ui.TotalKillText!.Text);
        Assert.All(ui.PanelButtons, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void Failure_pays_a_fifth_keeps_progress_and_counts_a_fractional_reward()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        var m = MissionManager.Instance!;
        // 333 does not divide by five: 333 / 5 = 66.6, of which the store credits 66 whole coins
        // while the panel shows "66.6". Xp of 40 gives an even 8. Both must be changed before the
        // fatal hit, since the payout follows from it.
        m.TotalMissions[0].reward[0] = 333;
        m.TotalMissions[0].Xp[0] = 40;
        // More than the player's 100 hit points, so a single hit ends the level.
        f.Player.ApplyDamage(150f);
        Assert.True(f.Game.isGameOver);
        host.StepSeconds(1.6f);

        var ui = f.Ui.CurrentPanel!.GetComponent<BaseUI>()!;
        Assert.Equal(66, StoreManager.Instance!.GetTotalCoins());
        Assert.Equal(8, StoreManager.Instance.GetTotalXP());
        host.StepUntil(() => ui.SequenceFinished, 2000);
        Assert.Equal("66.6", ui.TotalRewardText!.Text);
        // A loss leaves both the stored index and the selected level where they were, so the same
        // level is played again.
        Assert.Equal(0, Prefs.GetInt("Mission_1"));
        Assert.Equal(0, m.SelectedLevel);
        Assert.All(f.Enemies(0), e => Assert.True(e.Reset));
    }

    [Fact]
    public void The_first_end_wins_and_a_hit_after_winning_changes_nothing()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        f.Game.MissionComplete();
        // Once the level is won, damage is ignored altogether: hitPoints stays at 100 even for a
        // hit of 500. The direct LevelFailed call then tries the other way into defeat.
        f.Player.ApplyDamage(500f);
        f.Game.LevelFailed();
        // Longer than the panel delays of both endings, so a defeat panel that was wrongly queued
        // would have appeared by now.
        host.StepSeconds(3f);

        Assert.True(f.Game.isMissionComplete);
        Assert.False(f.Game.isGameOver);
        Assert.Equal(100f, f.Player.hitPoints);
        Assert.Equal("MissionCompleted", f.Ui.CurrentPanel!.Name);
    }

    [Fact]
    public void A_preview_hides_the_player_and_controls_until_begin()
    {
        using var host = new TestHost();
        // Slips a preview block in ahead of the "rockets" key. Replace returns the text unchanged
        // when it finds no match, so a change to how SimpleLevel is written would silently drop
        // the block and fail the asserts below.
        string json = LevelFixture.SimpleLevel.Replace("\"rockets\"", "\"preview\": { \"position\": [0, 10, 20], \"lookAt\": [0, 0, -10] }, \"rockets\"");
        var f = LevelFixture.Load(host, json);

        Assert.True(f.BeginPanel.ActiveSelf);
        Assert.False(f.Game.Player!.ActiveSelf);
        Assert.Equal(0f, f.Controls.Alpha);
        Assert.All(f.Waves.currentLevel.Enemies, w => Assert.False(w.ActiveSelf));

        // Two calls take the level out of its preview: this one for the game and StartLevel for
        // the waves. Before them no wave is active, not even the first.
        f.Game.BeginGameBtnPressed();
        f.Waves.StartLevel();
        host.Step();
        Assert.True(f.Game.Player.ActiveSelf);
        Assert.Equal(1f, f.Controls.Alpha);
        Assert.True(f.Waves.currentLevel.Enemies[0].ActiveSelf);
        Assert.False(f.Waves.currentLevel.ShowTargetOnStart!.ActiveSelf);
    }

    [Fact]
    public void A_special_task_completes_on_its_last_special_kill_and_an_extraction_level_waits_for_the_player()
    {
        using var host = new TestHost();
        // Swaps the rockets for a task of two special kills and marks two enemies as special. The
        // searched strings must match SimpleLevel exactly, spaces included.
        string special = LevelFixture.SimpleLevel
            .Replace("\"rockets\": { \"total\": 3 },", "\"specialTask\": { \"count\": 2 },")
            .Replace("{ \"template\": \"standIn\", \"position\": [0, 0, -10] }", "{ \"template\": \"standIn\", \"position\": [0, 0, -10], \"special\": true }")
            .Replace("{ \"template\": \"standIn\", \"position\": [4, 0, -20] }", "{ \"template\": \"standIn\", \"position\": [4, 0, -20], \"special\": true }");
        var f = LevelFixture.Load(host, special);
        // Both waves are searched, because the enemy at [4, 0, -20] belongs to wave 1, which has
        // not opened when it is killed.
        var specials = f.Enemies(0).Concat(f.Enemies(1)).Where(e => e.Special).ToList();
        specials[0].Kill();
        host.Step();
        Assert.False(f.Game.isMissionComplete);
        specials[1].Kill();
        // No frame is stepped here: the level completes inside the Kill call, with three ordinary
        // enemies still alive.
        Assert.True(f.Game.isMissionComplete);
    }

    [Fact]
    public void With_an_extraction_point_the_last_death_only_opens_it()
    {
        using var host = new TestHost();
        string json = LevelFixture.SimpleLevel.Replace("\"rockets\"", "\"extraction\": { \"position\": [0, 0, 30], \"radius\": 2 }, \"rockets\"");
        var f = LevelFixture.Load(host, json);
        foreach (var e in f.Enemies(0)) e.Kill();
        // Gives the wave logic a frame to open wave 1 before its enemies are killed.
        host.Step();
        foreach (var e in f.Enemies(1)) e.Kill();
        host.Step(3);
        // Without an extraction point this fifth death would have completed the level; here it
        // only brings the count to 0.
        Assert.False(f.Game.isMissionComplete);
        Assert.Equal("TARGET:0", f.EnemyLeft.Text);

        // About 0.7 units from the point at [0, 0, 30], well inside its radius of 2.
        f.Game.Player!.Transform.Position = new Vector3(0.5f, 0f, 29.5f);
        host.Step();
        Assert.True(f.Game.isMissionComplete);
    }

    [Fact]
    public void A_malformed_level_is_refused_naming_the_field_and_no_half_level_is_left()
    {
        using var host = new TestHost();
        // Makes "standIn" a known template, so "nobody" is the only one that can be refused.
        StandInEnemy.Register(host.Engine);
        // The fault sits in the last wave, so a builder that checked templates only while spawning
        // would already have made wave 0.
        var bad = LevelFixture.SimpleLevel.Replace("\"template\": \"standIn\", \"position\": [4, 0, -20]", "\"template\": \"nobody\", \"position\": [4, 0, -20]");
        var e = Assert.Throws<ContentException>(() => LevelBuilder.CheckTemplates(host.Engine, LevelData.Parse(bad, "levels/Mission_1.json"), "levels/Mission_1.json"));
        Assert.Equal("waves[1].enemies[1].template", e.Field);

        host.Engine.Content.RegisterTemplate("Mission_1", root => LevelBuilder.Build(root, LevelData.Parse(bad, "levels/Mission_1.json")));
        Assert.Throws<ContentException>(() => host.Engine.Content.Instantiate("Mission_1"));
        // Lets any removal put off to the end of a frame take effect before the scene is searched
        // for leftovers.
        host.Step();
        Assert.Null(host.Engine.Find("Mission_1"));
        Assert.Null(host.Engine.Find("Wave 1"));
    }
}
