/*
 * Works the store, item, medical kit and loadout screens through a StoreRig, and compares what the
 * player sees with what the wallet and inventory hold. Each test builds its own rig with the cash
 * its case needs, acts mostly by clicks, and calls a controller directly where the button is
 * hidden by then. Purchase tests check three things together: cash, stock or ownership, and the
 * message. The last tests compare the bars and display models with the weapon table.
 */
using System.Numerics;
using Strikeline.Game.Menus;
using Strikeline.Game.Menus.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Render;
using Xunit;

namespace Strikeline.Tests.Menus;

/// <summary>The weapon store, the item store and the loadout, worked through their buttons.</summary>
public class StoreScreenTests
{
    //  cash | bought
    [Theory]
    [InlineData(5000, true)]
    [InlineData(3500, true)]
    [InlineData(3499, false)]
    public void Buying_a_weapon_takes_its_price_and_equips_it_or_offers_a_video(int cash, bool bought)
    {
        // The price is 3500: 5000 leaves 1500, exactly 3500 is enough and leaves 0, and 3499 is
        // one short and refused.
        using var rig = new StoreRig(cash);
        rig.ShowWeapon("AK47");
        Assert.Equal("3500", StoreRig.TextOf(rig.Screen.WeaponPriceText));
        rig.Click(rig.Store.BuyButton);

        var pop = rig.PopUp;
        if (bought)
        {
            Assert.Equal(cash - 3500, rig.Cash);
            // The total on the menu has to follow the purchase by itself; nothing in the test
            // refreshes it after the click.
            Assert.Equal((cash - 3500).ToString(), StoreRig.TextOf(rig.Preview.Menu.TotalCoinsText));
            Assert.Equal("Purchase", rig.Inventory.GetWeaponStatus("AK47"));
            Assert.Equal("AK47", rig.Inventory.GetEquipedWeapon());
            // Buying also equips, so the weapon needs neither BUY nor EQUIP and the badge takes
            // their place.
            Assert.False(rig.Store.BuyButton.SceneObject.ActiveSelf);
            Assert.False(rig.Store.EquipButton.SceneObject.ActiveSelf);
            Assert.True(rig.Screen.EquippedBadge!.ActiveSelf);
            // The texts are compared exactly, including the space at the end of the message.
            Assert.Equal(("CONGRATULATIONS", "AK47 successfully purchased ", "OK"), (StoreRig.TextOf(pop.popUpTitleText), StoreRig.TextOf(pop.MsgText), StoreRig.TextOf(pop.ButtonText)));
            Assert.False(pop.ExitButton!.ActiveSelf);
            rig.Click(rig.ActionButton(pop));
            Assert.Empty(rig.PopUps);
        }
        else
        {
            // A refusal has to leave cash, ownership and the equipped weapon as they were, and
            // keep BUY on offer.
            Assert.Equal(cash, rig.Cash);
            Assert.Equal("NON", rig.Inventory.GetWeaponStatus("AK47"));
            Assert.Equal("", rig.Inventory.GetEquipedWeapon());
            Assert.True(rig.Store.BuyButton.SceneObject.ActiveSelf);
            Assert.Equal(("NOT ENOUGH CASH", "WATCH VIDEO AD TO GET 200 FREE CASH", "WATCH ADS", "EXIT"),
                (StoreRig.TextOf(pop.popUpTitleText), StoreRig.TextOf(pop.MsgText), StoreRig.TextOf(pop.ButtonText), StoreRig.TextOf(pop.ExitButtonText)));
            Assert.True(pop.ExitButton!.ActiveSelf);
            // No video can be shown: the pop-up stays and says so; EXIT closes it.
            rig.Click(rig.ActionButton(pop));
            // rig.PopUp looks the pop-up up again, so this also checks that the click neither
            // closed it nor opened a second one.
            Assert.Equal("VIDEO IS NOT CURRENTLY AVAILABLE TRY LATER", StoreRig.TextOf(rig.PopUp.MsgText));
            rig.Click(rig.ExitButton(pop));
            Assert.Empty(rig.PopUps);
            // No video was shown, so the 200 free cash isn't paid either.
            Assert.Equal(cash, rig.Cash);
        }
    }

