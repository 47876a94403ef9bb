/*
 * Builds the Sandbox's overlay in one call to Build, which creates the canvas, then the panel,
 * then the panel's texts and button, with Label making each text. After that the click handler
 * does the work: it keeps the count, finds the main camera and sets off effect and sound at one
 * point. SlideIn, added to the panel last, runs a routine that brings the panel and its children
 * into view.
 */
using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Effects;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;
using Strikeline.Game.Audio;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// The Sandbox's interface on the left of the screen: a title, the controls, a pulsing button that
/// sets off an explosion in front of the camera when clicked, and an info panel that slides in with
/// an ease-out-back curve.
/// </summary>
public static class SandboxInterface
{
    private static readonly Color Box = new(0.08f, 0.1f, 0.13f, 0.78f);
    private static readonly Color Accent = new(0.95f, 0.62f, 0.18f);

    public static void Build()
    {
        // The names of the canvas, panel and button form the path "Sandbox Canvas/Info
        // Panel/Explode Button", by which SandboxPhysics has the crate stack find the button;
        // rename one here and the stack goes off on its timer only.
        var canvasObj = new SceneObject("Sandbox Canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = SceneObject.Create<UiImage>("Info Panel", canvasObj, i =>
        {
            i.Color = Box;
            i.CornerRadius = 10f;
            // Starts out of sight: 380 wide from x = -420, its right edge is at -40. SlideIn
            // changes only x, as both positions have y = 24.
            i.Rect.Place(new Vector2(0f, 0f), new Vector2(-420f, 24f), new Vector2(380f, 300f));
            i.Rect.Pivot = Vector2.Zero;
        });
        Label(panel.SceneObject, "Title", "STRIKELINE SANDBOX", 26f, new Vector2(20f, 16f), Accent, bold: true);
        Label(panel.SceneObject, "Help",
            "Click the view to fly the camera\nWASD move, Space / C up and down\nShift faster, Esc lets the mouse go\nF11 full screen",
            17f, new Vector2(20f, 60f), new Color(0.9f, 0.92f, 0.95f));
        var count = Label(panel.SceneObject, "Count", "Explosions: 0", 17f, new Vector2(20f, 170f), new Color(0.75f, 0.8f, 0.85f));

        var button = SceneObject.Create<UiButton>("Explode Button", panel.SceneObject, b =>
        {
            b.Rect.Place(new Vector2(0f, 0f), new Vector2(20f, 212f), new Vector2(200f, 56f));
            b.Rect.Pivot = Vector2.Zero;
        });
        var face = SceneObject.Create<UiImage>("Face", button.SceneObject, i =>
        {
            i.Color = Accent;
            i.CornerRadius = 8f;
            i.Rect.Stretch();
        });
        button.TargetGraphic = face;
        Label(button.SceneObject, "Label", "EXPLODE", 20f, new Vector2(0f, 0f), new Color(0.1f, 0.08f, 0.05f), bold: true, centred: true);
        var pulse = button.SceneObject.AddComponent<ScalePulse>();
        pulse.MinScale = 1f;
        pulse.MaxScale = 1.08f;

        // Captured by the handler below, so the count lasts between clicks and starts from 0 with
        // each Build, matching the label's first text.
        int explosions = 0;
        button.OnClick += () =>
        {
            explosions++;
            count.Text = $"Explosions: {explosions}";
            var cam = Camera.Main;
            // Without a main camera the click is still counted, but there is no blast and the
            // pulse stays as it was.
            if (cam == null) return;
            var at = cam.Transform.Position + cam.Transform.Forward * 14f;
            // Keeps the blast at least 1 above y = 0 when the camera looks down: from height 2 at
            // 30 degrees down, 2 - 7 = -5 becomes 1.
            at.Y = MathF.Max(at.Y, 1f);
            EffectSystem.Of(Engine.Current).Explosion(at, 3f);
            GameAudio.Play("explosion", at, 1f);
            // Each click switches the pulse off or on again, so the button shows it heard.
            pulse.Enabled = !pulse.Enabled;
        };

        panel.SceneObject.AddComponent<SlideIn>();
    }

    /// <summary>
    /// A centred label fills its parent and ignores the position given.
    /// </summary>
    private static UiText Label(SceneObject parent, string name, string text, float size, Vector2 at, Color color, bool bold = false, bool centred = false)
    {
        return SceneObject.Create<UiText>(name, parent, t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Bold = bold;
            if (centred)
            {
                t.Rect.Stretch();
                t.Alignment = TextAlign.MiddleCenter;
            }
            else
            {
                // Five times the font size leaves room for several lines: the four-line help at 17
                // gets 85, ending at y = 145, above the count at 170.
                t.Rect.Place(Vector2.Zero, at, new Vector2(340f, size * 5f));
                t.Rect.Pivot = Vector2.Zero;
                t.Alignment = TextAlign.UpperLeft;
            }
        });
    }

    /// <summary>Slides its panel in from the left a moment after the scene starts.</summary>
    private sealed class SlideIn : Component
    {
        protected override void OnStarted() => StartRoutine(Slide());

        private IEnumerator Slide()
        {
            yield return Wait.Seconds(0.2f);
            yield return UiTween.Move(UiRect.Of(SceneObject), new Vector2(24f, 24f), 0.6f, Ease.OutBack);
        }
    }
}
