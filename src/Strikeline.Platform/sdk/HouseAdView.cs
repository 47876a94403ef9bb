/*
 * Builds a house ad as a tree of UI objects at run time and tells the network that asked for it
 * what the player does with it. HouseAdView.Build picks the text, lets one of three builders lay
 * out the format, calls Refresh for the starting state and reports Shown. From then on OnFrame
 * advances Elapsed for the timed formats and Refresh turns it into button visibility, countdown
 * text and bar fill. An ad ends through Close, which reports to the listener, or Remove, which
 * stays silent; both set _closed and give up the ad's slot in HouseAds.
 */
using System.Globalization;
using System.Numerics;
using Strikeline.Platform.Input;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Platform.Sdk;

/// <summary>
/// The format decides the layout, the clock and when Close is obeyed.
/// </summary>
public enum HouseAdFormat
{
    /// <summary>
    /// Has no clock and no close button; its network takes it down with Remove.
    /// </summary>
    Banner,
    /// <summary>
    /// Close is ignored until InterstitialCloseDelay has passed.
    /// </summary>
    Interstitial,
    /// <summary>
    /// Can be closed at any moment, but the reward is earned only at RewardedSeconds, and the ad
    /// then stays up until it is closed.
    /// </summary>
    Rewarded,
    /// <summary>
    /// Has no clock either; its continue button works from the first frame.
    /// </summary>
    AppOpen,
}

/// <summary>What a house ad tells its network, on the game thread, as the player meets it.</summary>
public sealed class HouseAdListener
{
    /// <summary>
    /// Invoked from inside HouseAdView.Build, so the handler runs before the caller has received
    /// the view.
    /// </summary>
    public Action? Shown { get; init; }
    /// <summary>
    /// Invoked on each click and leaves the ad open, so one ad can report it several times.
    /// </summary>
    public Action? Clicked { get; init; }

    /// <summary>A rewarded video ran to its end.</summary>
    public Action? RewardEarned { get; init; }

    /// <summary>The ad left the screen; true when a rewarded video had run to its end.</summary>
    public Action<bool>? Closed { get; init; }
}

/// <summary>
/// A house ad drawn over the game in its own canvas, above every other: a banner strip at the top, a
/// full-screen interstitial whose close button comes after 3 s, a rewarded video of 5 s with a
/// progress bar that pays only when it runs out (closing early pays nothing), or the app-open card.
/// Its clocks are real time, so it runs while the game is paused.
/// </summary>
public sealed class HouseAdView : Component
{
    /// <summary>
    /// Full-screen ads use this order and a banner one less (4999), so an interstitial covers a
    /// banner that is still up.
    /// </summary>
    public const int SortOrder = 5000;
    public const float InterstitialCloseDelay = 3f;
    public const float RewardedSeconds = 5f;
    public const float BannerHeight = 40f;

    private static readonly Color Backdrop = new(0.02f, 0.025f, 0.035f, 0.97f);
    private static readonly Color Card = new(0.09f, 0.11f, 0.15f);
    private static readonly Color Accent = new(0.25f, 0.78f, 0.95f);
    private static readonly Color Light = new(0.95f, 0.96f, 0.97f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.76f);
    private static readonly Color Dark = new(0.04f, 0.05f, 0.07f);

    /// <summary>The game's own modes, advertised by the house ads.</summary>
    private static readonly (string Title, string Line)[] Creatives =
    [
        ("SURVIVAL MISSION", "THREE ARENAS. WAVES THAT NEVER STOP. HOW LONG CAN YOU LAST?"),
        ("BONUS MISSION", "ONE RIFLE, ONE RIDGE, TEN TARGETS. THE SNIPER RANGE IS OPEN."),
        ("THE CAMPAIGN", "CLEAR THE VILLAGE, HOLD THE CHECKPOINT, TAKE THE HILL."),
        ("WEAPON STORE", "THE AK47, THE SNIPER, THE RPG: EARN CASH AND ARM UP."),
    ];

    /// <summary>
    /// Starts as an empty listener whose callbacks are all null, so the field can be used before
    /// Build assigns the real one.
    /// </summary>
    private HouseAdListener _listener = new();
    /// <summary>
    /// Set once by Close or Remove and never reset; it makes a second call to either do nothing and
    /// stops OnFrame.
    /// </summary>
    private bool _closed;
    /// <summary>
    /// Turns true once, in OnFrame, and is the value that Closed receives.
    /// </summary>
    private bool _rewardPaid;
    /// <summary>
    /// The number last written to Countdown. It starts at -1, which ShowCountdown never computes,
    /// so the first call writes the text.
    /// </summary>
    private int _shownSeconds = -1;

