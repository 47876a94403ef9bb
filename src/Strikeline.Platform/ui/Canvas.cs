using System.Numerics;

namespace Strikeline.Platform.Ui;

/// <summary>
/// The root of an interface tree. Its objects are laid out in canvas units against
/// <see cref="ReferenceResolution"/> and scaled to the real screen by <see cref="ScaleFor"/>.
/// Canvases draw in <see cref="SortOrder"/> (higher on top; equal orders in the order they were
/// enabled). A canvas under another canvas is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;

    internal int EnableSequence;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>
    /// How the scale follows the screen: 0 follows the width only, 1 the height only, 0.5 (the default)
    /// a geometric blend of both.
    /// </summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>A play interface (the HUD): grows and shrinks with the player's HUD scale setting.</summary>
    public bool FollowsHudScale { get; set; }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsActiveAndEnabled) UiSystem.Of(SceneObject.Engine).MarkCanvasOrderDirty();
        }
    }

    /// <summary>The canvas's own rectangle (the whole screen).</summary>
    public UiRect Rect => UiRect.Of(SceneObject);

    /// <summary>
    /// Canvas units to pixels for a screen: <c>(w / refW)^(1 - Match) * (h / refH)^Match</c>. At 1280x720
    /// it is 1; at 2560x1440 it is 2; at 1280x1440 (match 0.5) it is about 1.41, so the interface grows
    /// with the screen whichever way the window is stretched, without favouring either side.
    /// </summary>
    public float ScaleFor(Vector2 screen)
    {
        float w = MathF.Max(1f, screen.X) / MathF.Max(1f, ReferenceResolution.X);
        float h = MathF.Max(1f, screen.Y) / MathF.Max(1f, ReferenceResolution.Y);
        float m = Math.Clamp(Match, 0f, 1f);
        float scale = MathF.Pow(w, 1f - m) * MathF.Pow(h, m);
        return FollowsHudScale ? scale * Settings.GameSettings.Of(SceneObject.Engine).HudScale : scale;
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            }
            return true;
        }
    }

    internal UiFrame RootFrame(Vector2 screen)
    {
        float s = ScaleFor(screen);
        var size = Vector2.Max(screen, Vector2.One) / s;
        return new UiFrame(Vector2.Zero, new Vector2(s), new Rect(Vector2.Zero, size));
    }

    protected internal override void OnCreated() => UiRect.Of(SceneObject);

    protected internal override void OnEnabled() => UiSystem.Of(SceneObject.Engine).Register(this);

    protected internal override void OnDisabled() => UiSystem.Of(SceneObject.Engine).Unregister(this);
}
