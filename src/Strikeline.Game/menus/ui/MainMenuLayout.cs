/*
 * Builds the whole main menu under one root object and connects it to the MainUIController it adds
 * there. Build lays out the backdrop, the screens, the top bar, the side panels and the overlays,
 * storing in the controller the objects it has to show, hide or write to. Screens whose content
 * comes from elsewhere are made as empty slots, and MenuScreenBuilders fills them last, when the
 * controller is fully wired. Button clicks go to the controller or to the tutorial component; the
 * next-mission card instead reads MissionManager itself whenever it is enabled. MainMenuParts
 * returns the buttons and slots to the caller.
 */
using System.Globalization;
using System.Numerics;
using Strikeline.Game.Missions;
using Strikeline.Game.Missions.Ui;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Look = Strikeline.Game.Missions.Ui.HudStyle.ButtonLook;

namespace Strikeline.Game.Menus.Ui;

/// <summary>The buttons and parts of the main menu a caller (or a test clicking through it) needs.</summary>
public sealed class MainMenuParts
{
    /// <summary>
    /// Members here are required, so a newly added one stops Build from compiling until its
    /// initializer supplies it.
    /// </summary>
    public required MainUIController Menu { get; init; }
    public required MainMenuTutorial Tutorial { get; init; }
    public required UiButton PlayButton { get; init; }
    public required UiButton MissionsButton { get; init; }
    public required UiButton WeaponsButton { get; init; }
    public required UiButton StoreButton { get; init; }
    public required UiButton QuitButton { get; init; }
    public required UiButton BackButton { get; init; }
    public required UiButton SettingsButton { get; init; }
    public required UiButton MusicButton { get; init; }
    public required UiButton SoundButton { get; init; }
    public required UiButton FreeCashButton { get; init; }
    public required UiButton RateUsButton { get; init; }
    public required UiButton MoreGamesButton { get; init; }
    public required UiButton PrivacyButton { get; init; }
    public required UiButton QuitYesButton { get; init; }
    public required UiButton QuitNoButton { get; init; }
    public required UiButton FreeCashCloseButton { get; init; }

    /// <summary>The empty parents the other screens are built into, by slot name.</summary>
    public required IReadOnlyDictionary<string, SceneObject> Slots { get; init; }
}