    public HouseAdFormat Format { get; private set; }
    public string Network { get; private set; } = "";

    /// <summary>Real seconds on screen.</summary>
    public float Elapsed { get; private set; }

    /// <summary>
    /// Null for a banner; for an app-open ad it is the continue button.
    /// </summary>
    public UiButton? CloseButton { get; private set; }
    /// <summary>
    /// Set only for interstitial and rewarded ads.
    /// </summary>
    public UiButton? ActionButton { get; private set; }
    /// <summary>
    /// Null for banner and app-open ads, which count nothing down.
    /// </summary>
    public UiText? Countdown { get; private set; }
    /// <summary>
    /// Set only for rewarded ads.
    /// </summary>
    public UiImage? Progress { get; private set; }
    public string Title { get; private set; } = "";

    /// <summary>True once a rewarded video has run its full length.</summary>
    public bool Completed => _rewardPaid;

    public bool IsClosed => _closed;

    /// <summary>
    /// The banner tuple is read only when the format is Banner; other formats ignore it.
    /// </summary>
    internal static HouseAdView Build(Engine engine, HouseAdFormat format, string network, RandomSource random, HouseAdListener listener, (AdSize Size, AdPosition Position, float Y) banner)
    {
        // Drawn for every format, so an app-open ad also uses up a random number although its card
        // shows fixed text.
        var (title, line) = Creatives[random.Range(0, Creatives.Length)];
        HouseAdView view;
        using (engine.Construct())
        {
            var root = new SceneObject("HouseAd " + format.ToString());
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = format == HouseAdFormat.Banner ? SortOrder - 1 : SortOrder;
            UiRect.Of(root).Stretch();
            view = root.AddComponent<HouseAdView>();
            // These fields must be set before the switch: BuildFullScreen branches on Format, Tag
            // prints Network, and BuildAppOpen replaces Title with its own.
            view.Format = format;
            view.Network = network;
            view._listener = listener;
            view.Title = title;
            switch (format)
            {
                case HouseAdFormat.Banner: view.BuildBanner(root, title, line, banner.Size, banner.Position, banner.Y); break;
                case HouseAdFormat.AppOpen: view.BuildAppOpen(root); break;
                default: view.BuildFullScreen(root, title, line); break;
            }
            // A scene change leaves the ad standing; Close or Remove takes it down.
            engine.Scenes.KeepAcrossScenes(root);
        }
        // Frees the pointer at once instead of waiting for the first OnFrame; a banner leaves the
        // lock as the game set it.
        if (format != HouseAdFormat.Banner) InputService.Of(engine).CursorLocked = false;
        // Sets the starting state before Shown is reported: an interstitial hides its close button
        // and reads "CLOSE IN 3 S", a rewarded ad reads "REWARD IN 5 S".
        view.Refresh();
        listener.Shown?.Invoke();
        return view;
    }

    // ---- what the player does -------------------------------------------------------------------

    /// <summary>The close button (the app-open card's continue button).</summary>
    public void Close()
    {
        if (_closed) return;
        if (Format == HouseAdFormat.Interstitial && Elapsed < InterstitialCloseDelay) return;
        // Set before anything else happens, so a Closed handler that calls Close again returns at
        // the first check.
        _closed = true;
        var ads = HouseAds.Of(SceneObject.Engine);
        // The slots are emptied before Closed is invoked, so the handler no longer finds this ad
        // in them. The comparison protects a slot that already holds another ad.
        if (ads.FullScreen == this) ads.FullScreen = null;
        if (ads.Banner == this) ads.Banner = null;
        Destroy(SceneObject);
        _listener.Closed?.Invoke(_rewardPaid);
    }

    /// <summary>The network takes a banner away (destroyed or replaced); nothing is reported.</summary>
    internal void Remove()
    {
        if (_closed) return;
        _closed = true;
        var ads = HouseAds.Of(SceneObject.Engine);
        if (ads.Banner == this) ads.Banner = null;
        Destroy(SceneObject);
    }