    [Fact]
    public void Nothing_is_bought_twice()
    {
        // The M4 costs 6000 and the AK47 3500, so the cash goes from 20000 to 14000 and then to
        // 10500. Both remainders would pay for the same weapon again, so a refusal can only come
        // from its being owned.
        using var rig = new StoreRig(20000);
        rig.ShowWeapon("M4");
        // Taken while BUY is still visible; the purchase hides the button, and Click would refuse
        // to press it then.
        var buyAt = rig.Store.BuyButton.Rect.ScreenRect.Center;
        rig.Click(rig.Store.BuyButton);
        // Closes the message of the real purchase, so the later check for no pop-ups sees only
        // what the repeated attempts open.
        rig.Click(rig.ActionButton(rig.PopUp));
        Assert.Equal(14000, rig.Cash);

        // The place where BUY was, a stray call, and the loadout's buy for the same weapon take nothing.
        rig.ClickAt(buyAt);
        rig.Screen.PurchaseWeapon();
        // The stray call above goes round the hidden button, so PurchaseWeapon itself has to turn
        // down a weapon that is already owned.
        rig.Click(rig.Preview.LoadoutTab);
        var card = rig.Loadout.Card("M4");
        Assert.False(card.BuyButton!.SceneObject.ActiveSelf);
        Assert.Equal("OWNED", StoreRig.TextOf(card.PriceText));
        rig.Loadout.Controller.PurchaseWeapon("M4");
        Assert.Equal(14000, rig.Cash);
        // Buying an owned weapon is ignored in silence: no cash is taken and no message appears.
        Assert.Empty(rig.PopUps);

        // The loadout's own buy, then again.
        rig.Click(rig.Loadout.Card("AK47").BuyButton!);
        Assert.Equal(10500, rig.Cash);
        Assert.Equal("AK47", rig.Inventory.GetEquipedWeapon());
        rig.Loadout.Controller.PurchaseWeapon("AK47");
        Assert.Equal(10500, rig.Cash);
    }

    [Fact]
    public void Equip_and_browsing_wrap_round_the_stand()
    {
        using var rig = new StoreRig();
        // The weapons go straight into the inventory, which takes no cash, so the wallet is still
        // at 0 in the last check.
        rig.Inventory.PurchaseWeapon("MP5");
        rig.Inventory.PurchaseWeapon("Sniper");
        rig.Inventory.EquipWeapon("Sniper");
        // The inventory calls above went round the screen. Leaving the weapons page and coming
        // back makes it show the new state.
        rig.Click(rig.Store.ItemsTab);
        rig.Click(rig.Store.WeaponsTab);

        // Browsing back from the first shows the last.
        Assert.Equal("MP5", rig.Screen.CurrentWeaponName);
        // MP5 is owned but not equipped, so only EQUIP is offered. The equipped Sniper shows the
        // badge and no EQUIP.
        Assert.True(rig.Store.EquipButton.SceneObject.ActiveSelf);
        Assert.False(rig.Store.BuyButton.SceneObject.ActiveSelf);
        rig.Click(rig.Store.PreviousButton);
        Assert.Equal("Sniper", rig.Screen.CurrentWeaponName);
        Assert.Equal("Sniper", StoreRig.TextOf(rig.Screen.WeaponNameText));
        Assert.False(rig.Store.EquipButton.SceneObject.ActiveSelf);
        Assert.True(rig.Screen.EquippedBadge!.ActiveSelf);
        rig.Click(rig.Store.NextButton);
        Assert.Equal("MP5", rig.Screen.CurrentWeaponName);

        // Equipping swaps the button for the badge at once, without leaving the page.
        rig.Click(rig.Store.EquipButton);
        Assert.Equal("MP5", rig.Inventory.GetEquipedWeapon());
        Assert.False(rig.Store.EquipButton.SceneObject.ActiveSelf);
        Assert.True(rig.Screen.EquippedBadge!.ActiveSelf);

        // The loadout equips by name and follows the change.
        rig.Click(rig.Preview.LoadoutTab);
        // The card is looked up once and read again after the click, so it has to update in place.
        var sniper = rig.Loadout.Card("Sniper");
        Assert.True(rig.Loadout.Card("MP5").EquippedBadge!.ActiveSelf);
        rig.Click(sniper.EquipButton!);
        Assert.Equal("Sniper", rig.Inventory.GetEquipedWeapon());
        Assert.True(sniper.EquippedBadge!.ActiveSelf);
        // The weapon that loses its place gets its EQUIP button back, so one can always switch
        // again.
        Assert.True(rig.Loadout.Card("MP5").EquipButton!.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.Cash);
    }

