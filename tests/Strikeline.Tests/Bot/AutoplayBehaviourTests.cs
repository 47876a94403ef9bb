using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Strikeline.Game.Bot;
using Strikeline.Game.Enemies;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Minimap;
using Strikeline.Platform.Navigation;
using Strikeline.Tests.Desktop;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Bot;

/// <summary>How the bot plays, read from the campaign run and from runs of its own.</summary>
[Collection(CampaignRunFixture.Collection)]
public sealed partial class AutoplayBehaviourTests(CampaignRunFixture campaign, ITestOutputHelper output)
{
    [Fact]
    public void It_turns_no_faster_than_a_hand_moves_a_mouse()
    {
        float limit = new AutoplayBot().maxTurnSpeed;
        Assert.All(campaign.Results, r => Assert.True(r.FastestTurn <= limit * 1.001f, $"{r.Level}: {r.FastestTurn:0} degrees a second"));
        Assert.Contains(campaign.Results, r => r.FastestTurn > 60f);
    }

    [Fact]
    public void It_reloads_behind_cover_far_more_often_than_in_the_open()
    {
        int crouched = campaign.Results.Sum(r => r.ReloadsCrouched), standing = campaign.Results.Sum(r => r.ReloadsStanding);
        Assert.True(crouched > 2 * standing, $"{crouched} reloads crouched, {standing} standing");
    }

    [Fact]
    public void It_takes_the_rocket_launcher_on_rocket_waves_and_throws_grenades_at_groups()
    {
        Assert.All(campaign.Results.Where(r => r.RocketWaves), r => Assert.True(r.Rockets > 0, $"{r.Level} has rocket waves and no rocket was fired"));
        Assert.All(campaign.Results.Where(r => !r.RocketWaves), r => Assert.Equal(0, r.Rockets));
        Assert.Contains(campaign.Results, r => r.RocketWaves);
        Assert.Contains(campaign.Results, r => r.Grenades > 0);
    }

    [Fact]
    public void Its_peeks_end_after_a_burst_short_far_off_and_longer_close()
    {
        var close = campaign.Results.Aggregate(default(BurstCount), (sum, r) => sum + r.CloseBursts);
        var far = campaign.Results.Aggregate(default(BurstCount), (sum, r) => sum + r.FarBursts);
        string figures = $"near {close.Bursts} bursts of {close.Mean:0.0} rounds, far {far.Bursts} of {far.Mean:0.0}";
        output.WriteLine(figures);
        Assert.True(close.Bursts > 5 && far.Bursts > 5, figures);
        Assert.True(far.Mean <= 4f && close.Mean > 1.5f * far.Mean, figures);
        // Not a clip's spray in one peek: a target nearer than the one the burst began on can lengthen it a little.
        Assert.All(campaign.Results, r => Assert.True(r.LongestBurst <= 20, $"{r.Level}: {r.LongestBurst} rounds in one peek"));
    }

    [Fact]
    public void It_misses_as_a_person_does_and_hits_as_one_who_aims()
    {
        int shots = campaign.Results.Sum(r => r.Shots), hits = campaign.Results.Sum(r => r.Hits);
        float accuracy = hits / (float)Math.Max(1, shots);
        Assert.True(accuracy is > 0.2f and < 0.9f, $"{hits} hits from {shots} shots");
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        (string Line, ulong Hash) Play()
        {
            using var host = new TestHost(CampaignRunFixture.Seed);
            GameScenes.RegisterAll(host.Engine);
            var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = [new ShippedLevel(GameContent.CampaignGroup, 0)] });
            return (Assert.Single(run.Results).Line, StateHash.Of(host.Engine));
        }
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_command_line_plays_a_level_and_prints_its_line()
    {
        var (code, output) = WindowRunner.RunGameHeadless(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--mission", "Mission_1", "--level", "1", "--seed", "7");
        Assert.True(code == 0, output);
        var line = AutoplayLine().Match(output);
        Assert.True(line.Success, output);
        Assert.Equal("won", line.Groups[1].Value);
        Assert.True(int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture) > 0, line.Value);
    }

    [Fact]
    public void A_campaign_of_one_level_prints_its_line_once_and_closes_with_its_table()
    {
        var (code, output) = WindowRunner.RunGameHeadless(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "campaign", "--mission", "Bonus Mission", "--seed", "7");
        Assert.True(code == 0, output);
        Assert.Single(Regex.Matches(output, "autoplay: Bonus Mission level 1: "));
        Assert.Contains("| Level | Try |", output, StringComparison.Ordinal);
        Assert.Contains("| Bonus Mission level 1 | 1 |", output, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"autoplay: Mission_1 level 1: (won|lost), time [0-9.]+ s, kills ([0-9]+), shots [0-9]+, hits [0-9]+, head shots [0-9]+, damage taken [0-9]+, health left [0-9]+")]
    private static partial Regex AutoplayLine();
}

