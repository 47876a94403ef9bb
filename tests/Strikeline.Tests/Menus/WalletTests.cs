/*
 * Checks the coin, medikit, grenade, armour and weapon records that StoreManager and
 * WeaponsStoreController keep in Prefs. Each test creates a TestHost first, and most then build
 * both controllers with MakeWallet. Stored values are seeded after MakeWallet to replace the
 * first-run ones, or before it to imitate an earlier install. Keys and status words are mostly
 * written out as literal text, so a renamed key that would orphan saved data makes a test fail.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Menus;

public class WalletTests
{
    private static (StoreManager, WeaponsStoreController) MakeWallet()
    {
        var store = SceneObject.Create<StoreManager>("StoreManager");
        var weapons = SceneObject.Create<WeaponsStoreController>("WeaponsStore");
        return (store, weapons);
    }

    [Fact]
    public void A_fresh_install_starts_with_the_first_run_values()
    {
        using var host = new TestHost();
        var (store, weapons) = MakeWallet();

        Assert.Equal(0, store.GetTotalCoins());
        // The zero balance comes from an absent key, not from a stored 0.
        Assert.False(Prefs.HasKey("TotalCoins"));
        Assert.Equal(0, store.GetTotalXP());
        Assert.Equal(2, store.GetMediKit());
        Assert.Equal(2, weapons.GetGrenadeCount());
        Assert.Equal(0, weapons.GetArmorCount());
        Assert.Equal("", weapons.GetEquipedWeapon());
        Assert.Equal(new[] { "MP5", "AK47", "M4", "Shotgun", "Sniper" }, weapons.AllWeapons.Select(w => w.WeaponName));
        Assert.All(weapons.AllWeapons, w => Assert.Equal("NON", weapons.GetWeaponStatus(w.WeaponName)));
        // A price of 0 does not mean owned: the MP5 still starts as "NON".
        Assert.Equal(0, weapons.GetWeaponPrice("MP5"));
        Assert.Equal(3500, weapons.GetWeaponPrice("AK47"));
    }

    [Fact]
    public void Values_survive_a_restart_and_a_second_copy_changes_nothing()
    {
        using var host = new TestHost();
        // Loading this scene builds both controllers anew, so the second load below produces the
        // duplicates under test.
        host.Engine.Scenes.Register("Menu", _ => MakeWallet());
        host.Engine.Scenes.LoadNow("Menu");
        var store = StoreManager.Instance!;
        var weapons = WeaponsStoreController.Instance!;
        store.addCoins(700);
        store.consumeMediKit(2);
        weapons.consumeGrenade(2);
        weapons.PurchaseWeapon("AK47");

        host.Engine.Scenes.Load("Menu");
        host.Step(2);

        // The references taken before the reload are still used below, so the survivors must be
        // the first copies. Medikits and grenades were used up from 2 to 0; a duplicate writing
        // the first-run values again would bring back 2. The coins stay at 700 because
        // PurchaseWeapon records ownership without charging the price.
        Assert.Single(host.Engine.FindAll<StoreManager>());
        Assert.Single(host.Engine.FindAll<WeaponsStoreController>());
        Assert.Equal(700, store.GetTotalCoins());
        Assert.Equal(0, store.GetMediKit());
        Assert.Equal(0, weapons.GetGrenadeCount());
        Assert.Equal("Purchase", weapons.GetWeaponStatus("AK47"));
    }

    //  stored | consume | left
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 3, -2)]
    [InlineData(5, 2, 3)]
    public void Consuming_grenades_and_armor(int stored, int quantity, int left)
    {
        using var host = new TestHost();
        var (_, weapons) = MakeWallet();
        // Set after MakeWallet so that these replace the first-run counts. An empty stock stays at
        // 0, while 1 less 3 gives -2: the result is not held at zero.
        Prefs.SetInt("totalGrenades", stored);
        Prefs.SetInt("totalAmor", stored);
        weapons.consumeGrenade(quantity);
        weapons.consumeArmor(quantity);
        Assert.Equal(left, weapons.GetGrenadeCount());
        Assert.Equal(left, weapons.GetArmorCount());
    }

    [Fact]
    public void Consuming_cash_from_a_negative_balance_counts_from_zero()
    {
        using var host = new TestHost();
        var (store, _) = MakeWallet();
        Prefs.SetInt("TotalCoins", -50);
        store.consumeCoins(300);
        // The debt of 50 is dropped before the charge: 0 - 300 = -300, not -350.
        Assert.Equal(-300, store.GetTotalCoins());
    }

    [Fact]
    public void Unlocking_all_weapons_owns_every_one_but_sets_no_flag()
    {
        using var host = new TestHost();
        var (_, weapons) = MakeWallet();
        weapons.EquipWeapon("MP5");
        weapons.UnlockAllWeapons();
        Assert.All(weapons.AllWeapons, w => Assert.Equal("Purchase", weapons.GetWeaponStatus(w.WeaponName)));
        // UnlockAllWeapons writes only the status of each weapon. A caller that wants
        // IsUnlockedAll to be true has to store the flag itself.
        Assert.False(Prefs.HasKey("unlockedAll"));
        Assert.Equal("MP5", weapons.GetEquipedWeapon());
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("yes", false)]
    public void The_unlocked_all_flag_counts_only_as_exact_text(string stored, bool set)
    {
        using var host = new TestHost();
        Prefs.SetString("unlockedAll", stored);
        Assert.Equal(set, WeaponsStoreController.IsUnlockedAll());
    }

    [Fact]
    public void A_weapon_added_to_the_catalogue_later_starts_unowned()
    {
        using var host = new TestHost();
        // This marker says the first-run values were already written, so it must be in place
        // before MakeWallet. The Sniper has no entry of its own and must still be given "NON".
        Prefs.SetString("SetWeaponsRef", "Set");
        Prefs.SetString("AK47", "Purchase");
        Prefs.SetInt("totalGrenades", 9);
        var (_, weapons) = MakeWallet();
        Assert.Equal("Purchase", weapons.GetWeaponStatus("AK47"));
        Assert.Equal("NON", weapons.GetWeaponStatus("Sniper"));
        Assert.Equal(9, weapons.GetGrenadeCount()); // first-run values are not written twice
    }
}