    /// <summary>
    /// Only switches the object on or off; _closed and the slot in HouseAds stay as they are, so a
    /// hidden ad can be shown again.
    /// </summary>
    internal void SetVisible(bool visible) => SceneObject.SetActive(visible);

    private void Click() => _listener.Clicked?.Invoke();

    protected internal override void OnFrame()
    {
        if (_closed || Format == HouseAdFormat.Banner) return;
        // The pointer is the ad's while it covers the screen, whatever the game under it asked.
        var input = InputService.Of(SceneObject.Engine);
        if (input.CursorLocked) input.CursorLocked = false;
        if (Format == HouseAdFormat.AppOpen) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Format == HouseAdFormat.Rewarded && !_rewardPaid && Elapsed >= RewardedSeconds)
        {
            // Set before the callback, so the reward is reported once and a handler that closes
            // the ad straight away still gets true in Closed.
            _rewardPaid = true;
            _listener.RewardEarned?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        switch (Format)
        {
            case HouseAdFormat.Interstitial:
                bool canClose = Elapsed >= InterstitialCloseDelay;
                CloseButton?.SceneObject.SetActive(canClose);
                Countdown?.SceneObject.SetActive(!canClose);
                // With 0.6 s elapsed, 2.4 s are left and the text is "CLOSE IN 3 S".
                if (!canClose) ShowCountdown("CLOSE IN ", InterstitialCloseDelay - Elapsed);
                break;
            case HouseAdFormat.Rewarded:
                // After 2 s of 5 the bar is at 0.4; the clamp holds it at 1 when the ad stays open
                // longer.
                if (Progress != null) Progress.FillAmount = Math.Clamp(Elapsed / RewardedSeconds, 0f, 1f);
                // The negative time asks ShowCountdown for the words alone, without a number.
                if (_rewardPaid) ShowCountdown("REWARD EARNED", -1f);
                else ShowCountdown("REWARD IN ", RewardedSeconds - Elapsed);
                break;
        }
    }

    // The text changes once a second, so it is rebuilt only then.
    private void ShowCountdown(string text, float left)
    {
        // Rounds up, so the last second reads 1 and not 0. The prefix test below still lets the
        // text change when the number is the same but the words differ.
        int seconds = left < 0f ? 0 : (int)MathF.Ceiling(left);
        if (Countdown == null || (seconds == _shownSeconds && Countdown.Text.StartsWith(text, StringComparison.Ordinal))) return;
        _shownSeconds = seconds;
        Countdown.Text = left < 0f ? text : text + seconds.ToString(CultureInfo.InvariantCulture) + " S";
    }

    // ---- building ---------------------------------------------------------------------------------

