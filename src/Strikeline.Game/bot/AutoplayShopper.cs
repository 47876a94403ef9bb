using Strikeline.Game.Menus;

namespace Strikeline.Game.Bot;

/// <summary>
/// Spends the way a player between levels does: the next weapon of the store as soon as it is
/// affordable (bought and equipped), then a pack of grenades when fewer than three are left, then a
/// piece of armor when none is left, each only when the cash covers it.
/// </summary>
public static class AutoplayShopper
{
    /// <summary>Shops with the wallet of the running engine; returns what was bought, comma separated.</summary>
    public static string Shop()
    {
        var coins = StoreManager.Instance;
        var store = WeaponsStoreController.Instance;
        if (coins == null || store == null) return "";
        var bought = new List<string>();
        var next = store.AllWeapons.Where(w => store.GetWeaponStatus(w.WeaponName) != WeaponsStoreController.Owned).OrderBy(w => w.Price).FirstOrDefault();
        if (next != null && Pay(coins, next.Price))
        {
            store.PurchaseWeapon(next.WeaponName);
            store.EquipWeapon(next.WeaponName);
            bought.Add(next.WeaponName);
        }
        if (store.GetGrenadeCount() < 3 && Pay(coins, store.GrenadePrice))
        {
            store.GiveGrenade(store.GrenadeCount);
            bought.Add($"{store.GrenadeCount} grenades");
        }
        if (store.GetArmorCount() < 1 && Pay(coins, store.ArmorPrice))
        {
            store.GiveArmor(store.ArmorCount);
            bought.Add("armor");
        }
        return string.Join(", ", bought);
    }

    private static bool Pay(StoreManager coins, int price)
    {
        if (price < 0 || coins.GetTotalCoins() < price) return false;
        coins.consumeCoins(price);
        return true;
    }
}
