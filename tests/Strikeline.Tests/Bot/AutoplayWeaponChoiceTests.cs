/*
 * Checks how AutoplayBot rates the weapons it carries and whether a whole played level follows
 * that rating. The first three tests build weapons from the shipped table and compare the numbers
 * AutoplayBot.Harm returns, so they hold orderings and zeros, not exact values. The last one plays
 * a survival level through AutoplayRunner with a prepared preference store and reads from the
 * result which weapon did the firing.
 */
using Strikeline.Game.Bot;
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Strikeline.Tests.Bot;

/// <summary>Which carried weapon the bot holds: the one that does the most harm at the fights' distance.</summary>
public sealed class AutoplayWeaponChoiceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by each Harm call here, so two results differ only through the weapon, its state or
    /// the distance.
    /// </summary>
    private const float AimError = 0.35f;

    /// <summary>
    /// Makes a new weapon on each call and copies the table's settings onto it, so a test can empty
    /// or re-mode one without touching another of the same name.
    /// </summary>
    private static FPSWeapon Shipped(Engine engine, string name)
    {
        var weapon = new FPSWeapon();
        WeaponTable.Of(engine)[name].ApplyTo(weapon);
        return weapon;
    }

    [Theory]
    // Rifles and the submachine gun reach an open arena's distances; the shotgun's cone does not.
    [InlineData("M4", "Shotgun", 35f)]
    [InlineData("AK47", "Shotgun", 35f)]
    [InlineData("MP5", "Shotgun", 25f)]
    [InlineData("M4", "MP5", 60f)]
    public void The_first_weapon_does_more_harm_at_the_distance(string better, string worse, float distance)
    {
        using var host = new TestHost();
        float a = AutoplayBot.Harm(Shipped(host.Engine, better), distance, AimError);
        float b = AutoplayBot.Harm(Shipped(host.Engine, worse), distance, AimError);
        // A narrow lead is not enough: if the worse weapon scores 10, the better must pass 15. Two
        // zeros fail too.
        Assert.True(a > b * 1.5f, $"{better} {a:0.0} against {worse} {b:0.0} at {distance} m");
    }

    [Fact]
    public void A_weapon_does_no_harm_without_rounds_out_of_reach_or_when_it_is_not_fired_at_a_target()
    {
        using var host = new TestHost();
        var engine = host.Engine;
        Assert.True(AutoplayBot.Harm(Shipped(engine, "Shotgun"), 3f, AimError) > AutoplayBot.Harm(Shipped(engine, "Shotgun"), 20f, AimError));
        var empty = Shipped(engine, "M4");
        // Both the clip and the reserve must be zero; the clipOnly case below shows that a loaded
        // clip alone still counts.
        empty.bulletsLeft = empty.ammo = 0;
        Assert.Equal(0f, AutoplayBot.Harm(empty, 10f, AimError));
        var clipOnly = Shipped(engine, "M4");
        clipOnly.ammo = 0;
        Assert.True(AutoplayBot.Harm(clipOnly, 10f, AimError) > 0f);
        Assert.Equal(0f, AutoplayBot.Harm(Shipped(engine, "Shotgun"), 50f, AimError));
        foreach (var name in new[] { "!Unarmed", "Knife", "Grenade", "RPG" }) Assert.Equal(0f, AutoplayBot.Harm(Shipped(engine, name), 1f, AimError));
    }

    [Fact]
    public void Bursts_fire_slower_than_a_held_trigger_and_faster_than_single_clicks()
    {
        using var host = new TestHost();
        var held = Shipped(host.Engine, "M4");
        var bursts = Shipped(host.Engine, "M4");
        // Bursts need both flags; semiAuto alone gives the single clicks below.
        bursts.semiAuto = bursts.burstFire = true;
        var clicks = Shipped(host.Engine, "M4");
        clicks.semiAuto = true;
        float h = AutoplayBot.Harm(held, 2f, AimError), b = AutoplayBot.Harm(bursts, 2f, AimError), c = AutoplayBot.Harm(clicks, 2f, AimError);
        Assert.True(h > b && b > c, $"held {h:0}, bursts {b:0}, clicks {c:0}");
    }

    /// <summary>A survival arena with both weapons owned: whichever is equipped, the rifle does the fighting.</summary>
    [Theory]
    [InlineData("Shotgun", true)]
    [InlineData("M4", false)]
    public void In_an_open_arena_it_fights_with_the_rifle_it_carries(string equipped, bool switches)
    {
        var prefs = new MemoryPreferenceStore();
        // Ownership and the equipped weapon go into the store before the host is built on it. The
        // MP5 is owned too, so the rifle must also be preferred to that.
        foreach (var owned in new[] { "MP5", "M4", "Shotgun" }) prefs.SetString(owned, WeaponsStoreController.Owned);
        prefs.SetString(WeaponsStoreController.EquippedKey, equipped);
        using var host = new TestHost(CampaignRunFixture.Seed, prefs);
        GameScenes.RegisterAll(host.Engine);
        var run = AutoplayRunner.Run(host.Engine, new Autoplay { Levels = [new ShippedLevel(GroupLevelScenes.SurvivalGroup, 0)] });
        var result = Assert.Single(run.Results);
        output.WriteLine($"{result.Line}; in hand {result.Weapon}, fired {result.FiredWith}, {result.Switches} presses");
        Assert.True(result.Won, result.Line);
        // Weapon still names the equipped gun when the shots came from another, so FiredWith is
        // what proves the switch.
        Assert.Equal(equipped, result.Weapon);
        Assert.Equal("M4", result.FiredWith);
        Assert.Equal(switches, result.Switches > 0);
    }
}
