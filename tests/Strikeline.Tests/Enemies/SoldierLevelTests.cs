/*
 * Builds a two-wave level from JSON and checks that its soldiers get their settings, patrol,
 * answer alerts and resets, and count towards the waves as they die. Those tests go through Load,
 * then use Soldiers to reach the controllers of a wave by index. The tests for refused content
 * call LevelBuilder or SoldierSpawn directly, so that they can catch the exception. Each test
 * creates its own host, and only the constant level text is shared.
 */
using System.Numerics;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Paths;
using Strikeline.Tests.Missions;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Enemies;

/// <summary>Soldiers made by the level builder from a level file, fighting through the waves.</summary>
public class SoldierLevelTests
{
    /// <summary>
    /// The tests lean on these numbers: the beat runs along Z -8 and the assault path along Z -2,
    /// so Z alone tells which one a soldier is on. Each threshold equals the number of enemies in
    /// its wave, so a wave has to be wiped out before it counts as beaten.
    /// </summary>
    private const string Level = """
        {
          "name": "Mission_1",
          "groundSize": [60, 60],
          "playerStart": { "position": [0, 0, 14], "yaw": 0 },
          "paths": [
            { "name": "beat", "points": [-6, 0, -8,  6, 0, -8] },
            { "name": "assault", "points": [-4, 0, -2,  4, 0, -2] }
          ],
          "waves": [
            { "threshold": 2, "enemies": [
                { "template": "gunSoldier", "position": [-6, 0, -8], "patrol": "beat", "attack": "assault",
                  "settings": { "health": 40, "damage": 7, "fireRate": 0.2, "hideAndFire": [1, 0], "fireDelay": [1, 2], "look": "desert" } },
                { "template": "sniper", "position": [0, 0, -12], "settings": { "health": 60 } } ] },
            { "threshold": 1, "enemies": [
                { "template": "rocketSoldier", "position": [5, 0, -10], "settings": { "cover": [5, 0, -6] } } ] }
          ]
        }
        """;

    /// <summary>
    /// Templates are registered before the level is built, because the level file refers to its
    /// enemies by template name.
    /// </summary>
    private static LevelFixture Load(TestHost host, string json = Level)
    {
        SoldierTemplates.Register(host.Engine);
        return LevelFixture.Load(host, json);
    }

    /// <summary>
    /// Inactive objects are included so that the soldiers of a wave can be read before that wave
    /// opens.
    /// </summary>
    private static List<Enemy_Controller> Soldiers(LevelFixture f, int wave) =>
        f.Waves.currentLevel.Enemies[wave].GetComponentsInChildren<Enemy_Controller>(includeInactive: true);

    [Fact]
    public void The_level_file_makes_soldiers_with_their_settings_under_their_waves()
    {
        using var host = new TestHost();
        var f = Load(host);

        var first = Soldiers(f, 0);
        Assert.Equal(2, first.Count);
        Assert.All(first, s => Assert.Same(f.Waves.currentLevel.Enemies[0].Transform, s.Transform.Parent));
        // Counts both waves: two soldiers in the first and one in the second.
        Assert.Equal(3, f.Waves.GetTotalEnemies());

        var gunner = first[0];
        Assert.Equal("beat", gunner.walkingPints!.Name);
        Assert.Equal("assault", gunner.AttackingPoints!.Name);
        Assert.True(gunner.onStart);
        Assert.Equal(7f, gunner.Damage);
        Assert.Equal(0.2f, gunner.FireRate);
        Assert.Equal([1, 0], gunner.Hide_And_Fire);
        Assert.Equal([1f, 2f], gunner.FireDelay);
        Assert.Equal(40f, gunner.GetComponent<Enemy_Health>()!.enemyHealth);
        Assert.Equal(HumanoidLook.Desert, gunner.GetComponent<SoldierFigure>()!.Figure!.Look);

        var sniper = first[1];
        // The level file gives the sniper nothing but health, so neither of these values comes
        // from its settings.
        Assert.True(sniper.isHideAndFireOnly);
        Assert.Equal(Enemy_Controller.LoopType.AI, sniper.loopType);

        // The level's paths live once under its root; the cover points became the rocket soldier's attack path.
        var paths = host.Engine.Find("Mission_1")!.Transform.Find(SoldierSpawn.PathsObjectName)!;
        // The order matters here: the two declared paths come first, then the one made from the
        // rocket soldier's cover setting.
        Assert.Equal(["beat", "assault", "RocketSoldier cover"], paths.Children.Select(c => c.SceneObject.Name));
        var rocket = Soldiers(f, 1)[0];
        Assert.True(rocket.isRocketLauncher);
        // The cover setting is a flat list of coordinates, so [5, 0, -6] makes a single point.
        Assert.Equal(new Vector3(5f, 0f, -6f), rocket.AttackingPoints!.GetPosition(0));
    }