    //  cash  | unlocked
    [Theory]
    [InlineData(29999, false)]
    [InlineData(30000, true)]
    [InlineData(42000, true)]
    public void Unlock_all_at_30000(int cash, bool unlocked)
    {
        // The price is 30000: 29999 is one short and changes nothing, 30000 leaves 0 and 42000
        // leaves 12000.
        using var rig = new StoreRig(cash);
        // One weapon is owned and equipped beforehand, to show that unlocking the rest doesn't
        // change what is equipped.
        rig.Inventory.PurchaseWeapon("AK47");
        rig.Inventory.EquipWeapon("AK47");
        rig.Click(rig.Preview.LoadoutTab);
        rig.Click(rig.Loadout.UnlockAllButton);
        var pop = rig.PopUp;

        if (!unlocked)
        {
            Assert.Equal("NOT ENOUGH CASH", StoreRig.TextOf(pop.popUpTitleText));
            Assert.Equal(cash, rig.Cash);
            Assert.Equal("NON", rig.Inventory.GetWeaponStatus("Sniper"));
            Assert.False(WeaponsStoreController.IsUnlockedAll());
            // After a refusal the offer stays, so the player can come back to it with more cash.
            Assert.True(rig.Loadout.UnlockAllButton.SceneObject.ActiveSelf);
            return;
        }
        Assert.Equal(("CONGRATULATIONS", "UNLOCK-All PURCHASED SUCCESSFULLY."), (StoreRig.TextOf(pop.popUpTitleText), StoreRig.TextOf(pop.MsgText)));
        rig.Click(rig.ActionButton(pop));
        Assert.Equal(cash - 30000, rig.Cash);
        Assert.Equal((cash - 30000).ToString(), StoreRig.TextOf(rig.Preview.Menu.TotalCoinsText));
        // The unlock is stored as a preference of its own, besides the status each weapon gets.
        Assert.Equal("true", Prefs.GetString("unlockedAll"));
        Assert.All(rig.Inventory.AllWeapons, w => Assert.Equal("Purchase", rig.Inventory.GetWeaponStatus(w.WeaponName)));
        Assert.Equal("AK47", rig.Inventory.GetEquipedWeapon());
        // Every card is owned: no price is asked any more, only equip (or the badge).
        foreach (var card in rig.Loadout.Cards)
        {
            Assert.Equal("OWNED", StoreRig.TextOf(card.PriceText));
            Assert.False(card.BuyButton!.SceneObject.ActiveSelf);
            // EQUIP is shown on each card but the AK47's, which is the equipped one.
            Assert.Equal(card.WeaponName != "AK47", card.EquipButton!.SceneObject.ActiveSelf);
        }
        // After the unlock, grenades can't be bought in the loadout any more; the store's own
        // grenade button is checked at the end.
        Assert.False(rig.Loadout.GrenadeBuyButton.Interactable);
        Assert.All(rig.Loadout.Controller.UnlockButtons, b => Assert.False(b.ActiveSelf));

        // A second press takes nothing, and the offer stays hidden when the screen is shown again.
        rig.Loadout.Controller.UnlockAllWithCash();
        // The button is hidden by now, so the call above goes to the controller itself. A start of
        // 42000 has to stay at 12000.
        Assert.Equal(cash - 30000, rig.Cash);
        // Going away and back makes the loadout show itself anew, so the offer must stay hidden
        // because of the stored unlock and not just because of the click.
        rig.Click(rig.Preview.StoreTab);
        rig.Click(rig.Preview.LoadoutTab);
        Assert.All(rig.Loadout.Controller.UnlockButtons, b => Assert.False(b.ActiveSelf));

        // The weapon store offers equip for every weapon now, never buy.
        rig.Click(rig.Preview.StoreTab);
        // One NEXT per weapon visits each of them once and ends where it began. The weapon's name
        // is the message of the BUY check, to tell which one failed.
        for (int i = 0; i < rig.Screen.AlWeapons.Length; i++)
        {
            Assert.False(rig.Store.BuyButton.SceneObject.ActiveSelf, rig.Screen.CurrentWeaponName);
            Assert.Equal(rig.Screen.CurrentWeaponName != "AK47", rig.Store.EquipButton.SceneObject.ActiveSelf);
            rig.Click(rig.Store.NextButton);
        }
        rig.Click(rig.Store.ItemsTab);
        Assert.False(rig.Store.GrenadeBuyButton.Interactable);
    }