/// <summary>The bot's frame in the middle of a fight, with a fresh look around each time.</summary>
public class AutoplayFrameCostTests
{
    [Fact]
    public void A_frame_of_the_bot_allocates_nothing_once_it_has_seen_the_enemies()
    {
        using var host = new TestHost(CampaignRunFixture.Seed);
        GameScenes.RegisterAll(host.Engine);
        var autoplay = Autoplay.Start(host.Engine, new Autoplay { Levels = [new ShippedLevel(GameContent.CampaignGroup, 2)] });
        host.Engine.Scenes.LoadNow(autoplay.FirstScene(host.Engine, out _)!);
        host.StepSeconds(12f);
        var bot = autoplay.Bot!;
        long spent = 0;
        for (int round = 0; round < 8; round++)
        {
            host.StepSeconds(0.5f);
            bot.ThinkNow(); // meets any enemy new since the last round
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) bot.ThinkNow();
            spent += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(spent == 0, $"{spent} bytes over 400 frames of the bot");
    }
}

/// <summary>
/// The mountain fortress. The red barrel beside the cover crate inside its wall: a rocket fired into
/// the crate from behind it, or the next enemy rocket landing there, sets the barrel off (140 hit
/// points at its centre); the bot keeps out of its blast and fires nothing that sets it off. And the
/// launcher the rocket button gave: once it is empty and the wave takes the button away, the
/// next-weapon button is the only way back to the gun.
/// </summary>
public class AutoplayFortressTests
{
    private static readonly Vector3 Barrel = new(-12f, 0.45f, -10f);
    private static readonly Vector3 BehindCrate = new(-12.5f, 0f, -6.5f);

    // Where the fortress's two rocket soldiers stand (their eyes), as the bot weighs cover against them.
    private static readonly Vector3[] RocketMen = [new(-30f, 1.55f, -20f), new(30f, 1.55f, -24f)];
    private const float Blast = Strikeline.Game.Weapons.ExplosiveBarrel.Radius;

    private static (TestHost Host, AutoplayBot Bot) Fortress(bool idle = true)
    {
        var host = new TestHost(CampaignRunFixture.Seed);
        GameScenes.RegisterAll(host.Engine);
        var autoplay = Autoplay.Start(host.Engine, new Autoplay { Levels = [new ShippedLevel(GameContent.CampaignGroup, 9)], Idle = idle });
        host.Engine.Scenes.LoadNow(autoplay.FirstScene(host.Engine, out _)!);
        host.Step(3);
        return (host, autoplay.Bot!);
    }

    [Fact]
    public void Cover_from_the_rocket_men_is_taken_out_of_the_barrel_s_blast()
    {
        var (host, bot) = Fortress();
        using var _ = host;
        var cover = bot.CoverAgainst(BehindCrate, RocketMen);
        Assert.True(cover.HasValue, "no cover found near the crate");
        float fromBarrel = Vector3.Distance(Flat(cover.Value), Flat(Barrel));
        Assert.True(fromBarrel > Blast, $"cover at {cover.Value}, {fromBarrel:0.0} m from the red barrel");
    }

    [Fact]
    public void Cover_the_shells_keep_landing_on_is_left_for_other_cover_until_the_shelling_is_old()
    {
        var (host, bot) = Fortress();
        using var _ = host;
        var first = bot.CoverAgainst(BehindCrate, RocketMen);
        Assert.True(first.HasValue, "no cover found near the crate");
        // A shell bursts on the crate beside that cover and hurts the bot.
        bot.OnBlasted(first.Value + new Vector3(1.5f, 0.5f, 0f));
        var next = bot.CoverAgainst(first.Value, RocketMen);
        Assert.True(next.HasValue, "no other cover found");
        float fromBlast = Vector3.Distance(Flat(next.Value), Flat(first.Value + new Vector3(1.5f, 0f, 0f)));
        Assert.True(fromBlast > 5f, $"the next cover at {next.Value} is {fromBlast:0.0} m from the blast");
        host.StepSeconds(13f);
        Assert.Equal(first, bot.CoverAgainst(BehindCrate, RocketMen));
    }

