using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using Strikeline.Platform.Ui;

namespace Strikeline.Game.Missions.Ui;

/// <summary>
/// Builds the kit's canvas: crosshair and the hit marker on it, health and armor bars (bottom-left),
/// the weapon and its rounds (bottom centre), the reload notice, the damage direction arcs round the
/// screen's edge, the low-health pulse and the sniper scope. Nothing on it takes the pointer, so the
/// HUD's controls above it stay clickable.
/// </summary>
public static class KitCanvasLayout
{
    /// <summary>Under the HUD canvas.</summary>
    public const int SortOrder = 0;

    /// <summary>Radius of the scope's clear lens, canvas units (the screen is 720 tall).</summary>
    public const float ScopeRadius = 310f;

    // The ring is the outside of many black discs touching the lens from outside; with this many the
    // edge strays from a true circle by well under a pixel at 1080p.
    internal const int ScopeDiscs = 120;
    internal const float ScopeDiscRadius = 70f;

    /// <summary>Damage arcs shown at once: hits from more sides than this reuse the oldest arc.</summary>
    public const int DamageArcs = 4;

    /// <summary>Dots that make one damage arc, bigger towards its middle so it reads as pointing.</summary>
    internal const int ArcDots = 17;

    /// <summary>Length of a damage arc along the edge, canvas units.</summary>
    internal const float ArcLength = 150f;

    /// <summary>
    /// How far inside the screen's edge the arcs run, canvas units: clear of the targets' badge above
    /// and of the weapon panel below.
    /// </summary>
    internal static readonly Vector2 ArcInset = new(72f, 100f);

    private static readonly Color Shadow = new(0f, 0f, 0f, 0.5f);
    private static readonly Color ArcRed = new(0.96f, 0.12f, 0.08f, 0.9f);
    private static readonly Color ScopeBlack = new(0.01f, 0.01f, 0.01f);

    /// <summary>Puts a canvas on <paramref name="canvasRoot"/> and builds the kit read-outs and their <see cref="KitHud"/>.</summary>
    public static KitCanvasParts Build(SceneObject canvasRoot)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        if (canvasRoot.IsDestroyed) throw new ArgumentException($"'{canvasRoot.Name}' is destroyed.", nameof(canvasRoot));
        if (canvasRoot.GetComponent<KitHud>() != null)
        {
            throw new InvalidOperationException($"'{canvasRoot.Name}' already holds a kit canvas; build it on a fresh object.");
        }

        using var _ = canvasRoot.Engine.Construct();
        var canvas = canvasRoot.GetComponent<Canvas>() ?? canvasRoot.AddComponent<Canvas>();
        canvas.ReferenceResolution = HudStyle.Reference;
        canvas.Match = 0.5f;
        canvas.SortOrder = SortOrder;
        canvas.FollowsHudScale = true;
        UiRect.Of(canvasRoot);
        var group = canvasRoot.GetComponent<UiGroup>() ?? canvasRoot.AddComponent<UiGroup>();
        group.BlocksPointer = false;

        var scope = BuildScope(canvasRoot);
        var pain = HudStyle.Image("PainOverlay", canvasRoot, new Color(0.85f, 0.02f, 0.02f, 0f));
        pain.Rect.Stretch();
        var arcs = BuildDamageArcs(canvasRoot);

        var (crosshair, ticks, dot) = BuildCrosshair(canvasRoot);
        var (marker, looks) = BuildHitMarker(canvasRoot);

        var reloading = HudStyle.HudText("ReloadingText", canvasRoot, "", 24f, HudStyle.Accent);
        reloading.Rect.At(new Vector2(0.5f), new Vector2(0f, 64f), new Vector2(300f, 32f));

        // Bottom-left, level with the weapon panel: the top of the screen is the minimap's, the targets' and the buttons'.
        var bottomLeft = new Vector2(0f, 1f);
        var health = Bar(canvasRoot, "HealthBar", "HP", bottomLeft, new Vector2(150f, -65f), new Vector2(260f, 28f), HudStyle.Health, 16f);
        var armor = Bar(canvasRoot, "ArmorBar", "ARMOR", bottomLeft, new Vector2(150f, -32f), new Vector2(260f, 22f), HudStyle.Armor, 13f);