    /// <summary>
    /// LoadoutGrenade is the same purchase as Grenade, made from the loadout's button, which has
    /// its own total label and its own message.
    /// </summary>
    public enum Item { Grenade, Armor, LoadoutGrenade }

    //  item                  | cash | cash after | stock after | total text
    [Theory]
    [InlineData(Item.Grenade, 800, 0, 5, "TOTAL GRENADE: 5")]
    [InlineData(Item.Grenade, 799, 799, 2, "TOTAL GRENADE: 2")]
    [InlineData(Item.LoadoutGrenade, 2000, 1200, 5, "TOTAL GRENADE: 5")]
    [InlineData(Item.Armor, 1300, 100, 1, "TOTAL ARMOR: 1")]
    [InlineData(Item.Armor, 1199, 1199, 0, "TOTAL ARMOR: 0")]
    public void Grenades_and_armor_sell_in_their_quantity_for_their_price(Item item, int cash, int cashAfter, int stockAfter, string total)
    {
        // The stock starts at 2 grenades and 0 armor. A purchase adds 3 grenades for 800 or 1
        // armor for 1200: 2000 leaves 1200 and 5 grenades, 1300 leaves 100 and 1 armor. With 799
        // or 1199 nothing changes.
        using var rig = new StoreRig(cash);
        rig.Click(rig.Store.ItemsTab);
        Assert.Equal(("PRICE 800", "QUANTITY 3", "TOTAL GRENADE: 2"),
            (StoreRig.TextOf(rig.Screen.GrenadePriceText), StoreRig.TextOf(rig.Screen.GrenadeCountText), StoreRig.TextOf(rig.Screen.TotalGrenadeText)));
        Assert.Equal(("PRICE 1200", "QUANTITY 1", "TOTAL ARMOR: 0"),
            (StoreRig.TextOf(rig.Screen.AmorPriceText), StoreRig.TextOf(rig.Screen.ArmorCountText), StoreRig.TextOf(rig.Screen.TotalAmorText)));

        // Holds the total from the screen the purchase was made on, since the store and the
        // loadout each have their own label.
        string shown;
        if (item == Item.LoadoutGrenade)
        {
            rig.Click(rig.Preview.LoadoutTab);
            rig.Click(rig.Loadout.GrenadeBuyButton);
            shown = StoreRig.TextOf(rig.Loadout.Controller.TotalGrenadeText);
        }
        else
        {
            rig.Click(item == Item.Grenade ? rig.Store.GrenadeBuyButton : rig.Store.ArmorBuyButton);
            shown = StoreRig.TextOf(item == Item.Grenade ? rig.Screen.TotalGrenadeText : rig.Screen.TotalAmorText);
        }
        Assert.Equal(cashAfter, rig.Cash);
        // The stock comes from the inventory and the shown total from the label, so a label that
        // lags behind its stock is caught.
        Assert.Equal(stockAfter, item == Item.Armor ? rig.Inventory.GetArmorCount() : rig.Inventory.GetGrenadeCount());
        Assert.Equal(total, shown);
        // The table has no column for success: a row whose cash goes down is a paid one.
        bool paid = cashAfter < cash;
        string expected = !paid ? "NOT ENOUGH CASH"
            : "CONGRATULATIONS";
        Assert.Equal(expected, StoreRig.TextOf(rig.PopUp.popUpTitleText));
        if (paid)
        {
            // Each way of buying has its own wording, so the message also shows which purchase
            // ran.
            Assert.Equal(item switch
            {
                Item.Grenade => "Grenades purchased successfully",
                Item.Armor => "Amor successfully purchased ",
                _ => "GRENADES PURCHASED SUCCESSFULLY AND ADDED INTO YOUR INVENTORY.",
            }, StoreRig.TextOf(rig.PopUp.MsgText));
        }
    }

