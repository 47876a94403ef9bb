/*
 * Assembles the medical-kit purchase panel under a root object the caller supplies, and binds its
 * buttons to a StoreController added to that same root. Build creates the visuals through
 * HudStyle, puts the value texts and notice panels into the controller's fields, and subscribes
 * the controller's methods to the clicks. ReadOut and Notice are its helpers for the value rows
 * and the message panels. The finished pieces go back as MediKitParts, so a caller can rebind a
 * button or show the root without searching the object tree.
 */
using System.Numerics;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Menus.Ui;

/// <summary>What the medical-kit store panel is made of.</summary>
public sealed class MediKitParts
{
    public required SceneObject Root { get; init; }
    public required StoreController Controller { get; init; }
    /// <summary>
    /// Indexed by pack: the button at index i passes i to the controller's MediKitClicked.
    /// </summary>
    public required UiButton[] PackButtons { get; init; }
    public required UiButton VideoButton { get; init; }
    public required UiButton BackButton { get; init; }
    public required UiButton NotEnoughOkButton { get; init; }
    public required UiButton RewardOkButton { get; init; }
}

/// <summary>
/// Builds the medical-kit store over the screen it is opened from: the cash and the kits owned, three
/// packs with their buy buttons, the video offer, and its own not-enough-cash and reward panels.
/// Built hidden; showing the root opens it.
/// </summary>
public static class MediKitLayout
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downward, so offsets from TopMiddle are
    /// positive and those from Bottom negative to stay inside the box.
    /// </summary>
    private static readonly Vector2 TopMiddle = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static MediKitParts Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Stays open until Build returns, so hiding the root at the end still happens inside this
        // scope.
        using var _ = root.Engine.Construct();
        UiRect.Of(root).Stretch();
        HudStyle.FullScreenBackdrop("Backdrop", root, HudStyle.Backdrop);
        var panel = HudStyle.PanelBox("Box", root, new Vector2(820f, 520f));
        // Opaque: it opens over the item cards, whose texts would show through.
        panel.Color = new Color(HudStyle.Box.R, HudStyle.Box.G, HudStyle.Box.B);
        var b = panel.SceneObject;
        HudStyle.Title(b, "MEDICAL KITS", width: 700f);

        var c = root.AddComponent<StoreController>();
        c.TotalCoins = ReadOut(b, "CashRow", "CASH", "TotalCoins", -200f);
        c.mediKitTotal = ReadOut(b, "KitRow", "KITS OWNED", "mediKitTotal", 200f);

        int packs = 3;
        var counts = new UiText[packs];
        var prices = new UiText[packs];
        var buttons = new UiButton[packs];
        for (int i = 0; i < packs; i++)
        {
            // A for loop shares one i among its lambdas; without this copy each BUY click would
            // pass 3, the value i holds after the loop.
            int id = i;
            var card = HudStyle.Image($"Pack{i}", b, HudStyle.Row, 14f);
            // Centres three cards: i = 0, 1, 2 gives x = -250, 0, 250, leaving 24 units between
            // cards 226 wide. Another pack would land at 500, outside the 820-wide box, so the
            // pack count and this formula change together.
            card.Rect.At(TopMiddle, new Vector2((i - 1) * 250f, 280f), new Vector2(226f, 200f));
            var p = card.SceneObject;
            HudStyle.Text("Label", p, "QUANTITY", 15f, HudStyle.TextDim, bold: true).Rect.At(TopMiddle, new Vector2(0f, 24f), new Vector2(200f, 20f));
            counts[i] = HudStyle.Text("CountText", p, "0", 44f, HudStyle.Light, bold: true);
            counts[i].Rect.At(TopMiddle, new Vector2(0f, 64f), new Vector2(200f, 50f));
            prices[i] = HudStyle.Text("PriceText", p, "0", 22f, HudStyle.Accent, bold: true);
            prices[i].Rect.At(TopMiddle, new Vector2(0f, 110f), new Vector2(200f, 28f));
            buttons[i] = HudStyle.Button("BuyButton", p, "BUY", HudStyle.ButtonLook.Primary, Bottom, new Vector2(0f, -32f), new Vector2(170f, 46f));
            buttons[i].OnClick += () => c.MediKitClicked(id);
        }
        c.mediKitPackCount = counts;
        c.mediKitPackPrice = prices;

        // The 100 is literal text, repeated in both notices below; a new amount means editing all
        // three.
        var video = HudStyle.Button("WatchVideoButton", b, "+100 CASH: WATCH A VIDEO", HudStyle.ButtonLook.Offer, Bottom, new Vector2(-120f, -48f), new Vector2(380f, 54f));
        HudStyle.LabelOf(video).FontSize = HudStyle.LabelSize;
        video.OnClick += c.watchVideoClicked;
        var back = HudStyle.Button("BackButton", b, "BACK", HudStyle.ButtonLook.Secondary, Bottom, new Vector2(220f, -48f), new Vector2(180f, 54f));
        // Subscribed as a method group so that MenuScreenWiring can remove it with -= and go back
        // through the menu instead. A lambda here would make that removal silently do nothing.
        back.OnClick += c.BackPressed;

        // Parented to the root, not the box, so the notice's backdrop stretches over the whole
        // store.
        var (notEnough, notEnoughOk) = Notice(root, "NotEnoughCoins", "NOT ENOUGH CASH", "Win levels to earn cash, or watch a video for 100 free cash.");
        notEnoughOk.OnClick += c.notEnoughCoinsExit;
        var (reward, rewardOk) = Notice(root, "rewardedVideoPanel", "REWARD RECEIVED", "100 cash has been added.");
        rewardOk.OnClick += c.RewardVideoPanelExit;
        c.NotEnoughCoins = notEnough;
        c.rewardedVideoPanel = reward;

        root.SetActive(false);
        return new MediKitParts
        {
            Root = root,
            Controller = c,
            PackButtons = buttons,
            VideoButton = video,
            BackButton = back,
            NotEnoughOkButton = notEnoughOk,
            RewardOkButton = rewardOk,
        };
    }

    private static UiText ReadOut(SceneObject box, string name, string label, string valueName, float x)
    {
        var row = HudStyle.Image(name, box, HudStyle.Row, 12f);
        row.Rect.At(TopMiddle, new Vector2(x, 124f), new Vector2(360f, 50f));
        HudStyle.Text("Label", row.SceneObject, label, HudStyle.LabelSize, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft).Rect.Inset(18f, 0f);
        var value = HudStyle.Text(valueName, row.SceneObject, "0", 26f, HudStyle.Accent, bold: true, TextAlign.MiddleRight);
        value.Rect.Inset(18f, 0f);
        // Only the value text is returned, for the controller to hold; the caption beside it stays
        // fixed.
        return value;
    }

    private static (SceneObject Panel, UiButton Ok) Notice(SceneObject root, string name, string title, string message)
    {
        var panel = HudStyle.Node(name, root).Stretch().SceneObject;
        HudStyle.FullScreenBackdrop("Backdrop", panel, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", panel, new Vector2(500f, 270f)).SceneObject;
        HudStyle.Title(box, title, width: 460f);
        var text = HudStyle.Text("Message", box, message, HudStyle.BodySize, HudStyle.Light);
        text.Wrap = true;
        text.LineSpacing = 1.25f;
        text.Rect.At(TopMiddle, new Vector2(0f, 142f), new Vector2(440f, 64f));
        var ok = HudStyle.Button("OkButton", box, "OK", HudStyle.ButtonLook.Primary, Bottom, new Vector2(0f, -44f), new Vector2(180f, 52f));
        // Hidden on its own account, so showing the store's root later does not bring the notice
        // up with it.
        panel.SetActive(false);
        return (panel, ok);
    }
}