/// <summary>
/// The main menu's layout: the top bar (back, cash, experience, free cash, the music and sound
/// switches, settings), the main screen, the empty slots of the other screens and side panels, the
/// quit question, the free-cash result, the loading page and the tutorial overlay.
/// </summary>
public static class MainMenuLayout
{
    /// <summary>
    /// These anchors must stay above the Steps table further down. Static fields are initialised in
    /// textual order, so a table placed before them would read TopRight as (0, 0) and put its frame
    /// at the wrong corner.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 1f);
    private static readonly Vector2 BottomMiddle = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f);
    /// <summary>
    /// Shared by the back, music and sound buttons; widening it also closes the gaps between the
    /// switches in the top bar.
    /// </summary>
    private static readonly Vector2 BarButton = new(128f, 48f);

    /// <summary>Reference units the top bar takes; the screens lie below it.</summary>
    public const float TopBarHeight = 80f;

    /// <summary>
    /// Each call adds a new canvas, controller and object tree, so call it once per root.
    /// </summary>
    public static MainMenuParts Build(SceneObject root)
    {
        var engine = root.Engine;
        // The scope lasts until Build returns and so covers the slot builders too; keep wiring
        // that the components depend on inside this method.
        using var _ = engine.Construct();
        root.AddComponent<Canvas>();
        UiRect.Of(root).Stretch();
        // Created before any button, because handlers such as menu.BackButtonPressed are bound to
        // this instance when the button is made.
        var menu = root.AddComponent<MainUIController>();
        menu.PopUpParent = root;

        HudStyle.FullScreenBackdrop("Background", root, MenuStyle.Background);
        var band = HudStyle.Image("Band", root, MenuStyle.Band);
        // The band is 600 wide and centred at 300, so it runs from the left edge to 600, where the
        // 4-unit stripe centred at 602 begins. The height of 4000 is simply more than the screen
        // needs, so neither has to follow its size.
        band.Rect.At(new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(600f, 4000f));
        var stripe = HudStyle.Image("Stripe", root, HudStyle.Accent);
        stripe.Rect.At(new Vector2(0f, 0.5f), new Vector2(602f, 0f), new Vector2(4f, 4000f));

        // ---- screens ----
        var screens = HudStyle.Node("Screens", root).Stretch();
        // The main screen is filled right here, so unlike its three siblings it gets no entry in
        // the slots.
        var main = Screen("MainMenu", screens.SceneObject);
        var slots = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var missionSlot = Screen(MenuScreenBuilders.MissionSelection, screens.SceneObject);
        var cashSlot = Screen(MenuScreenBuilders.CashStore, screens.SceneObject);
        var weaponSlot = Screen(MenuScreenBuilders.WeaponSelection, screens.SceneObject);
        slots[MenuScreenBuilders.MissionSelection] = missionSlot;
        slots[MenuScreenBuilders.CashStore] = cashSlot;
        slots[MenuScreenBuilders.WeaponSelection] = weaponSlot;
        // The same objects are held by the slots and by this array: the builders put content into
        // them, the controller handles them as screens. A new screen needs adding to both.
        menu.MenuScreens = [main, missionSlot, cashSlot, weaponSlot];

        var m = main;
        var title = HudStyle.Text("Title", m, "STRIKELINE", 64f, HudStyle.Accent, bold: true);
        title.Rect.At(TopLeft, new Vector2(300f, 150f), new Vector2(520f, 80f));
        var cashLine = HudStyle.Text("TotalCashText", m, "TOTAL CASH: 0", 20f, HudStyle.TextDim, bold: true);
        cashLine.Rect.At(TopLeft, new Vector2(300f, 200f), new Vector2(520f, 30f));
        menu.totalCashText = [cashLine];

        // The column's x of 300 is the middle of the band. Rows are 70 units apart and 58 high,
        // which leaves 12 between buttons. The tutorial's Steps table repeats these positions as
        // plain numbers, so moving a row here means moving its highlight there.
        var column = new Vector2(300f, 0f);
        var wide = new Vector2(380f, 58f);
        // The strings are commands for OpenMenu, independent of the labels. They are literals
        // rather than the MenuScreenBuilders constants, so renaming a constant does not change
        // them.
        var play = MenuStyle.Button("PlayButton", m, "PLAY", Look.Primary, TopLeft, column + new Vector2(0f, 272f), wide, () => menu.OpenMenu("StartGame"));
        var missions = MenuStyle.Button("MissionsButton", m, "MISSIONS", Look.Secondary, TopLeft, column + new Vector2(0f, 342f), wide, () => menu.OpenMenu("MissionSelection"));
        var weapons = MenuStyle.Button("WeaponsButton", m, "WEAPONS", Look.Secondary, TopLeft, column + new Vector2(0f, 412f), wide, () => menu.OpenMenu("WeaponSelection"));
        var store = MenuStyle.Button("StoreButton", m, "STORE", Look.Secondary, TopLeft, column + new Vector2(0f, 482f), wide, () => menu.OpenMenu("Store"));
        var quit = MenuStyle.Button("QuitButton", m, "QUIT", Look.Secondary, TopLeft, column + new Vector2(0f, 552f), wide, () => menu.OpenMenu("QuitGamePanel"));

        var next = NextMissionCard(m);
        // Lets the card write the level number on the PLAY button, which lies outside the card.
        // The label reads plain PLAY until a Refresh finds a MissionManager.
        next.PlayLabel = HudStyle.LabelOf(play);

        var linkSize = new Vector2(200f, 44f);
        // The links run leftward from the bottom right corner, 215 units apart: 200 for the button
        // and 15 for the gap.
        var privacy = MenuStyle.Button("PrivacyButton", m, "PRIVACY POLICY", Look.Secondary, BottomRight, new Vector2(-130f, -44f), linkSize, menu.PrivacyPolicyURL);
        var more = MenuStyle.Button("MoreGamesButton", m, "MORE GAMES", Look.Secondary, BottomRight, new Vector2(-345f, -44f), linkSize, () => menu.OpenMenu("MoreGames"));
        var rate = MenuStyle.Button("RateUsButton", m, "RATE US", Look.Secondary, BottomRight, new Vector2(-560f, -44f), linkSize, () => menu.OpenMenu("RateUs"));

        // ---- top bar ----
        var bar = HudStyle.Image("TopBar", root, MenuStyle.TopBar);
        // Anchored to both top corners, the bar takes its width from the root, so the size below
        // adds 0 to the width and sets only the height. The pivot on the top edge makes it hang
        // down from y 0 to TopBarHeight.
        bar.Rect.AnchorMin = TopLeft;
        bar.Rect.AnchorMax = TopRight;
        bar.Rect.Pivot = new Vector2(0.5f, 0f);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0f, TopBarHeight);
        var b = bar.SceneObject;
        var back = MenuStyle.Button("BackButton", b, "BACK", Look.Secondary, TopLeft, new Vector2(90f, 40f), BarButton, menu.BackButtonPressed);
        menu.BackButtonObject = back.SceneObject;
        // From here to the settings button, x is the distance of each item's centre from the right
        // edge. For example, the settings button (-80, width 120) reaches to -140 and the sound
        // button (-214, width 128) ends at -150, leaving 10 between them. Widening one item means
        // shifting those to its left.
        menu.TotalCoins = MenuStyle.Pill("Cash", b, "CASH", TopRight, new Vector2(-836f, 40f), new Vector2(170f, 48f));
        menu.TotalXP = MenuStyle.Pill("Experience", b, "XP", TopRight, new Vector2(-665f, 40f), new Vector2(150f, 48f));
        var free = MenuStyle.Button("FreeCashButton", b, "+ FREE CASH", Look.Offer, TopRight, new Vector2(-496f, 40f), new Vector2(150f, 48f), menu.ShowRewardVideos);
        var music = MenuStyle.Button("MusicButton", b, "MUSIC ON", Look.Primary, TopRight, new Vector2(-352f, 40f), BarButton, menu.MusicClicked);
        var sound = MenuStyle.Button("SoundButton", b, "SOUND ON", Look.Primary, TopRight, new Vector2(-214f, 40f), BarButton, menu.SoundClicked);
        // Switches, not the screen's suggested action.
        music.PreferredFocus = sound.PreferredFocus = false;
        var settings = MenuStyle.Button("SettingsButton", b, "SETTINGS", Look.Secondary, TopRight, new Vector2(-80f, 40f), new Vector2(120f, 48f), () => menu.OpenMenu("Settings"));
        // The controller is given the image on the button's own object, not the button, for both
        // switches.
        menu.Music = music.SceneObject.GetComponent<UiImage>();
        (menu.SaveProblemBar, menu.SaveProblemText) = SaveProblemNotice(root);
        menu.Sound = sound.SceneObject.GetComponent<UiImage>();

        // ---- side panels: the settings and the store are built into their slots ----
        var settingsPanel = MenuStyle.Layer(MenuScreenBuilders.Settings, root, HudStyle.Backdrop);
        var storePanel = MenuStyle.Layer(MenuScreenBuilders.Store, root, HudStyle.Backdrop);
        slots[MenuScreenBuilders.Settings] = settingsPanel.SceneObject;
        slots[MenuScreenBuilders.Store] = storePanel.SceneObject;
        menu.SoundSettingPanel = settingsPanel.SceneObject;
        menu.StorePanel = storePanel.SceneObject;

        // QuitQuestion only returns its panel, so it is stored here, whereas FreeCashResult below
        // sets its controller fields itself.
        var (exitPanel, yes, no) = QuitQuestion(root, menu);
        menu.ExitPanel = exitPanel;
        var (freePanel, closeFree) = FreeCashResult(root, menu);

        var (loading, loadingBar) = MenuStyle.LoadingPage("LoadingPanle", root, "LOADING");
        menu.LoadingPanle = loading.SceneObject;
        menu.loadingBar = loadingBar;

        var tutorial = TutorialOverlay(root, menu);
        menu.Tutorial = tutorial;

        var builders = MenuScreenBuilders.Of(engine);
        // Runs after all the controller's panels, the loading page and the tutorial are assigned,
        // because each builder receives the controller and may use what it holds. Fields set below
        // this loop would still be empty for them.
        foreach (var (slot, parent) in slots) builders.Fill(slot, parent, menu);

        return new MainMenuParts
        {
            Menu = menu,
            Tutorial = tutorial,
            PlayButton = play,
            MissionsButton = missions,
            WeaponsButton = weapons,
            StoreButton = store,
            QuitButton = quit,
            BackButton = back,
            SettingsButton = settings,
            MusicButton = music,
            SoundButton = sound,
            FreeCashButton = free,
            RateUsButton = rate,
            MoreGamesButton = more,
            PrivacyButton = privacy,
            QuitYesButton = yes,
            QuitNoButton = no,
            FreeCashCloseButton = closeFree,
            Slots = slots,
        };
    }

    /// <summary>A thin strip under the top bar saying progress cannot be saved, hidden until the store says so.</summary>
    private static (SceneObject Bar, UiText Text) SaveProblemNotice(SceneObject root)
    {
        // The strip occupies y 80 to 108, directly under the bar. The main screen's title, centred
        // at 150 and 80 high, starts at 110, so the notice does not cover it.
        var strip = HudStyle.Image("SaveProblem", root, new Color(0.35f, 0.06f, 0.05f, 0.92f));
        strip.Rect.AnchorMin = TopLeft;
        strip.Rect.AnchorMax = TopRight;
        strip.Rect.Pivot = new Vector2(0.5f, 0f);
        strip.Rect.AnchoredPosition = new Vector2(0f, TopBarHeight);
        strip.Rect.SizeDelta = new Vector2(0f, 28f);
        var text = HudStyle.Text("SaveProblemText", strip.SceneObject, "", 16f, HudStyle.Light, bold: true);
        text.Rect.Inset(20f, 0f);
        // Only the strip is switched off; the text inside goes with it, so showing the notice
        // means setting the text and activating the strip.
        strip.SceneObject.SetActive(false);
        return (strip.SceneObject, text);
    }

    // A full screen below the top bar, hidden until the menu shows it.
    private static SceneObject Screen(string name, SceneObject parent)
    {
        // The node is stretched with no inset for the top bar, so content has to keep clear of the
        // bar's 80 units by its own offsets, as the main screen does.
        var r = HudStyle.Node(name, parent).Stretch();
        r.SceneObject.SetActive(false);
        return r.SceneObject;
    }

    /// <summary>
    /// Shares its name with the component it returns; inside AddComponent's angle brackets the name
    /// means the type, elsewhere in this class a call means this method.
    /// </summary>
    private static NextMissionCard NextMissionCard(SceneObject parent)
    {
        var card = HudStyle.Image("NextMission", parent, HudStyle.Box, HudStyle.BoxRadius);
        card.Rect.At(new Vector2(1f, 0.5f), new Vector2(-330f, -10f), new Vector2(500f, 320f));
        var c = card.SceneObject;
        var heading = HudStyle.Text("Heading", c, "NEXT MISSION", 18f, HudStyle.TextDim, bold: true);
        heading.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(440f, 26f));
        // The level, objective and reward texts start empty and are written only by the
        // component's Refresh.
        var level = HudStyle.Text("Level", c, "", 34f, HudStyle.Accent, bold: true);
        level.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 78f), new Vector2(440f, 44f));
        var objective = MenuStyle.Body("Objective", c, "", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(440f, 110f), 20f);
        var reward = HudStyle.Text("Reward", c, "", 20f, HudStyle.Light, bold: true);
        reward.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(440f, 30f));
        var card2 = c.AddComponent<NextMissionCard>();
        // The fields are assigned after the component exists, and PlayLabel only once this method
        // has returned; Refresh therefore checks each text for null before writing it.
        card2.LevelText = level;
        card2.ObjectiveText = objective;
        card2.RewardText = reward;
        return card2;
    }

    /// <summary>
    /// Builds the question but decides nothing: both answers go straight to the controller. The
    /// buttons are 180 wide at -110 and 110, which leaves 40 between them.
    /// </summary>
    private static (SceneObject Panel, UiButton Yes, UiButton No) QuitQuestion(SceneObject root, MainUIController menu)
    {
        var panel = MenuStyle.Layer("QuitGamePanel", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", panel.SceneObject, new Vector2(520f, 280f));
        HudStyle.Title(box.SceneObject, "QUIT THE GAME?", width: 460f);
        MenuStyle.Body("Message", box.SceneObject, "Your progress is saved.", new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(460f, 40f));
        var no = MenuStyle.Button("NoButton", box.SceneObject, "NO", Look.Primary, BottomMiddle, new Vector2(-110f, -52f), new Vector2(180f, 58f), menu.NoBtnPressed);
        var yes = MenuStyle.Button("YesButton", box.SceneObject, "YES", Look.Secondary, BottomMiddle, new Vector2(110f, -52f), new Vector2(180f, 58f), menu.YesBtnPressed);
        return (panel.SceneObject, yes, no);
    }

    /// <summary>
    /// Builds one box for both outcomes of a free-cash video and stores the panel and its two
    /// messages on the controller, which has to activate the one that applies.
    /// </summary>
    private static (SceneObject Panel, UiButton Close) FreeCashResult(SceneObject root, MainUIController menu)
    {
        var panel = MenuStyle.Layer("FreeCashPanel", root, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", panel.SceneObject, new Vector2(560f, 300f));
        HudStyle.Title(box.SceneObject, "FREE CASH", width: 500f);
        // The 200 is plain text, not read from the reward, so it has to be changed along with the
        // amount paid.
        var complete = MenuStyle.Body("FreeCashVideoCompletePanel", box.SceneObject, "YOU GOT 200 FREE CASH", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(500f, 60f));
        var failed = MenuStyle.Body("FreeCashVideoFailedPanel", box.SceneObject, GenericPopUp.NotAvailable, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(500f, 60f));
        // Both messages lie in the same place and start hidden. Whoever shows one must keep the
        // other hidden, or the two texts overlap.
        complete.SceneObject.SetActive(false);
        failed.SceneObject.SetActive(false);
        var close = MenuStyle.Button("CloseButton", box.SceneObject, "OK", Look.Primary, BottomMiddle, new Vector2(0f, -52f), new Vector2(200f, 58f), menu.DisablFreeCashPopUp);
        menu.FreeCashPanel = panel.SceneObject;
        menu.FreeCashVideoCompletePanel = complete.SceneObject;
        menu.FreeCashVideoFailedPanel = failed.SceneObject;
        return (panel.SceneObject, close);
    }

    /// <summary>The steps: each a frame around what it explains and a caption with its buttons.</summary>
    private static readonly (string Name, Vector2 Anchor, Vector2 Centre, Vector2 Size, string Caption)[] Steps =
    [
        ("CashStep", TopRight, new Vector2(-750f, 40f), new Vector2(350f, 64f), "Your cash and experience. Every level you play pays both."),
        ("PlayStep", TopLeft, new Vector2(300f, 272f), new Vector2(400f, 76f), "PLAY starts your next level. Win it to unlock the one after."),
        ("MissionsStep", TopLeft, new Vector2(300f, 342f), new Vector2(400f, 76f), "MISSIONS lets you pick any level you have unlocked."),
        ("StoreStep", TopLeft, new Vector2(300f, 447f), new Vector2(400f, 146f), "Spend your cash on weapons, grenades, armor and medical kits."),
        ("OfferStep", Centre, Vector2.Zero, Vector2.Zero, "Want it all at once? Unlock every weapon and get 10000 cash now."),
    ];

    /// <summary>
    /// Turns the Steps table into one hidden object per step. The highlight frames repeat the
    /// buttons' anchors and offsets with a margin: the PLAY button is 380 by 58 and its frame 400
    /// by 76. The store frame spans two rows, WEAPONS at 412 and STORE at 482, so its centre is 447
    /// and its height 70 + 76 = 146. The cash frame, 350 wide at -750, covers -925 to -575 and so
    /// holds both the cash and experience read-outs.
    /// </summary>
    private static MainMenuTutorial TutorialOverlay(SceneObject root, MainUIController menu)
    {
        // The tutorial's own object stays active so it can decide at start whether to show its panel.
        var holder = HudStyle.Node("Tutorial", root).Stretch();
        var tutorial = holder.SceneObject.AddComponent<MainMenuTutorial>();
        var panel = HudStyle.FullScreenBackdrop("TutorialPanel", holder.SceneObject, new Color(0f, 0f, 0f, 0.5f));
        // Hidden separately from the holder, which has to stay active for the component on it to
        // run.
        panel.SceneObject.SetActive(false);
        var steps = new List<SceneObject>();
        for (int i = 0; i < Steps.Length; i++)
        {
            var (name, anchor, centre, size, caption) = Steps[i];
            // The last row of the table is treated as the unlock offer, whatever its name: it gets
            // other buttons and a note. A step added after OfferStep would take over that role, so
            // insert new ones before it.
            bool last = i == Steps.Length - 1;
            // Stretched over the whole overlay, so that anchors and offsets mean the same here as
            // on the main screen and the top bar.
            var step = HudStyle.Node(name, panel.SceneObject).Stretch();
            step.SceneObject.SetActive(false);
            // A zero size marks a step that points at nothing, as the offer does; it gets a
            // caption but no frame.
            if (size != Vector2.Zero)
            {
                var frame = HudStyle.Image("Highlight", step.SceneObject, new Color(1f, 0.66f, 0.16f, 0.22f), HudStyle.ButtonRadius + 4f);
                frame.Rect.At(anchor, centre, size);
            }
            var box = HudStyle.Image("Caption", step.SceneObject, HudStyle.Box, HudStyle.BoxRadius);
            // The last caption is 40 units taller to make room for the note under its buttons.
            box.Rect.At(new Vector2(0.5f, 1f), new Vector2(160f, -150f), new Vector2(600f, last ? 210f : 170f));
            // The count comes from the table, so with five rows it runs from 1 / 5 to 5 / 5 and
            // follows when rows are added.
            var count = HudStyle.Text("Count", box.SceneObject, $"{i + 1} / {Steps.Length}", 16f, HudStyle.TextDim, bold: true);
            count.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(540f, 24f));
            MenuStyle.Body("Text", box.SceneObject, caption, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(540f, 60f), 20f);
            // On the last step the buttons move up 50 units, from -36 to -86, so that the note at
            // -34 fits beneath them.
            var buttonsY = last ? -86f : -36f;
            // Skipping ends the tutorial from any step; on the offer the same handler serves as
            // the refusal.
            MenuStyle.Button("SkipButton", box.SceneObject, last ? "NO THANKS" : "SKIP", Look.Secondary, BottomMiddle, new Vector2(-150f, buttonsY), new Vector2(180f, 48f), tutorial.Close);
            if (last)
            {
                MenuStyle.Button("UnlockAllButton", box.SceneObject, "UNLOCK ALL", Look.Primary, BottomMiddle, new Vector2(110f, buttonsY), new Vector2(260f, 48f), tutorial.ForVideoUnlockAll);
                var note = HudStyle.Text("Note", box.SceneObject, "The offer stays in the store.", 15f, HudStyle.TextDim);
                note.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(540f, 24f));
            }
            else
            {
                // Steps before the last share this one handler, so the component itself has to
                // keep track of which step is showing.
                MenuStyle.Button("NextButton", box.SceneObject, "NEXT", Look.Primary, BottomMiddle, new Vector2(150f, buttonsY), new Vector2(180f, 48f), tutorial.ShowNextStep);
            }
            // Keeps the table's order, so a step's index in AllButtons is one less than the number
            // in its caption.
            steps.Add(step.SceneObject);
        }
        tutorial.TutorialPanel = panel.SceneObject;
        // Despite the field's name, these are the step objects, each with its frame, caption and
        // buttons.
        tutorial.AllButtons = steps.ToArray();
        return tutorial;
    }
}