    //  pack | cash | cash after | kits after | not enough
    [Theory]
    [InlineData(0, 500, 0, 3, false)]
    [InlineData(1, 1000, 0, 5, false)]
    [InlineData(1, 999, 999, 2, true)]
    [InlineData(2, 1600, 100, 7, false)]
    public void Medical_kits_sell_in_three_packs(int pack, int cash, int cashAfter, int kitsAfter, bool notEnough)
    {
        // The player starts with 2 kits. The first pack adds 1 for 500, the second 3 for 1000 (2 +
        // 3 = 5), the third 5 for 1500 (1600 leaves 100, and 2 + 5 = 7). With 999 the second pack
        // is refused.
        using var rig = new StoreRig(cash);
        rig.Click(rig.Store.ItemsTab);
        rig.Click(rig.Store.MediKitsButton);
        var kits = rig.Store.MediKits;
        // Counts, prices and PackButtons share one order, so index 1 is the pack of 3 for 1000 in
        // all of them.
        Assert.Equal(new[] { "1", "3", "5" }, kits.Controller.mediKitPackCount.Select(t => t.Text));
        Assert.Equal(new[] { "500", "1000", "1500" }, kits.Controller.mediKitPackPrice.Select(t => t.Text));
        Assert.Equal("2", StoreRig.TextOf(kits.Controller.mediKitTotal));

        rig.Click(kits.PackButtons[pack]);
        Assert.Equal(cashAfter, rig.Cash);
        // Kits are held by the StoreManager beside the cash, unlike grenades and armor, which the
        // weapon inventory counts.
        Assert.Equal(kitsAfter, rig.Wallet.GetMediKit());
        Assert.Equal(cashAfter.ToString(), StoreRig.TextOf(kits.Controller.TotalCoins));
        Assert.Equal(kitsAfter.ToString(), StoreRig.TextOf(kits.Controller.mediKitTotal));
        Assert.Equal(notEnough, kits.Controller.NotEnoughCoins!.ActiveSelf);
        // The kit store has its own panel, not the menu's pop-up.
        Assert.Empty(rig.PopUps);
        if (notEnough) rig.Click(kits.NotEnoughOkButton);
        // Holds on both paths: the panel was never opened after a purchase, and OK has closed it
        // after a refusal.
        Assert.False(kits.Controller.NotEnoughCoins!.ActiveSelf);
        rig.Click(kits.BackButton);
        Assert.False(kits.Root.ActiveSelf);
    }

    [Fact]
    public void The_bars_show_each_weapons_own_figures()
    {
        using var rig = new StoreRig();
        var table = WeaponTable.Of(rig.Engine);
        var seen = new List<(string Name, float Damage, float Pellets)>();
        for (int i = 0; i < rig.Screen.AlWeapons.Length; i++)
        {
            string name = rig.Screen.CurrentWeaponName;
            var figures = table.Find(name)!;
            // The expected bars come from WeaponStats.Fill on a fresh object. The test therefore
            // shows that each bar gets the right figure of the right weapon, not that the
            // conversion itself is right.
            var expected = new WeaponsStoreController.Weapons();
            WeaponStats.Fill(expected, figures);
            Assert.Equal(expected.DamageBar, rig.Screen.damageBar!.FillAmount, 1e-5f);
            Assert.Equal(expected.AccuracyBar, rig.Screen.AccuracyBar!.FillAmount, 1e-5f);
            Assert.Equal(expected.ReloadBar, rig.Screen.ReloadBar!.FillAmount, 1e-5f);
            Assert.Equal(expected.FireRateBar, rig.Screen.FireRateBar!.FillAmount, 1e-5f);
            // For clip size and projectiles the bar shows the converted value, while the text
            // beside it is the plain count, checked below.
            Assert.Equal(expected.ClipSize, rig.Screen.ClipSizeBar!.FillAmount, 1e-5f);
            Assert.Equal(expected.Projectiles, rig.Screen.ProjectileBar!.FillAmount, 1e-5f);
            Assert.Equal($"{expected.DamagePrcnt}%", StoreRig.TextOf(rig.Screen.DamagePrcnt));
            Assert.Equal($"{expected.FireRatePrcnt}%", StoreRig.TextOf(rig.Screen.FireRatePrcnt));
            // The two counts are the weapon's own figures, as plain numbers.
            Assert.Equal(figures.Clip.ToString(), StoreRig.TextOf(rig.Screen.ClipSizePrcnt));
            Assert.Equal(figures.Pellets.ToString(), StoreRig.TextOf(rig.Screen.ProjectilePrcnt));
            // Noted before NEXT is clicked, since the bars then change to the next weapon.
            seen.Add((name, rig.Screen.damageBar.FillAmount, rig.Screen.ProjectileBar.FillAmount));
            rig.Click(rig.Store.NextButton);
        }
        // Also fixes the order of the stand, and shows that the loop met each weapon once.
        Assert.Equal(new[] { "MP5", "AK47", "M4", "Shotgun", "Sniper" }, seen.Select(s => s.Name));
        // The figures differ between the guns, so the bars do: the shotgun fires most pellets, the sniper hits hardest.
        Assert.Equal("Shotgun", seen.MaxBy(s => s.Pellets).Name);
        Assert.Equal("Sniper", seen.MaxBy(s => s.Damage).Name);
    }

