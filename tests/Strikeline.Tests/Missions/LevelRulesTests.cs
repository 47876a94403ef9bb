/*
 * Checks single rules of a running level on the small scene from LevelFixture: target text, armor
 * and damage, weapon switching, pause, stick input, grenades and scripted walks. A test loads the
 * fixture, calls the controller, interface or player directly, and steps the host where the result
 * needs time. Stored preferences serve as input in several tests, and those that decide the
 * starting weapons are written before Load because the level reads them as it starts.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

public class LevelRulesTests
{
    /// <summary>
    /// The text is clamped at zero: 7 is shown as it is, while -3 becomes "TARGET:0".
    /// </summary>
    [Theory]
    [InlineData(7, "TARGET:7")]
    [InlineData(0, "TARGET:0")]
    [InlineData(-3, "TARGET:0")]
    public void The_targets_left_text_never_shows_a_negative_number(int targets, string text)
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        f.Game.UpdateTotalEnemyText(targets);
        Assert.Equal(text, f.EnemyLeft.Text);
    }

    //  armor | hit | armor after | worn after | hit points after
    [Theory]
    [InlineData(30f, 50f, 0f, false, 100f)]
    [InlineData(100f, 40f, 60f, true, 100f)]
    public void Worn_armor_takes_the_whole_hit(float armor, float hit, float armorAfter, bool wornAfter, float hpAfter)
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // Armor is put on first and its points are overwritten afterwards, so the hit meets the
        // value of the row. With 30 points and a hit of 50, the 20 left over are lost: armor ends
        // at 0 and is taken off, and hit points stay at 100.
        f.Game.ActivateArmor();
        f.Player.armorHitPoints = armor;
        f.Player.ApplyDamage(hit);
        Assert.Equal(armorAfter, f.Player.armorHitPoints);
        Assert.Equal(wornAfter, f.Game.isArmorActive);
        Assert.Equal(hpAfter, f.Player.hitPoints);
        Assert.Equal(armorAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.ArmorText.Text);
    }

    [Fact]
    public void A_hit_without_armor_below_one_point_fails_the_level()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // 10 minus 9.5 leaves 0.5. That is above zero but below one point, and the level already
        // counts as lost.
        f.Player.hitPoints = 10f;
        f.Player.ApplyDamage(9.5f);
        Assert.Equal(0.5f, f.Player.hitPoints);
        Assert.True(f.Game.isGameOver);
    }

    [Fact]
    public void Armor_is_put_on_once_from_the_inventory()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // Two pieces are owned and the button is used twice, but the second use finds armor
        // already worn: the count goes from 2 to 1, not to 0.
        WeaponsStoreController.Instance!.GiveArmor(2);
        f.Ui.ApplyArmor();
        f.Ui.ApplyArmor();
        Assert.Equal(1, WeaponsStoreController.Instance.GetArmorCount());
        Assert.Equal(100f, f.Player.armorHitPoints);
        Assert.True(f.ArmorObject.ActiveSelf);
    }

    [Fact]
    public void The_cycle_holds_the_equipped_and_owned_weapons_and_wraps()
    {
        using var host = new TestHost();
        // "_Equiped" holds the name of a weapon, while a purchase is stored under the weapon's own
        // name with the value "Purchase". The M4 and the others have no entry and so stay out of
        // the cycle.
        Prefs.SetString("_Equiped", "MP5");
        Prefs.SetString("AK47", "Purchase");
        Prefs.SetString("Sniper", "Purchase");
        var f = LevelFixture.Load(host);
        Assert.Equal(new[] { "MP5", "AK47", "Sniper" }, f.Game.UnlockedWeapons.Select(w => w.Name));
        Assert.Equal("MP5", f.Inventory.CurrentWeapon!.Name);

        // A switch takes time, so the helper waits 0.6 seconds before it reads the weapon in hand;
        // reading at once could still give the old one.
        string Next()
        {
            f.Game.NextWeapon();
            host.StepSeconds(0.6f);
            return f.Inventory.CurrentWeapon!.Name;
        }
        Assert.Equal("AK47", Next());
        Assert.Equal("Sniper", Next());
        Assert.Equal("MP5", Next());
    }

    [Fact]
    public void Pressing_the_rocket_button_twice_returns_to_the_weapon_in_hand_before()
    {
        using var host = new TestHost();
        Prefs.SetString("_Equiped", "AK47");
        var f = LevelFixture.Load(host);
        // The first press draws the RPG, and the second puts it away for the AK47 that was in hand
        // before.
        f.Game.PlayerRPGPressed();
        host.StepSeconds(0.6f);
        Assert.Equal("RPG", f.Inventory.CurrentWeapon!.Name);
        f.Game.PlayerRPGPressed();
        host.StepSeconds(0.6f);
        Assert.Equal("AK47", f.Inventory.CurrentWeapon!.Name);
    }

    // N: next weapon, R: rocket button, n: next weapon pressed again at once, mid-switch (not
    // listed). The cycle is MP5, AK47, Sniper; the MP5 is in hand first.
    [Theory]
    [InlineData("N R R N", "AK47 RPG AK47 Sniper")]
    [InlineData("N N N R R N", "AK47 Sniper MP5 RPG MP5 AK47")]
    [InlineData("N R N N", "AK47 RPG AK47 Sniper")]
    [InlineData("R N N", "RPG MP5 AK47")]
    [InlineData("n N", "Sniper")]
    public void Next_weapon_moves_on_from_the_weapon_in_hand_also_after_the_rocket(string presses, string inHand)
    {
        // In "N R N N" the next-weapon press after the rocket returns to the AK47, the weapon held
        // before it, and only the following press reaches the Sniper. In "n N" the first press has
        // already moved the cycle to the AK47, so the second goes on to the Sniper although the
        // first switch was not finished.
        using var host = new TestHost();
        Prefs.SetString("_Equiped", "MP5");
        Prefs.SetString("AK47", "Purchase");
        Prefs.SetString("Sniper", "Purchase");
        var f = LevelFixture.Load(host);
        var seen = new List<string>();
        foreach (var press in presses.Split(' '))
        {
            if (press == "R") f.Game.PlayerRPGPressed();
            else f.Game.NextWeapon();
            // A single step leaves the switch under way, so the next press arrives in the middle
            // of it; continue keeps the unfinished weapon out of the list.
            if (press == "n")
            {
                host.Step();
                continue;
            }
            host.StepSeconds(0.6f);
            seen.Add(f.Inventory.CurrentWeapon!.Name);
        }
        Assert.Equal(inHand, string.Join(' ', seen));
    }

    [Fact]
    public void A_second_piece_of_armor_shows_its_full_points()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // Two pieces are needed, since the first is used up by the hit of 150 and the second has
        // to replace it.
        WeaponsStoreController.Instance!.GiveArmor(2);
        f.Ui.ApplyArmor();
        Assert.Equal("100", f.ArmorText.Text);
        f.Player.ApplyDamage(150f); // the armor takes the whole hit and is used up
        Assert.False(f.Game.isArmorActive);
        Assert.Equal("0", f.ArmorText.Text);

        // The text stood at "0" after the first piece broke, so this checks that both the points
        // and the text are renewed, not just the object shown.
        f.Ui.ApplyArmor();
        Assert.True(f.ArmorObject.ActiveSelf);
        Assert.Equal(100f, f.Player.armorHitPoints);
        Assert.Equal("100", f.ArmorText.Text);
    }

    [Fact]
    public void Auto_fire_toggles_store_one_then_zero()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // With nothing stored beforehand the first call turns auto fire on, and the second turns
        // it off by storing 0.
        f.Ui.IsAutoFire();
        Assert.Equal(1, Prefs.GetInt("isAutoFireOn"));
        f.Ui.IsAutoFire();
        Assert.Equal(0, Prefs.GetInt("isAutoFireOn"));
    }

    [Fact]
    public void Pause_spawns_the_panel_and_stops_time_resume_brings_both_back()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        f.Ui.pauseClicked();
        Assert.Equal(0f, host.Engine.Time.Scale);
        var panel = f.Ui.CurrentPanel!;
        Assert.Equal("PausePanel", panel.Name);
        // The panel's slider is read only after a step, which gives the newly spawned panel time
        // to take over the stored sensitivity.
        host.Step();
        Assert.Equal(1.1f, panel.GetComponent<BaseUI>()!.SensitivityBar!.Value, 3);
        panel.GetComponent<BaseUI>()!.Resume();
        // Resume is followed by a step before the asserts, so that the removal of the panel has
        // been carried out when IsDestroyed is read.
        host.Step();
        Assert.Equal(1f, host.Engine.Time.Scale);
        Assert.True(panel.IsDestroyed);
    }

    //  stick | moveY | sprint
    [Theory]
    [InlineData(0.1f, 0f, false)]
    [InlineData(1.0f, 1f, true)]
    [InlineData(0.6f, 0.5f, true)]
    public void The_stick_has_a_radial_dead_zone_and_any_movement_runs(float stick, float moveY, bool sprint)
    {
        // The rows fit a straight line that is 0 at 0.2 and 1 at full stick: (0.6 - 0.2) / 0.8 =
        // 0.5. Half speed already sets sprintHold, while 0.1 lies in the dead zone and gives
        // neither movement nor sprint.
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        InputService.Of(host.Engine).SetVirtualAxis("Vertical", stick);
        host.Step(2);
        Assert.Equal(moveY, f.Input.moveY, 3);
        Assert.Equal(sprint, f.Input.sprintHold);
    }

    [Fact]
    public void Without_grenades_the_grenade_control_opens_the_video_offer_and_pauses()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        // With no grenades left, the press must not reach the player's input and time stops for
        // the offer. Once "unlockedAll" is "true", the same press is passed on although the count
        // is still 0.
        Prefs.SetInt("totalGrenades", 0);
        f.Ui.GrenadeThrow(true);
        Assert.False(f.Input.grenadeHold);
        Assert.Equal(0f, host.Engine.Time.Scale);

        Prefs.SetString("unlockedAll", "true");
        f.Ui.GrenadeThrow(true);
        Assert.True(f.Input.grenadeHold);
    }

    [Fact]
    public void Walking_to_the_same_point_twice_does_not_move_the_player_again()
    {
        using var host = new TestHost();
        var f = LevelFixture.Load(host);
        var point = new ScenePoint(new System.Numerics.Vector3(0, 0, 0), System.Numerics.Quaternion.Identity);
        f.Input.StartRoutine(f.Input.SetNavMeshAgnetPos(point));
        // The walk does not have to begin at once; after 1.1 seconds it is expected to be under
        // way. The player comes from z 10, so arrival is awaited separately, with a limit.
        host.StepSeconds(1.1f);
        Assert.True(f.Input.isAgentMove);
        host.StepUntil(() => !f.Input.isAgentMove, 1200);
        Assert.True(f.Input.crouchHold); // arrives crouched, in cover
        host.StepSeconds(1f); // let the last of the walk's momentum die away
        var at = f.Game.Player!.Transform.Position;

        f.Input.StartRoutine(f.Input.SetNavMeshAgnetPos(point));
        // This waits longer than the 1.1 seconds after which the first walk was moving, so a
        // second walk would have shown by now. The positions are compared exactly, which is why
        // the player had to come to rest first.
        host.StepSeconds(1.5f);
        Assert.False(f.Input.isAgentMove);
        Assert.Equal(at, f.Game.Player.Transform.Position);
    }
}
