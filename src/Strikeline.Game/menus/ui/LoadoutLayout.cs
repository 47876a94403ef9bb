/*
 * Builds the loadout screen under a root object and wires its buttons to the WeaponSelectionUI
 * component it adds there. Build makes the component first, then one card per weapon name, the
 * grenade row and the unlock offer, and hands the finished objects to the component's fields.
 * Weapon prices and grenade stock start as empty texts; the component's Refresh fills them and
 * picks the visible button when the screen starts, is enabled again or completes a purchase. The
 * returned LoadoutParts refers to the same objects, so caller and component share one set of
 * cards.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>What the loadout screen is made of.</summary>
public sealed class LoadoutParts
{
    public required SceneObject Root { get; init; }
    public required WeaponSelectionUI Controller { get; init; }
    public required IReadOnlyList<WeaponSelectionUI.Card> Cards { get; init; }
    public required UiButton GrenadeBuyButton { get; init; }
    public required UiButton UnlockAllButton { get; init; }

    /// <summary>
    /// Compares names exactly and takes the first match; a name without a card throws
    /// InvalidOperationException rather than giving null.
    /// </summary>
    public WeaponSelectionUI.Card Card(string weaponName) => Cards.First(c => c.WeaponName == weaponName);
}

/// <summary>
/// Builds the loadout screen on a root object: a card per weapon of the catalogue (name, price, buy
/// or equip), the grenade offer and the offer of every weapon at once.
/// </summary>
public static class LoadoutLayout
{
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static LoadoutParts Build(SceneObject root, IReadOnlyList<string> weaponNames, IStoreMenu? menu = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(weaponNames);
        using var _ = root.Engine.Construct();
        UiRect.Of(root).Stretch();
        var c = root.AddComponent<WeaponSelectionUI>();
        // Null is allowed: the component then looks for an IStoreMenu itself when it starts.
        c.ref_MainUIController = menu;

        // Opaque: the world behind the menu (the store's stand) would show through.
        var box = HudStyle.Image("LoadoutPanel", root, new Color(HudStyle.Box.R, HudStyle.Box.G, HudStyle.Box.B), HudStyle.BoxRadius);
        // 290 is half the box's height of 580, which puts its top edge at StoreLayout.Top; change
        // the two together.
        box.Rect.At(Vector2.Zero, new Vector2(640f, StoreLayout.Top + 290f), new Vector2(1200f, 580f));
        var b = box.SceneObject;
        HudStyle.Title(b, "LOADOUT", width: 600f);

        const float cardWidth = 212f, gap = 14f;
        var cards = new WeaponSelectionUI.Card[weaponNames.Count];
        for (int i = 0; i < cards.Length; i++)
        {
            // Declared inside the loop so that each card's click handlers capture their own name.
            string weapon = weaponNames[i];
            // Centres the row in the box. Cards are 226 units apart, so five sit at -452, -226, 0,
            // 226 and 452 and take 1116 of the box's 1200 units; the box does not grow with the
            // list.
            float x = (i - (cards.Length - 1) * 0.5f) * (cardWidth + gap);
            var cardImage = HudStyle.Image($"Card_{weapon}", b, HudStyle.Row, 14f);
            cardImage.Rect.At(TopMiddle, new Vector2(x, 240f), new Vector2(cardWidth, 220f));
            var p = cardImage.SceneObject;
            HudStyle.Text("Name", p, weapon, 28f, HudStyle.Light, bold: true).Rect.At(TopMiddle, new Vector2(0f, 40f), new Vector2(190f, 36f));
            var price = HudStyle.Text("PriceText", p, "", 22f, HudStyle.Accent, bold: true);
            price.Rect.At(TopMiddle, new Vector2(0f, 90f), new Vector2(190f, 28f));
            // Buy, equip and the badge share one place on the card. Refresh keeps one of them
            // active: buy when not owned, equip when owned but not equipped, the badge when both.
            var buy = HudStyle.Button("BuyButton", p, "BUY", HudStyle.ButtonLook.Primary, Bottom, new Vector2(0f, -40f), new Vector2(170f, 48f));
            var equip = HudStyle.Button("EquipButton", p, "EQUIP", HudStyle.ButtonLook.Primary, Bottom, new Vector2(0f, -40f), new Vector2(170f, 48f));
            var badge = HudStyle.Image("EquippedBadge", p, HudStyle.Row, HudStyle.ButtonRadius);
            badge.Rect.At(Bottom, new Vector2(0f, -40f), new Vector2(170f, 48f));
            HudStyle.Text("Label", badge.SceneObject, "EQUIPPED", 19f, HudStyle.Accent, bold: true).Rect.Stretch();
            buy.OnClick += () => c.PurchaseWeapon(weapon);
            equip.OnClick += () => c.EquipWeapon(weapon);
            cards[i] = new WeaponSelectionUI.Card { WeaponName = weapon, PriceText = price, BuyButton = buy, EquipButton = equip, EquippedBadge = badge.SceneObject };
        }
        // The names must be catalogue names, since Refresh uses them as keys; an unowned name the
        // catalogue lacks is priced 0 and reads FREE.
        c.Cards = cards;

        // The grenade offer on the left of the bottom row, the unlock-all offer on the right.
        var grenades = HudStyle.Image("GrenadeRow", b, HudStyle.Row, 14f);
        grenades.Rect.At(TopMiddle, new Vector2(-300f, 450f), new Vector2(560f, 96f));
        var g = grenades.SceneObject;
        HudStyle.Text("Title", g, "GRENADES", 22f, HudStyle.Light, bold: true, TextAlign.MiddleLeft).Rect.At(Vector2.Zero, new Vector2(120f, 30f), new Vector2(200f, 30f));
        c.TotalGrenadeText = HudStyle.Text("TotalGrenadeText", g, "", 17f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        c.TotalGrenadeText.Rect.At(Vector2.Zero, new Vector2(120f, 64f), new Vector2(200f, 24f));
        var offer = HudStyle.Text("OfferText", g, "", 18f, HudStyle.Accent, bold: true);
        offer.Rect.At(new Vector2(0.5f), new Vector2(40f, 0f), new Vector2(160f, 30f));
        var grenadeBuy = HudStyle.Button("GrenadeBuyButton", g, "BUY", HudStyle.ButtonLook.Primary, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(130f, 50f));
        grenadeBuy.OnClick += c.PurchaseGrenade;
        // Refresh turns this button off while every weapon is unlocked.
        c.GrenadePurchaseButton = grenadeBuy;
        c.GrenadeOfferText = offer;

        var unlockCaption = HudStyle.Text("UnlockCaption", b, "EVERY WEAPON, AND GRENADES THAT NEVER RUN OUT", 15f, HudStyle.TextDim, bold: true);
        unlockCaption.Rect.At(TopMiddle, new Vector2(300f, 418f), new Vector2(540f, 22f));
        // The label uses the same constant UnlockAllWithCash charges, so the price shown and the
        // price taken agree.
        var unlock = HudStyle.Button("UnlockAllButton", b, $"UNLOCK ALL WEAPONS: {StorePopUps.UnlockAllPrice}", HudStyle.ButtonLook.Offer, TopMiddle, new Vector2(300f, 464f), new Vector2(480f, 60f));
        unlock.OnClick += c.UnlockAllWithCash;
        // The caption is listed with the button so that both disappear together once the offer is
        // bought.
        c.UnlockButtons = [unlock.SceneObject, unlockCaption.SceneObject];

        return new LoadoutParts { Root = root, Controller = c, Cards = cards, GrenadeBuyButton = grenadeBuy, UnlockAllButton = unlock };
    }
}