    [Fact]
    public void The_display_model_turns_and_follows_the_shown_weapon()
    {
        using var rig = new StoreRig();
        var display = rig.Store.Display!;
        // Fails when no model or more than one is visible, so each call also checks that the
        // former weapon's model has gone.
        SceneObject Shown() => Assert.Single(display.Models, m => m.ActiveInHierarchy);
        Assert.Equal("MP5", Shown().Name);

        float before = display.Turntable.Angle;
        var yawBefore = display.Turntable.Transform.LocalRotation;
        rig.Host.StepSeconds(1f);
        // Over one second the angle has to grow by DegreesPerSecond, give or take 1 degree.
        Assert.Equal(display.Turntable.DegreesPerSecond, display.Turntable.Angle - before, 1f);
        // The angle is only a number; this checks that the turn reaches the transform and so the
        // model.
        Assert.NotEqual(yawBefore, display.Turntable.Transform.LocalRotation);

        rig.Click(rig.Store.NextButton);
        Assert.Equal("AK47", Shown().Name);
        // From AK47 the first click back gives MP5 and the second goes round to the last weapon,
        // Sniper.
        rig.Click(rig.Store.PreviousButton);
        rig.Click(rig.Store.PreviousButton);
        Assert.Equal("Sniper", Shown().Name);

        // The item page and another screen take the model off the stand; coming back puts it there again.
        rig.Click(rig.Store.ItemsTab);
        // ActiveInHierarchy is false for a model under a hidden parent too, so it doesn't matter
        // which of the two was switched off.
        Assert.DoesNotContain(display.Models, m => m.ActiveInHierarchy);
        rig.Click(rig.Store.WeaponsTab);
        // The stand comes back with the weapon last shown and not with the first one.
        Assert.Equal("Sniper", Shown().Name);
        rig.Click(rig.Preview.LoadoutTab);
        Assert.DoesNotContain(display.Models, m => m.ActiveInHierarchy);
        rig.Click(rig.Preview.StoreTab);
        Assert.Equal("Sniper", Shown().Name);
    }

    [Fact]
    public void Display_models_are_the_held_models_without_hands_centred_on_the_table()
    {
        using var rig = new StoreRig();
        var table = WeaponTable.Of(rig.Engine);
        foreach (var model in rig.Store.Display!.Models)
        {
            // A held model is built here from the same table entry, to compare with the display
            // model part by part.
            var held = new SceneObject("Held " + model.Name);
            ViewModelBuilder.Build(held, table.Find(model.Name)!.View);
            // Drops the parts whose names begin with "Left " or "Right ", the hands, which the
            // display model must not have.
            var heldParts = Parts(held).Where(p => !p.StartsWith("Left ") && !p.StartsWith("Right ")).ToList();
            // Without this, two empty lists would count as equal and the comparison below would
            // prove nothing.
            Assert.NotEmpty(heldParts);
            // Names, shapes, colours and their order have to agree. Positions aren't compared,
            // since the display model is moved to the centre.
            Assert.Equal(heldParts, Parts(model));

            // Every part is within reach of the table's axis: the model is centred on it.
            var axis = rig.Store.Display.Turntable.Transform;
            // All models but the shown one are inactive, so their parts are found only with
            // includeInactive.
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // Measured in the turntable's own space, so its place and current turn don't
                // matter. X and Z give the distance from the axis, below 0.9, and Y the height,
                // within 0.4 up or down.
                var p = axis.InverseTransformPoint(r.Transform.Position);
                Assert.True(new Vector2(p.X, p.Z).Length() < 0.9f && MathF.Abs(p.Y) < 0.4f, $"{model.Name}/{r.Name} at {p}");
            }
            // Removed at once, so held models don't pile up in the scene from one round to the
            // next.
            held.DestroyNow();
        }
    }

    /// <summary>
    /// Turns each mesh part into one line of name, shape and colour, so that a failed comparison
    /// shows which part differs.
    /// </summary>
    private static List<string> Parts(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => $"{r.Name}:{r.Shape}:{r.Color}").ToList();
}