    [Fact]
    public void The_patrol_walks_the_beat_until_the_wave_is_alerted()
    {
        using var host = new TestHost();
        var f = Load(host);
        var gunner = Soldiers(f, 0)[0];

        host.StepSeconds(8f);
        Assert.False(gunner.isEnemyAert);
        // Within 0.6 of the beat's Z of -8. The X check below adds that the soldier has left its
        // starting point at -6, which standing still would not satisfy.
        Assert.InRange(gunner.Transform.Position.Z, -8.6f, -7.4f);
        Assert.True(gunner.Transform.Position.X > -5f, "walking the beat");

        f.Waves.AlertEnemies();
        host.StepSeconds(6f);
        Assert.True(gunner.isEnemyAert);
        // Six seconds after the alert the soldier has crossed from Z -8 to the assault path at Z
        // -2, give or take 0.6.
        Assert.InRange(gunner.Transform.Position.Z, -2.6f, -1.4f);
    }

    [Fact]
    public void Killing_the_soldiers_opens_the_next_wave_and_the_last_kill_completes_the_level()
    {
        using var host = new TestHost();
        var f = Load(host);
        host.Step();

        // Two kills meet the first wave's threshold of 2, which opens the second wave.
        foreach (var s in Soldiers(f, 0)) s.GetComponent<Enemy_Health>()!.DestoryEnemyForTesting();
        host.Step();

        var rocket = Soldiers(f, 1).Single();
        Assert.True(f.Waves.currentLevel.Enemies[1].ActiveSelf);
        Assert.True(rocket.isEnemyAert, "the new wave is alerted");
        Assert.False(f.Game.isMissionComplete);

        var head = rocket.Transform.FindDeep(HumanoidParts.Head)!.SceneObject.GetComponent<Enemy_DamageHandler>()!;
        // The last soldier is killed through the damage handler on its head instead of the testing
        // shortcut, so this also covers the way from a body part to the kill count. Two hits of 50
        // are enough.
        head.ApplyDamage(50f, -Vector3.UnitZ, new Vector3(5f, 1.6f, 10f), null, true, false);
        head.ApplyDamage(50f, -Vector3.UnitZ, new Vector3(5f, 1.6f, 10f), null, true, false);
        host.Step();

        Assert.True(f.Game.isMissionComplete);
        Assert.Equal(3, f.Waves.GetTotalEnemiesKilled());
    }

    [Fact]
    public void The_failure_reset_reaches_the_soldiers()
    {
        using var host = new TestHost();
        var f = Load(host);
        f.Waves.AlertEnemies();
        host.StepSeconds(1f);
        // Checked before the failure, because soldiers that were never alerted would pass the
        // final assertion without any reset.
        Assert.All(Soldiers(f, 0), s => Assert.True(s.isEnemyAert));

        f.Game.LevelFailed();
        host.Step();

        Assert.All(Soldiers(f, 0), s => Assert.False(s.isEnemyAert));
    }

    /// <summary>
    /// Each row holds the setting to insert, the end of the field path and a piece of the expected
    /// message. For example, "fireDelay": [3, 1] is refused because its minimum of 3 is above its
    /// maximum of 1, and "loop": "4" checks that a number in quotes does not pass as a loop name.
    /// </summary>
    [Theory]
    [InlineData("\"health\": 0", "settings.health", "between 1")]
    [InlineData("\"loop\": \"circle\"", "settings.loop", "\"pingPong\"")]
    [InlineData("\"loop\": \"4\"", "settings.loop", "\"AI\"")]
    [InlineData("\"hideAndFire\": []", "settings.hideAndFire", "at least one")]
    [InlineData("\"fireDelay\": [3, 1]", "settings.fireDelay", "minimum is above")]
    [InlineData("\"cover\": [1, 2]", "settings.cover", "triples")]
    [InlineData("\"helth\": 50", "settings.helth", "did you mean 'health'?")]
    [InlineData("\"look\": \"pink\"", "settings.look", "\"desert\"")]
    public void A_bad_setting_refuses_the_level_naming_the_field(string setting, string field, string reason)
    {
        // With two dollar signs, single braces are plain JSON and only the double braces insert
        // the setting.
        string json = $$"""
            { "name": "Mission_1", "playerStart": { "position": [0, 0, 0] },
              "waves": [ { "enemies": [ { "template": "gunSoldier", "position": [0, 0, -5], "settings": { {{setting}} } } ] } ] }
            """;
        using var host = new TestHost();
        SoldierTemplates.Register(host.Engine);
        // Parsing stays outside Assert.Throws, so the refusal has to come from building the level.
        // The path given here is the one the exception must report as its file.
        var data = LevelData.Parse(json, "levels/Mission_1.json");
        var ex = Assert.Throws<ContentException>(() =>
        {
            using (host.Engine.Construct()) LevelBuilder.Build(new SceneObject("Mission_1"), data);
        });
        Assert.Equal("levels/Mission_1.json", ex.File);
        // Only the end is compared, which leaves room for whatever leads to the settings object in
        // the field path.
        Assert.EndsWith(field, ex.Field);
        Assert.Contains(reason, ex.Problem);
    }

    [Fact]
    public void Spawning_from_an_unknown_template_is_refused()
    {
        using var host = new TestHost();
        SoldierTemplates.Register(host.Engine);
        var ex = Assert.Throws<ArgumentException>(() => SoldierSpawn.Spawn("Enemies/Tank", Vector3.Zero, Quaternion.Identity, null));
        Assert.Contains("Enemies/Tank", ex.Message);
        // The refused spawn must leave no path object behind, not even an inactive one.
        Assert.Empty(host.Engine.FindAll<PathContainer>(includeInactive: true));
    }
}
