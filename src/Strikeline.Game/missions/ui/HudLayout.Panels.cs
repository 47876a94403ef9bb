using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

public static partial class HudLayout
{
    private readonly record struct BeginParts(SceneObject Panel, UiText Mission, UiButton Button);

    private readonly record struct VideoParts(SceneObject Panel, SceneObject Offer, SceneObject NotAvailable, SceneObject Received, UiButton Watch, UiButton Close);

    /// <summary>Size of the begin panel's box: low enough to stay in the lower third of the shortest screens.</summary>
    internal static readonly Vector2 BriefingSize = new(720f, 150f);

    /// <summary>
    /// The begin panel: a low box in the lower third with the objective and the button that starts the
    /// level, so the target preview above it stays in plain view. A clear backdrop still takes the
    /// pointer, so nothing behind the panel is clicked.
    /// </summary>
    private static BeginParts BuildBeginPanel(SceneObject parent)
    {
        var panel = HudStyle.FullScreenBackdrop("BeginGamePanel", parent, Color.Clear);
        var size = BriefingSize;
        var box = HudStyle.Image("Box", panel.SceneObject, HudStyle.Box, HudStyle.BoxRadius);
        box.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -24f - size.Y * 0.5f), size);
        var title = HudStyle.Text("Title", box.SceneObject, "MISSION BRIEFING", 22f, HudStyle.Accent, bold: true, TextAlign.MiddleLeft);
        title.Rect.At(Vector2.Zero, new Vector2(28f + 230f, 32f), new Vector2(460f, 28f));
        var rule = HudStyle.Image("Rule", box.SceneObject, HudStyle.Accent, 2f);
        rule.Rect.At(Vector2.Zero, new Vector2(28f + 32f, 52f), new Vector2(64f, 3f));
        var mission = HudStyle.Text("MissionText", box.SceneObject, "", 19f, HudStyle.Light, align: TextAlign.MiddleLeft);
        mission.Wrap = true;
        mission.LineSpacing = 1.25f;
        mission.Rect.At(Vector2.Zero, new Vector2(28f + 230f, 98f), new Vector2(460f, 72f));
        var button = HudStyle.Button("BeginButton", box.SceneObject, "BEGIN", HudStyle.ButtonLook.Primary, new Vector2(1f, 0.5f), new Vector2(-28f - 96f, 0f), new Vector2(192f, 60f));
        panel.SceneObject.SetActive(false);
        return new BeginParts(panel.SceneObject, mission, button);
    }

    /// <summary>
    /// The grenade video offer: one box with three pages (the offer, "no video", "received") and a
    /// close button that stays whichever page is up.
    /// </summary>
    private static VideoParts BuildGrenadeVideo(SceneObject parent)
    {
        var panel = HudStyle.FullScreenBackdrop("GrenadeVideoPanel", parent, HudStyle.Backdrop);
        var box = HudStyle.PanelBox("Box", panel.SceneObject, new Vector2(580f, 360f));
        HudStyle.Title(box.SceneObject, "OUT OF GRENADES");

        var offer = HudStyle.Node("VideoPanelRoot", box.SceneObject).Stretch();
        Message(offer.SceneObject, "Watch a short video to get 3 grenades.");
        var watch = HudStyle.Button("WatchVideoButton", offer.SceneObject, "WATCH VIDEO", HudStyle.ButtonLook.Primary, new Vector2(0.5f, 0f), new Vector2(0f, 218f), new Vector2(260f, 56f));

        var none = HudStyle.Node("VideoNotAvaiblePanel", box.SceneObject).Stretch();
        Message(none.SceneObject, "No video is available right now.\nPlease try again later.");
        none.SceneObject.SetActive(false);

        var received = HudStyle.Node("VideoSuccessfulPanle", box.SceneObject).Stretch();
        var amount = HudStyle.Text("Amount", received.SceneObject, "+3 GRENADES", 34f, HudStyle.Accent, bold: true);
        amount.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 146f), new Vector2(520f, 44f));
        var note = HudStyle.Text("Message", received.SceneObject, "Added to your kit.", HudStyle.BodySize, HudStyle.TextDim);
        note.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 192f), new Vector2(520f, 32f));
        received.SceneObject.SetActive(false);

        var close = HudStyle.Button("CloseVideoButton", box.SceneObject, "CLOSE", HudStyle.ButtonLook.Secondary, new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(200f, 48f));
        panel.SceneObject.SetActive(false);
        return new VideoParts(panel.SceneObject, offer.SceneObject, none.SceneObject, received.SceneObject, watch, close);
    }

    private static void Message(SceneObject page, string text)
    {
        var t = HudStyle.Text("Message", page, text, HudStyle.BodySize, HudStyle.Light);
        t.Wrap = true;
        t.LineSpacing = 1.25f;
        t.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(520f, 70f));
    }
}
