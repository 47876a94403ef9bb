/*
 * Checks how a weapon's shell objects are switched on and off as rounds are fired and reloaded.
 * The tests build a small weapon by hand or a whole player, call the handle or the weapon, then
 * advance simulated time through TestHost and read ActiveSelf. Nothing delayed happens until the
 * host is stepped, so every wait is a StepSeconds call.
 */
using Strikeline.Game.Player;
using Strikeline.Game.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Player;

public class ShellHandleTests
{
    /// <summary>
    /// Builds a weapon with one child object per cartridge and returns the handle with its shells
    /// in belt order. It works on Engine.Current, and both callers create their TestHost first.
    /// </summary>
    private static (FPSWeaponShellHandle, SceneObject[]) Belt(int cartridges)
    {
        FPSWeaponShellHandle h = null!;
        var shells = new SceneObject[cartridges];
        using (Engine.Current.Construct())
        {
            var weapon = new SceneObject("M4");
            for (int i = 0; i < cartridges; i++) shells[i] = new SceneObject("shell" + i, weapon);
            h = weapon.AddComponent<FPSWeaponShellHandle>();
            h.isBeltShell = true;
            h.BeltShells = shells;
        }
        return (h, shells);
    }

    [Fact]
    public void The_belt_shows_the_rounds_left_and_refills_after_a_reload()
    {
        using var host = new TestHost();
        var (h, shells) = Belt(8);
        // Five rounds left keeps indexes 0 to 4 visible and hides 5 to 7, so the belt empties from
        // its end.
        h.isAmmoLeftEqualToBeltCount(5);
        Assert.Equal(new[] { true, true, true, true, true, false, false, false }, shells.Select(s => s.ActiveSelf));

        h.CallEventShellReload();
        // The two steps bracket the delay: still hidden at 1.4 s, refilled by 1.6 s.
        host.StepSeconds(1.4f);
        Assert.False(shells[7].ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.All(shells, s => Assert.True(s.ActiveSelf));
    }

    [Fact]
    public void Above_eight_rounds_the_belt_stays_full()
    {
        using var host = new TestHost();
        var (h, shells) = Belt(8);
        h.isAmmoLeftEqualToBeltCount(29);
        // Nine is the smallest count above the eight shells, so it tests the edge that 29 does
        // not.
        h.isAmmoLeftEqualToBeltCount(9);
        Assert.All(shells, s => Assert.True(s.ActiveSelf));
    }

    //  reserve | warhead back after 1.1 s
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void The_rocket_warhead_returns_while_rockets_remain(int reserve, bool back)
    {
        using var host = new TestHost();
        SceneObject warhead = null!;
        FPSWeaponShellHandle h = null!;
        using (host.Engine.Construct())
        {
            var rpg = new SceneObject("RPG");
            warhead = new SceneObject("Warhead", rpg);
            rpg.AddComponent<FPSWeapon>().ammo = reserve;
            h = rpg.AddComponent<FPSWeaponShellHandle>();
            h.isRocket = true;
            h.Shell = warhead;
        }
        // The warhead disappears at once whatever the reserve; the reserve decides only whether it
        // comes back.
        h.CallEventRGPLauncher();
        Assert.False(warhead.ActiveSelf);
        host.StepSeconds(1.1f);
        Assert.Equal(back, warhead.ActiveSelf);
    }

    //  reserve | warhead back after 1.1 s
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_level_players_rocket_launcher_sends_its_warhead_with_the_shot(int reserve, bool back)
    {
        using var host = new TestHost();
        Strikeline.Game.Weapons.WeaponTemplates.Register(host.Engine);
        GamePlayerParts player;
        using (host.Engine.Construct()) player = GamePlayer.Build();
        host.Step();
        var rpg = player.Rig.Weapon("RPG");
        player.Inventory.Select(player.Inventory.IndexOf("RPG"));
        host.StepSeconds(1f);
        var warhead = rpg.Transform.FindDeep(FPSWeaponShellHandle.WarheadName)!.SceneObject;
        Assert.True(warhead.ActiveSelf);

        // One loaded round lets the shot go off, and the reserve alone then decides the return.
        // Shoot is called instead of the handle, which proves that the weapon passes the event on.
        rpg.bulletsLeft = 1;
        rpg.ammo = reserve;
        rpg.Shoot();
        Assert.False(warhead.ActiveSelf);
        host.StepSeconds(1.1f);
        Assert.Equal(back, warhead.ActiveSelf);
    }
}