    [Theory]
    [InlineData(true, -12.5f, -6.5f, -13f, 1.0f, -7.3f, false)] // a rocket into the crate a step away: the barrel goes off
    [InlineData(true, -12.5f, -6.5f, -12f, 1.5f, -30f, false)] // one that grazes the crate's top bursts there all the same
    [InlineData(true, -12.5f, -5.5f, -30f, 2.6f, -20f, true)] // well over the crate at the rocket man: it bursts far off
    [InlineData(false, -10f, -7.5f, -12f, 0.5f, -10f, false)] // bullets into the barrel in sight beside it
    [InlineData(false, -12.5f, -6.5f, -12f, 0.5f, -10f, true)] // the crate between takes them
    [InlineData(false, -12.5f, -6.5f, -30f, 1.2f, -20f, true)] // bullets at the rocket man
    public void Shots_that_set_off_the_barrel_beside_it_are_held(bool rocket, float feetX, float feetZ, float x, float y, float z, bool safe)
    {
        var (host, bot) = Fortress();
        using var _ = host;
        var feet = new Vector3(feetX, 0f, feetZ);
        var eye = feet + Vector3.UnitY * 1.65f;
        var direction = Vector3.Normalize(new Vector3(x, y, z) - eye);
        Assert.Equal(safe, bot.ShotSafe(eye, feet, direction, rocket));
    }

    [Fact]
    public void An_empty_launcher_is_put_away_once_the_rocket_button_is_gone()
    {
        var (host, _) = Fortress(idle: false);
        using var __ = host;
        host.StepSeconds(4f);
        var game = InGameController.Instance!;
        var inventory = game.ref_PlayerWeapon!;
        string gun = inventory.CurrentWeapon!.SceneObject.Name;
        game.PlayerRPGPressed();
        host.StepSeconds(1.5f);
        Assert.Equal("RPG", inventory.CurrentWeapon?.SceneObject.Name);
        game.SetTotalRPGForCurrentWave(0);
        game.ShowRPGButton(false);
        host.StepSeconds(3f);
        Assert.Equal(gun, inventory.CurrentWeapon?.SceneObject.Name);
    }

    [Fact]
    public void The_launcher_goes_down_for_the_gun_when_an_enemy_steps_up_close()
    {
        var (host, bot) = Fortress();
        using var __ = host;
        host.StepSeconds(4f);
        var game = InGameController.Instance!;
        var inventory = game.ref_PlayerWeapon!;
        string gun = inventory.CurrentWeapon!.SceneObject.Name;
        game.ShowRPGButton(true);
        game.PlayerRPGPressed();
        host.StepSeconds(1.5f);
        Assert.Equal("RPG", inventory.CurrentWeapon?.SceneObject.Name);
        // A soldier of the first wave, three steps behind, on the open side of the cover.
        var soldier = Assert.IsType<SceneObject>(MinimapService.Of(host.Engine).Markers
            .Where(m => m.Kind == MarkerKind.Enemy)
            .Select(m => m.OwnsObject ? m.Transform.Parent?.SceneObject : m.SceneObject)
            .FirstOrDefault(o => o?.GetComponent<Enemy_Controller>() != null), exactMatch: false);
        var player = game.Player!.Transform;
        var front = player.Position - Vector3.Normalize(Flat(player.Forward)) * 3f;
        if (soldier.GetComponent<NavAgent>() is { } agent) agent.Warp(front);
        soldier.Transform.Position = front;
        bot.idle = false;
        // The gun is back in hand before the soldier is down (it may take the launcher again for the next group).
        bool gunUp = false;
        for (int f = 0; f < 180 && !gunUp && soldier.IsAlive(); f++)
        {
            host.Step(1);
            gunUp = inventory.CurrentWeapon?.SceneObject.Name == gun;
        }
        Assert.True(gunUp, $"{inventory.CurrentWeapon?.SceneObject.Name} in hand with a soldier {Vector3.Distance(soldier.Transform.Position, player.Position):0.0} m away");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