        var weapon = HudStyle.Image("WeaponPanel", canvasRoot, HudStyle.Control, 16f);
        weapon.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(300f, 76f));
        var name = HudStyle.Text("WeaponNameText", weapon.SceneObject, "", 15f, HudStyle.TextDim, bold: true);
        name.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 17f), new Vector2(280f, 20f));
        var rounds = HudStyle.HudText("AmmoText", weapon.SceneObject, "", 32f, HudStyle.Light, align: TextAlign.MiddleRight);
        rounds.Rect.At(new Vector2(0.5f, 0f), new Vector2(-62f, 50f), new Vector2(150f, 36f));
        var reserve = HudStyle.Text("ReserveText", weapon.SceneObject, "", 20f, HudStyle.TextDim, bold: true, TextAlign.MiddleLeft);
        reserve.Rect.At(new Vector2(0.5f, 0f), new Vector2(76f, 54f), new Vector2(120f, 28f));

        var hud = canvasRoot.AddComponent<KitHud>();
        var parts = new KitCanvasParts
        {
            Canvas = canvas,
            Root = canvasRoot,
            Group = group,
            Crosshair = crosshair,
            CrosshairTicks = ticks,
            CrosshairDot = dot,
            HealthBar = health.Bar,
            HealthFill = health.Fill,
            HealthText = health.Value,
            ArmorBar = armor.Bar,
            ArmorFill = armor.Fill,
            ArmorText = armor.Value,
            WeaponPanel = weapon.SceneObject,
            WeaponNameText = name,
            AmmoText = rounds,
            ReserveText = reserve,
            ReloadingText = reloading,
            PainOverlay = pain,
            HitMarker = marker,
            HitMarkerLooks = looks,
            DamageArcs = arcs,
            ScopeOverlay = scope,
            Hud = hud,
        };
        hud.Parts = parts;
        return parts;
    }

    private readonly record struct BarParts(SceneObject Bar, UiImage Fill, UiText Value);

    private static BarParts Bar(SceneObject parent, string name, string label, Vector2 anchor, Vector2 centre, Vector2 size, Color fillColor, float textSize)
    {
        var frame = HudStyle.Image(name, parent, HudStyle.Control, size.Y * 0.5f);
        frame.Rect.At(anchor, centre, size);
        var fill = HudStyle.Image("Fill", frame.SceneObject, fillColor, size.Y * 0.5f - 3f);
        fill.Rect.Inset(3f, 3f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var caption = HudStyle.HudText("Label", frame.SceneObject, label, textSize - 2f, HudStyle.Light, align: TextAlign.MiddleLeft);
        caption.Rect.Inset(12f, 0f);
        var value = HudStyle.HudText("Value", frame.SceneObject, "0", textSize, HudStyle.Light, align: TextAlign.MiddleRight);
        value.Rect.Inset(12f, 0f);
        return new BarParts(frame.SceneObject, fill, value);
    }

    /// <summary>Four ticks round a dot, each over a faint shadow so it reads on bright ground.</summary>
    private static (UiGroup Group, UiImage[] Ticks, UiImage Dot) BuildCrosshair(SceneObject parent)
    {
        const float gap = 7f, length = 12f, width = 2f;
        var node = HudStyle.Node("Crosshair", parent).At(new Vector2(0.5f), Vector2.Zero, new Vector2(2f * (gap + length) + 4f));
        var group = node.SceneObject.AddComponent<UiGroup>();
        float along = gap + length * 0.5f;
        (string Name, Vector2 At, Vector2 Size)[] layout =
        [
            ("Top", new Vector2(0f, -along), new Vector2(width, length)),
            ("Bottom", new Vector2(0f, along), new Vector2(width, length)),
            ("Left", new Vector2(-along, 0f), new Vector2(length, width)),
            ("Right", new Vector2(along, 0f), new Vector2(length, width)),
        ];
        foreach (var (name, at, size) in layout)
        {
            HudStyle.Image(name + "Shadow", node.SceneObject, Shadow, 1f).Rect.At(new Vector2(0.5f), at, size + new Vector2(2f));
        }
        HudStyle.Image("DotShadow", node.SceneObject, Shadow, 3f).Rect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(6f));
        var ticks = new UiImage[4];
        for (int i = 0; i < 4; i++)
        {
            ticks[i] = HudStyle.Image(layout[i].Name, node.SceneObject, Color.White);
            ticks[i].Rect.At(new Vector2(0.5f), layout[i].At, layout[i].Size);
        }
        var dot = HudStyle.Image("Dot", node.SceneObject, Color.White, 2f);
        dot.Rect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(4f));
        return (group, ticks, dot);
    }

    /// <summary>
    /// The hit marker: four short diagonal strokes round the crosshair, one look for each kind of hit
    /// (a plain hit white and small, a head shot amber and longer, a kill red, longest and thickest).
    /// The interface draws no turned rectangles, so each stroke is a run of overlapping squares, each
    /// over a faint shadow so the white one reads on a bright sky. Built hidden (every alpha 0).
    /// </summary>
    private static (UiGroup Group, UiGroup[] Looks) BuildHitMarker(SceneObject parent)
    {
        var node = HudStyle.Node("HitMarker", parent).At(new Vector2(0.5f), Vector2.Zero, new Vector2(2f * 24f));
        var group = node.SceneObject.AddComponent<UiGroup>();
        group.Alpha = 0f;
        (string Name, Color Color, float From, float To, float Size)[] looks =
        [
            ("Hit", Color.White, 9f, 15f, 2.5f),
            ("HeadShot", HudStyle.Accent, 9f, 19f, 3f),
            ("Kill", HudStyle.HealthLow, 9f, 22f, 3.5f),
        ];
        var groups = new UiGroup[looks.Length];
        for (int k = 0; k < looks.Length; k++)
        {
            var (name, color, from, to, size) = looks[k];
            var look = HudStyle.Node(name, node.SceneObject).Stretch().SceneObject;
            int steps = (int)MathF.Ceiling((to - from) / (size * 0.45f));
            // The shadows first, so every stroke is drawn over all of them.
            for (int pass = 0; pass < 2; pass++)
            {
                bool shadow = pass == 0;
                for (int corner = 0; corner < 4; corner++)
                {
                    var diagonal = new Vector2((corner & 1) == 0 ? -1f : 1f, corner < 2 ? -1f : 1f) * (1f / MathF.Sqrt(2f));
                    for (int i = 0; i <= steps; i++)
                    {
                        var at = diagonal * (from + (to - from) * i / steps);
                        HudStyle.Image(shadow ? "Shadow" : "Stroke", look, shadow ? Shadow : color)
                            .Rect.At(new Vector2(0.5f), at, new Vector2(shadow ? size + 1.5f : size));
                    }
                }
            }
            // Looks switch by alpha: turning a tree of images on and off every hit would allocate.
            groups[k] = look.AddComponent<UiGroup>();
            groups[k].Alpha = 0f;
        }
        return (group, groups);
    }

    /// <summary>
    /// The damage arcs: each a row of red dots that the HUD lays along the screen's edge toward where
    /// a hit came from. Built hidden (alpha 0); the dots sit at the centre until placed.
    /// </summary>
    private static DamageArc[] BuildDamageArcs(SceneObject parent)
    {
        var root = HudStyle.Node("DamageArcs", parent).Stretch().SceneObject;
        var arcs = new DamageArc[DamageArcs];
        for (int a = 0; a < arcs.Length; a++)
        {
            var node = HudStyle.Node("Arc", root).Stretch();
            var group = node.SceneObject.AddComponent<UiGroup>();
            group.Alpha = 0f;
            var dots = new UiRect[ArcDots];
            for (int i = 0; i < dots.Length; i++)
            {
                // 18 units across at the middle, 8 at the ends.
                float u = MathF.Abs(i - (ArcDots - 1) * 0.5f) / ((ArcDots - 1) * 0.5f);
                float d = 18f - 10f * u;
                dots[i] = HudStyle.Image("Dot", node.SceneObject, ArcRed, d).Rect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(d));
            }
            arcs[a] = new DamageArc(group, dots);
        }
        return arcs;
    }

    /// <summary>
    /// The scope: black bands left, right, above and below the lens's square, discs round the lens
    /// that black out the square's corners, and a thin cross over the lens.
    /// </summary>
    private static SceneObject BuildScope(SceneObject parent)
    {
        const float r = ScopeRadius;
        var scope = HudStyle.Node("ScopeOverlay", parent).Stretch();
        var s = scope.SceneObject;
        Band(s, "Left", new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(-r, 0f));
        Band(s, "Right", new Vector2(0.5f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-r, 0f));
        Band(s, "Top", new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(2f * r, -r));
        Band(s, "Bottom", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(2f * r, -r));

        var lens = HudStyle.Node("Lens", s).At(new Vector2(0.5f), Vector2.Zero, new Vector2(2f * r));
        const float R = ScopeDiscRadius;
        for (int i = 0; i < ScopeDiscs; i++)
        {
            float a = i * MathF.Tau / ScopeDiscs;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r + R);
            HudStyle.Image("Disc", lens.SceneObject, ScopeBlack, R).Rect.At(new Vector2(0.5f), at, new Vector2(2f * R));
        }
        var lineColor = ScopeBlack with { A = 0.85f };
        HudStyle.Image("CrossH", lens.SceneObject, lineColor).Rect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(2f * r, 1.5f));
        HudStyle.Image("CrossV", lens.SceneObject, lineColor).Rect.At(new Vector2(0.5f), Vector2.Zero, new Vector2(1.5f, 2f * r));
        s.SetActive(false);
        return s;
    }

    private static void Band(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var band = HudStyle.Image(name, parent, ScopeBlack);
        band.Rect.AnchorMin = anchorMin;
        band.Rect.AnchorMax = anchorMax;
        band.Rect.Pivot = pivot;
        band.Rect.AnchoredPosition = Vector2.Zero;
        band.Rect.SizeDelta = sizeDelta;
    }
}