    private void BuildFullScreen(SceneObject root, string title, string line)
    {
        // Takes the pointer so that clicks beside the card do not fall through to what lies under
        // the ad.
        Image("Backdrop", root, Backdrop, 0f, takesPointer: true).Rect.Stretch();
        var card = Image("Card", root, Card, 14f, takesPointer: true);
        card.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(760f, 440f));
        Tag(card.SceneObject);
        Text("Title", card.SceneObject, title, 48f, Accent, bold: true).Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(700f, 64f));
        var body = Text("Line", card.SceneObject, line, 22f, Light, bold: false);
        body.Wrap = true;
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(620f, 80f));
        ActionButton = Button("PlayButton", card.SceneObject, "PLAY NOW", Accent, Dark, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(260f, 64f), Click);
        CloseButton = Button("CloseButton", root, "CLOSE", Light, Dark, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(130f, 48f), Close);
        CloseButton.PreferredFocus = true;
        if (Format != HouseAdFormat.Rewarded)
        {
            Countdown = Text("Countdown", root, "", 20f, Dim, bold: true);
            // Same corner and offset as the close button; Refresh shows just one of the two at a
            // time.
            Countdown.Rect.Place(new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(200f, 48f));
            return;
        }

        // The video: a bar that fills over its length; the close button is there from the start.
        var track = Image("Track", card.SceneObject, new Color(1f, 1f, 1f, 0.12f), 6f);
        track.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 228f), new Vector2(620f, 14f));
        Progress = Image("Progress", track.SceneObject, Accent, 6f);
        Progress.Rect.Stretch();
        Progress.FillMethod = FillMethod.Horizontal;
        Progress.FillAmount = 0f;
        Countdown = Text("Countdown", card.SceneObject, "", 20f, Dim, bold: true);
        Countdown.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 252f), new Vector2(400f, 40f));
    }

    private void BuildAppOpen(SceneObject root)
    {
        Image("Backdrop", root, Backdrop, 0f, takesPointer: true).Rect.Stretch();
        var card = Image("Card", root, Card, 14f, takesPointer: true);
        card.Rect.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(640f, 360f));
        Tag(card.SceneObject);
        Title = "WELCOME BACK";
        Text("Title", card.SceneObject, "WELCOME BACK", 44f, Accent, bold: true).Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 60f));
        var body = Text("Line", card.SceneObject, "YOUR SQUAD IS WAITING. NEW MISSIONS ARE READY.", 22f, Light, bold: false);
        body.Wrap = true;
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(540f, 70f));
        CloseButton = Button("ContinueButton", card.SceneObject, "CONTINUE TO GAME", Accent, Dark, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(320f, 64f), Close);
        CloseButton.PreferredFocus = true;
    }

    private void BuildBanner(SceneObject root, string title, string line, AdSize size, AdPosition position, float y)
    {
        // As wide as the network was asked for (pixels at the 1280-wide reference), where it was asked.
        var strip = Image("Strip", root, Card, 8f, takesPointer: true);
        // A position not named here falls to the top centre.
        var (anchor, x) = position switch
        {
            AdPosition.TopLeft => (new Vector2(0f, 0f), 6f),
            AdPosition.TopRight => (new Vector2(1f, 0f), -6f),
            AdPosition.Bottom => (new Vector2(0.5f, 1f), 0f),
            _ => (new Vector2(0.5f, 0f), 0f),
        };
        // The distance y is measured inward from the anchored edge: with y = 10 the offset is 12
        // at the top and -12 at the bottom.
        strip.Rect.Place(anchor, new Vector2(x, position == AdPosition.Bottom ? -2f - y : 2f + y), new Vector2(size.Width, size.Height));
        var tag = Image("Tag", strip.SceneObject, Accent, 4f);
        tag.Rect.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(38f, 20f));
        Text("TagText", tag.SceneObject, "AD", 13f, Dark, bold: true).Rect.Stretch();
        var t = Text("Title", strip.SceneObject, title, 15f, Accent, bold: true, TextAlign.MiddleLeft);
        t.Rect.Place(new Vector2(0f, 0f), new Vector2(60f, 2f), new Vector2(500f, 20f));
        var l = Text("Line", strip.SceneObject, line, 11f, Dim, bold: false, TextAlign.MiddleLeft);
        l.Rect.Place(new Vector2(0f, 0f), new Vector2(60f, 21f), new Vector2(500f, 16f));
        // The strip itself is the button, so a click anywhere on its background counts.
        var button = strip.SceneObject.AddComponent<UiButton>();
        button.OnClick += Click;
    }

    private void Tag(SceneObject card)
    {
        var tag = Image("Tag", card, Accent, 4f);
        tag.Rect.Place(new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(150f, 26f));
        Text("TagText", tag.SceneObject, "AD  " + Network.ToUpperInvariant(), 14f, Dark, bold: true).Rect.Stretch();
    }

    private static UiImage Image(string name, SceneObject parent, Color color, float radius, bool takesPointer = false) =>
        SceneObject.Create<UiImage>(name, parent, i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = takesPointer;
        });

    private static UiText Text(string name, SceneObject parent, string text, float size, Color color, bool bold, TextAlign align = TextAlign.MiddleCenter) =>
        SceneObject.Create<UiText>(name, parent, t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Bold = bold;
            t.Alignment = align;
        });

    private static UiButton Button(string name, SceneObject parent, string label, Color color, Color labelColor, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var image = Image(name, parent, color, 8f, takesPointer: true);
        image.Rect.Place(anchor, position, size);
        var button = image.SceneObject.AddComponent<UiButton>();
        button.OnClick += onClick;
        // The label is 0.4 of the button's height, capped at 22: a 48-high button gets 19.2, a
        // 64-high one would get 25.6 and is held to 22.
        Text("Label", image.SceneObject, label, MathF.Min(22f, size.Y * 0.4f), labelColor, bold: true).Rect.Stretch(4f);
        return button;
    }
}
