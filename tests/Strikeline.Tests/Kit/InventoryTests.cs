/*
 * Checks the weapon inventory on the bare player of KitFixture, with no rig and no ground. The
 * starting weapon is set before the first step, which brings it into effect. Select only begins a
 * switch that runs over several steps, so the tests look at it both on the way and after it has
 * ended.
 */
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Kit;

public class InventoryTests
{
    /// <summary>
    /// The order gives the indices used below: 0 unarmed, 1 knife, 2 MP5.
    /// </summary>
    private static KitFixture Three() => KitFixture.Make(("!Unarmed", _ => { }), ("Knife", w => w.kind = WeaponKind.Melee), ("MP5", _ => { }));

    [Fact]
    public void The_starting_weapon_is_the_only_one_active()
    {
        using var host = new TestHost();
        var k = Three();
        k.Inventory.firstWeapon = 2;
        host.Step();
        Assert.Equal(2, k.Inventory.CurrentIndex);
        Assert.Equal(new[] { false, false, true }, k.Inventory.weaponOrder.Select(w => w.ActiveSelf));
    }

    [Fact]
    public void Selecting_lowers_switches_and_raises()
    {
        using var host = new TestHost();
        var k = Three();
        k.Inventory.firstWeapon = 2;
        host.Step();
        k.Inventory.Select(1);
        Assert.True(k.Inventory.Switching);
        host.Step(3);
        Assert.True(k.Inventory.weaponOrder[2].ActiveSelf); // still lowering the MP5
        Assert.True(k.Inventory.LowerAmount > 0f);
        // Long enough for both halves of the switch, after which the lower amount must be back at
        // exactly 0.
        host.StepSeconds(0.6f);
        Assert.False(k.Inventory.Switching);
        Assert.Equal(1, k.Inventory.CurrentIndex);
        Assert.Equal(2, k.Inventory.PreviousIndex);
        Assert.Equal(new[] { false, true, false }, k.Inventory.weaponOrder.Select(w => w.ActiveSelf));
        Assert.Equal(0f, k.Inventory.LowerAmount);
    }

    [Fact]
    public void Stopping_the_inventorys_routines_ends_a_switch()
    {
        using var host = new TestHost();
        var k = Three();
        host.Step();
        k.Inventory.Select(2);
        host.Step();
        // The switch runs as a routine, so stopping it must also clear Switching; otherwise the
        // inventory would seem busy for good. The index is still 0 because the new weapon is taken
        // up only after the old one is lowered.
        k.Inventory.StopAllRoutines();
        Assert.False(k.Inventory.Switching);
        Assert.Equal(0, k.Inventory.CurrentIndex);
    }

    [Fact]
    public void No_weapon_fires_while_switching()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("MP5", _ => { }), ("AK47", _ => { }));
        host.Step();
        k.Inventory.Select(1);
        k.Input.fireHold = true;
        // Shorter than a full switch, so the trigger is held only while firing is barred.
        host.StepSeconds(0.3f);
        Assert.Equal(0, k.Resolver.Shots);
    }

    [Fact]
    public void Ammunition_is_set_by_weapon_name()
    {
        using var host = new TestHost();
        var k = KitFixture.Make(("RPG", w => w.kind = WeaponKind.RocketLauncher));
        k.Inventory.SetAmmo("RPG", 4, 4);
        // A name that is not in the inventory must be passed over without an exception and without
        // touching the RPG's numbers.
        k.Inventory.SetAmmo("Nothing", 1, 1);
        Assert.Equal(4, k.Weapon("RPG").ammo);
        Assert.Equal(4, k.Weapon("RPG").maxAmmo);
    }
}