/// <summary>The main screen's card of the level PLAY starts, and the PLAY label naming it.</summary>
public sealed class NextMissionCard : Component
{
    /// <summary>
    /// Any of these texts may be null, and Refresh then skips it and still writes the others.
    /// </summary>
    public UiText? LevelText;
    public UiText? ObjectiveText;
    public UiText? RewardText;
    public UiText? PlayLabel;

    /// <summary>
    /// Reads the selection again on each enabling, so a level chosen on another screen shows on
    /// return. A change made while the card stays enabled needs a call to Refresh.
    /// </summary>
    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var m = MissionManager.Instance;
        // Without a mission manager the texts keep what they last showed.
        if (m == null) return;
        string group = m.GetSelectedMission();
        // SelectedLevel counts from 0 and players count from 1, so index 0 reads LEVEL 1. The
        // lookups below need the unshifted index.
        string level = (m.SelectedLevel + 1).ToString(CultureInfo.InvariantCulture);
        // For display only: a group called north_base would read NORTH BASE. The objective and
        // reward are looked up with the unchanged name.
        string groupName = group.Replace('_', ' ').ToUpperInvariant();
        if (LevelText != null) LevelText.Text = $"{groupName}  ·  LEVEL {level}";
        if (ObjectiveText != null) ObjectiveText.Text = m.GetCurrentObjective(group, m.SelectedLevel);
        if (RewardText != null) RewardText.Text = $"REWARD {m.GetReward(group, m.SelectedLevel).ToString(CultureInfo.InvariantCulture)} CASH";
        if (PlayLabel != null) PlayLabel.Text = $"PLAY LEVEL {level}";
    }
}
