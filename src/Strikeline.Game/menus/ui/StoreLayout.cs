/*
 * Lays out the weapon store under one root object and connects it to a WeaponUIController, which
 * receives the texts, bars, buttons and pages as fields and the clicks as handlers. Build adds the
 * controller first, then makes the tabs, the weapon page through WeaponPage and StatRow, and the
 * item page through ItemCard and DrawIcon. It ends by hiding the item page and returning the
 * pieces as StoreParts. Only construction happens here: prices, counts and purchases are left to
 * the controller, so a new text or button must be both created here and assigned to it.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>What the weapon store screen is made of, for whoever places it and for tests.</summary>
public sealed class StoreParts
{
    /// <summary>
    /// Everything but Display is required, so an initializer that leaves a part out does not
    /// compile.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required WeaponUIController Controller { get; init; }
    public required SceneObject WeaponsPage { get; init; }
    public required SceneObject ItemsPage { get; init; }
    public required UiButton WeaponsTab { get; init; }
    public required UiButton ItemsTab { get; init; }
    public required UiButton PreviousButton { get; init; }
    public required UiButton NextButton { get; init; }
    public required UiButton BuyButton { get; init; }
    public required UiButton EquipButton { get; init; }
    public required UiButton GrenadeBuyButton { get; init; }
    public required UiButton ArmorBuyButton { get; init; }
    public required UiButton MediKitsButton { get; init; }
    public required MediKitParts MediKits { get; init; }
    /// <summary>
    /// Null when the screen was built without display models.
    /// </summary>
    public WeaponDisplayParts? Display { get; init; }
}

/// <summary>
/// Builds the weapon store screen on a root object: the weapon page (name, price, six statistic bars,
/// buy or equip, arrows either side of the stand) and the item page (grenades, armor, and the
/// medical-kit store). The left half is the panel; the right half is left clear for the display
/// models, which stand in the world in front of the menu's camera.
/// </summary>
public static class StoreLayout
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downward: (0, 0) is the top left and
    /// (0.5, 1) the bottom middle. Offsets from a top anchor are therefore positive, and those from
    /// a bottom anchor negative.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);

    /// <summary>Top of the screen's content: the menu's own bar sits above it.</summary>
    public const float Top = 96f;

    /// <summary>
    /// Throws when root is null. Display and menu are optional: without a display the controller's
    /// AlWeapons is left untouched, and the menu reference is passed on even when null.
    /// </summary>
    public static StoreParts Build(SceneObject root, WeaponDisplayParts? display = null, IStoreMenu? menu = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The scope is disposed when the method returns, so everything below is created inside it.
        using var _ = root.Engine.Construct();
        UiRect.Of(root).Stretch();
        // Added before any button or page, because the click handlers and WeaponPage need the
        // instance. Its fields fill up as the parts are made.
        var c = root.AddComponent<WeaponUIController>();
        c.ref_MainUIController = menu;
        if (display != null) c.AlWeapons = display.Models;

        // Positions are centres. The tabs span x 790 to 970 and 982 to 1162, leaving a gap of 12,
        // and y 101 to 147, which keeps them above the item cards that begin at 184.
        var weaponsTab = HudStyle.Button("WeaponsTab", root, "WEAPONS", HudStyle.ButtonLook.Primary, TopLeft, new Vector2(880f, Top + 28f), new Vector2(180f, 46f));
        var itemsTab = HudStyle.Button("ItemsTab", root, "ITEMS", HudStyle.ButtonLook.Secondary, TopLeft, new Vector2(1072f, Top + 28f), new Vector2(180f, 46f));
        // The flag is true for the item page, so exactly one tab is lit after each event.
        c.PageShown += items => { Light(weaponsTab, !items); Light(itemsTab, items); };
        weaponsTab.OnClick += c.WeaponsScreen;
        itemsTab.OnClick += c.WeaponStoreMain;

        var weapons = HudStyle.Node("WeaponsPage", root).Stretch().SceneObject;
        var (buy, equip, previous, next) = WeaponPage(weapons, c);

        var items = HudStyle.Node("ItemsPage", root).Stretch().SceneObject;
        // ItemCard returns its button without a handler and its three texts empty; the caller
        // decides who fills them and what a click does.
        var grenadeBuy = ItemCard(items, "GrenadeCard", "GRENADES", 240f, Icon.Grenade, out var gPrice, out var gCount, out var gTotal);
        c.GrenadePriceText = gPrice;
        c.GrenadeCountText = gCount;
        c.TotalGrenadeText = gTotal;
        c.GrenadePurchaseButton = grenadeBuy;
        grenadeBuy.OnClick += c.PurchaseGrenade;
        var armorBuy = ItemCard(items, "ArmorCard", "ARMOR", 640f, Icon.Armor, out var aPrice, out var aCount, out var aTotal);
        c.AmorPriceText = aPrice;
        c.ArmorCountText = aCount;
        c.TotalAmorText = aTotal;
        armorBuy.OnClick += c.PurchaseArmor;
        var kitsButton = ItemCard(items, "MediKitCard", "MEDICAL KITS", 1040f, Icon.MediKit, out var kPrice, out var kCount, out var kTotal);
        // The medical-kit card's texts are not given to the controller. They are literals, so a
        // change to the pack sizes or the lowest price must be repeated here.
        kPrice.Text = "PACKS OF 1, 3 OR 5";
        kCount.Text = "FROM 500 CASH";
        kTotal.Text = "HEAL DURING A LEVEL";
        HudStyle.LabelOf(kitsButton).Text = "OPEN";

        // The kit store hangs from the screen's root and not from the item page, so its visibility
        // is not tied to that page. The card's button only opens it.
        var kits = MediKitLayout.Build(new SceneObject("MediKitStore", root));
        kitsButton.OnClick += () => kits.Root.SetActive(true);

        c.WeaponsPage = weapons;
        c.ItemsPage = items;
        // The screen starts on the weapon page, which agrees with the Primary and Secondary looks
        // the tabs were given above.
        items.SetActive(false);
        return new StoreParts
        {
            Root = root,
            Controller = c,
            WeaponsPage = weapons,
            ItemsPage = items,
            WeaponsTab = weaponsTab,
            ItemsTab = itemsTab,
            PreviousButton = previous,
            NextButton = next,
            BuyButton = buy,
            EquipButton = equip,
            GrenadeBuyButton = grenadeBuy,
            ArmorBuyButton = armorBuy,
            MediKitsButton = kitsButton,
            MediKits = kits,
            Display = display,
        };
    }

    /// <summary>The shown page's tab is lit in the accent colour.</summary>
    private static void Light(UiButton tab, bool on)
    {
        // Relies on the tab's object carrying a UiImage; without one this line throws. Plate and
        // label change together so that the text keeps its contrast.
        tab.GetComponent<UiImage>()!.Color = on ? HudStyle.Accent : HudStyle.Secondary;
        HudStyle.LabelOf(tab).Color = on ? HudStyle.OnAccent : HudStyle.Light;
    }

    /// <summary>
    /// Builds the panel and the two arrows. Texts, bars, both panel buttons and the badge go
    /// straight into the controller's fields; the four buttons are also returned, for StoreParts.
    /// </summary>
    private static (UiButton Buy, UiButton Equip, UiButton Previous, UiButton Next) WeaponPage(SceneObject page, WeaponUIController c)
    {
        var box = HudStyle.Image("WeaponPanel", page, HudStyle.Box, HudStyle.BoxRadius);
        // Half the height equals the offset, 282, so the panel's upper edge falls exactly on Top:
        // it covers y 96 to 660 and x 40 to 520. Change the two numbers together.
        box.Rect.At(TopLeft, new Vector2(280f, Top + 282f), new Vector2(480f, 564f));
        var b = box.SceneObject;

        c.WeaponNameText = HudStyle.Text("WeaponNameText", b, "MP5", 40f, HudStyle.Light, bold: true);
        c.WeaponNameText.Rect.At(TopMiddle, new Vector2(0f, 46f), new Vector2(440f, 52f));
        HudStyle.Image("Rule", b, HudStyle.Accent, 2f).Rect.At(TopMiddle, new Vector2(0f, 80f), new Vector2(84f, 4f));

        var priceRow = HudStyle.Image("PriceRow", b, HudStyle.Row, 12f);
        priceRow.Rect.At(TopMiddle, new Vector2(0f, 122f), new Vector2(420f, 46f));
        // Caption and amount fill the same inset area and are kept apart by their left and right
        // alignment alone.
        HudStyle.Text("Label", priceRow.SceneObject, "PRICE", HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft).Rect.Inset(18f, 0f);
        c.WeaponPriceText = HudStyle.Text("WeaponPriceText", priceRow.SceneObject, "0", 26f, HudStyle.Accent, bold: true, TextAlign.MiddleRight);
        c.WeaponPriceText.Rect.Inset(18f, 0f);

        // StatRow moves y on by 50 each time, giving rows at 172, 222, 272, 322, 372 and 422. The
        // last track ends near 449 and the buttons start at 485 in the 564-high panel, so a
        // seventh row would run into them.
        float y = 172f;
        (c.damageBar, c.DamagePrcnt) = StatRow(b, "Damage", "DAMAGE", ref y);
        (c.AccuracyBar, c.AccuracyPrcnt) = StatRow(b, "Accuracy", "ACCURACY", ref y);
        (c.ReloadBar, c.ReloadPrcnt) = StatRow(b, "Reload", "RELOAD SPEED", ref y);
        (c.FireRateBar, c.FireRatePrcnt) = StatRow(b, "FireRate", "FIRE RATE", ref y);
        (c.ClipSizeBar, c.ClipSizePrcnt) = StatRow(b, "ClipSize", "CLIP SIZE", ref y);
        (c.ProjectileBar, c.ProjectilePrcnt) = StatRow(b, "Projectile", "PROJECTILES", ref y);

        // Buy, equip and the badge occupy one identical rectangle. None is hidden here; the
        // controller holds all three and which one shows is up to it.
        var buy = HudStyle.Button("WeaponPurchaseButton", b, "BUY", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(300f, 58f));
        var equip = HudStyle.Button("EquipedButton", b, "EQUIP", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(300f, 58f));
        var badge = HudStyle.Image("EquippedBadge", b, HudStyle.Row, HudStyle.ButtonRadius);
        badge.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(300f, 58f));
        HudStyle.Text("Label", badge.SceneObject, "EQUIPPED", 22f, HudStyle.Accent, bold: true).Rect.Stretch();
        c.WeaponPurchaseButton = buy;
        c.EquipedButton = equip;
        c.EquippedBadge = badge.SceneObject;
        buy.OnClick += c.PurchaseWeapon;
        equip.OnClick += c.EquipWeapon;

        // Either side of the stand.
        var previous = HudStyle.Button("PreviousWeapon", page, "<", HudStyle.ButtonLook.Secondary, TopLeft, new Vector2(600f, Top + 284f), new Vector2(60f, 96f));
        var next = HudStyle.Button("NextWeapon", page, ">", HudStyle.ButtonLook.Secondary, TopLeft, new Vector2(1220f, Top + 284f), new Vector2(60f, 96f));
        HudStyle.LabelOf(previous).FontSize = 34f;
        HudStyle.LabelOf(next).FontSize = 34f;
        previous.OnClick += c.PreWeapon;
        next.OnClick += c.NextWeopon;
        return (buy, equip, previous, next);
    }

    /// <summary>A statistic: its caption and number over a thin track with its fill.</summary>
    private static (UiImage Bar, UiText Value) StatRow(SceneObject box, string name, string caption, ref float y)
    {
        const float width = 420f;
        HudStyle.Text(name + "Label", box, caption, 16f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft)
            .Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(width, 22f));
        var value = HudStyle.Text(name + "Prcnt", box, "0", 18f, HudStyle.Light, bold: true, TextAlign.MiddleRight);
        value.Rect.At(TopMiddle, new Vector2(0f, y), new Vector2(width, 22f));
        var track = HudStyle.Image(name + "Track", box, new Color(1f, 1f, 1f, 0.12f), 4f);
        track.Rect.At(TopMiddle, new Vector2(0f, y + 22f), new Vector2(width, 9f));
        // The fill is a child stretched over its track, so its length is set through FillAmount
        // alone, with no resizing. It starts empty, matching the "0" beside it.
        var bar = HudStyle.Image(name + "Bar", track.SceneObject, HudStyle.Accent, 4f);
        bar.Rect.Stretch();
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        y += 50f;
        return (bar, value);
    }

    private enum Icon { Grenade, Armor, MediKit }

    /// <summary>A card of the item page: title, a drawn icon, three lines of text and its button.</summary>
    private static UiButton ItemCard(SceneObject page, string name, string title, float x, Icon icon, out UiText price, out UiText count, out UiText total)
    {
        var card = HudStyle.Image(name, page, HudStyle.Box, HudStyle.BoxRadius);
        // x is the card's centre. Callers pass 240, 640 and 1040, and with a width of 360 that
        // leaves gaps of 40: the first card ends at 420 and the second starts at 460.
        card.Rect.At(TopLeft, new Vector2(x, Top + 318f), new Vector2(360f, 460f));
        var b = card.SceneObject;
        HudStyle.Text("Title", b, title, 28f, HudStyle.Accent, bold: true).Rect.At(TopMiddle, new Vector2(0f, 42f), new Vector2(320f, 40f));
        DrawIcon(b, icon);
        price = HudStyle.Text("PriceText", b, "", 22f, HudStyle.Light, bold: true);
        price.Rect.At(TopMiddle, new Vector2(0f, 246f), new Vector2(320f, 30f));
        count = HudStyle.Text("CountText", b, "", 18f, HudStyle.TextDim, bold: true);
        count.Rect.At(TopMiddle, new Vector2(0f, 280f), new Vector2(320f, 26f));
        total = HudStyle.Text("TotalText", b, "", 20f, HudStyle.Accent, bold: true);
        total.Rect.At(TopMiddle, new Vector2(0f, 322f), new Vector2(320f, 28f));
        return HudStyle.Button("BuyButton", b, "BUY", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(240f, 56f));
    }

    private static void DrawIcon(SceneObject card, Icon icon)
    {
        // A corner radius of 60 on a 120 square turns the plate into a circle.
        var plate = HudStyle.Image("Icon", card, HudStyle.Row, 60f);
        plate.Rect.At(TopMiddle, new Vector2(0f, 150f), new Vector2(120f, 120f));
        var p = plate.SceneObject;
        var centre = new Vector2(0.5f);
        switch (icon)
        {
            case Icon.Grenade:
                HudStyle.Image("Body", p, new Color(0.36f, 0.42f, 0.24f), 32f).Rect.At(centre, new Vector2(0f, 8f), new Vector2(60f, 70f));
                HudStyle.Image("Fuse", p, new Color(0.6f, 0.62f, 0.64f), 3f).Rect.At(centre, new Vector2(0f, -32f), new Vector2(24f, 14f));
                HudStyle.Image("Spoon", p, new Color(0.6f, 0.62f, 0.64f), 3f).Rect.At(centre, new Vector2(16f, -18f), new Vector2(8f, 34f));
                HudStyle.Image("Ring", p, new Color(0.8f, 0.62f, 0.25f), 8f).Rect.At(centre, new Vector2(-20f, -36f), new Vector2(16f, 16f));
                break;
            case Icon.Armor:
                HudStyle.Image("Vest", p, HudStyle.Armor, 14f).Rect.At(centre, new Vector2(0f, 4f), new Vector2(66f, 74f));
                // The collar spans y -41 to -19, across the vest's upper edge at -33. It reads as
                // a neck opening only when laid over the vest, so keep it after that call.
                HudStyle.Image("Collar", p, new Color(0.09f, 0.11f, 0.14f), 10f).Rect.At(centre, new Vector2(0f, -30f), new Vector2(30f, 22f));
                HudStyle.Image("Plate", p, new Color(0.6f, 0.78f, 1f), 6f).Rect.At(centre, new Vector2(0f, 10f), new Vector2(38f, 34f));
                break;
            // Covers MediKit and also any value added to Icon without a case of its own.
            default:
                HudStyle.Image("Case", p, HudStyle.Light, 12f).Rect.At(centre, Vector2.Zero, new Vector2(70f, 62f));
                // Two bars of 14 by 40 and 40 by 14 share one centre and form the cross.
                HudStyle.Image("CrossUpright", p, HudStyle.HealthLow, 2f).Rect.At(centre, Vector2.Zero, new Vector2(14f, 40f));
                HudStyle.Image("CrossBar", p, HudStyle.HealthLow, 2f).Rect.At(centre, Vector2.Zero, new Vector2(40f, 14f));
                break;
        }
    }
}
