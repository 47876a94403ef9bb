using System.Numerics;

namespace Strikeline.Platform.Render;

/// <summary>An RGBA colour with 0..1 channels.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(0.9f, 0.15f, 0.12f);
    public static readonly Color Green = new(0.2f, 0.75f, 0.25f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>A 0..1 channel as a 0-255 byte, rounded and clamped.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    /// <summary>A 1x1x1 box with its edges and corners cut off: limbs and bodies that read as rounded.</summary>
    Bevel,
    /// <summary>Triangles given in <see cref="MeshRenderer.Mesh"/>.</summary>
    Custom,
}

/// <summary>Triangle mesh data in local space (three indices a triangle, counter-clockwise front faces).</summary>
public sealed class MeshData
{
    public MeshData(Vector3[] vertices, int[] indices, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        Vertices = vertices;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }

    /// <summary>Per-vertex colours, or null for the renderer's colour.</summary>
    public Color[]? Colors { get; }

    /// <summary>Bumped when the data is edited in place so the renderer uploads it again.</summary>
    public int Version { get; set; }
}

/// <summary>
/// Draws a primitive shape of unit size (box 1x1x1, sphere of diameter 1, cylinder of diameter 1 and
/// height 2, capsule of diameter 1 and height 2, plane 1x1 facing +Y, bevelled box 1x1x1; all centred on the object)
/// scaled by the transform, in one flat colour. Static renderers are merged into a few big meshes;
/// they are expected not to move, and the merge is redone only when one is added, removed or changes
/// its look.
/// </summary>
public sealed class MeshRenderer : Component
{
    private PrimitiveShape _shape = PrimitiveShape.Box;
    private Color _color = Color.White;
    private MeshData? _mesh;
    private bool _unlit;
    private SurfacePattern _surface;
    private bool _isStatic;
    private bool _isGround;
    private RenderWorld? _world;

    public PrimitiveShape Shape
    {
        get => _shape;
        set { if (_shape != value) { _shape = value; LookChanged(); } }
    }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; LookChanged(); } }
    }

    public MeshData? Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; LookChanged(); } }
    }

    /// <summary>Drawn without light or fog (muzzle flashes, markers).</summary>
    public bool Unlit
    {
        get => _unlit;
        set { if (_unlit != value) { _unlit = value; LookChanged(); } }
    }

    /// <summary>The pattern drawn over the colour (brick, sand, ...).</summary>
    public SurfacePattern Surface
    {
        get => _surface;
        set { if (_surface != value) { _surface = value; LookChanged(); } }
    }

    /// <summary>A small detail (a face's eyes, a pouch) drawn only at presets with fine figures; bevels are drawn as plain boxes without them.</summary>
    public bool Fine { get; set; }

    /// <summary>
    /// The level's ground, a static plane facing up that no camera goes below: static geometry wholly
    /// beneath it (the buried half of a boulder) is never seen, and the batch leaves it out.
    /// </summary>
    public bool IsGround
    {
        get => _isGround;
        set { if (_isGround != value) { _isGround = value; LookChanged(); } }
    }

    /// <summary>Static level geometry the renderer may batch.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            var world = _world;
            world?.Remove(this);
            _isStatic = value;
            world?.Add(this);
        }
    }

    private void LookChanged()
    {
        if (_world != null && _isStatic) _world.StaticChanged();
    }

    protected internal override void OnEnabled()
    {
        _world = RenderWorld.Of(SceneObject.Engine);
        _world.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _world?.Remove(this);
        _world = null;
    }
}

/// <summary>A camera; the one tagged "MainCamera" (or the first enabled) draws the world.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 1000f;

    public Color Background { get; set; } = new(0.55f, 0.68f, 0.82f);

    /// <summary>Higher draws later (on top); a view-model camera draws over the world.</summary>
    public int Depth { get; set; }

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The main camera: tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            var cams = RenderWorld.Of(Engine.Current).Cameras;
            Camera? best = null;
            foreach (var c in cams)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    protected internal override void OnEnabled() => RenderWorld.Of(SceneObject.Engine).Cameras.Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(SceneObject.Engine).Cameras.Remove(this);

    /// <summary>Projection of a world point to screen pixels (origin top-left); Z is the view depth, negative behind.</summary>
    public Vector3 WorldToScreen(Vector3 world, float screenWidth, float screenHeight)
    {
        var view = Transform.InverseTransformPoint(world);
        float depth = -view.Z;
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / screenHeight;
        float safeDepth = MathF.Abs(depth) < 1e-5f ? 1e-5f : depth;
        float nx = view.X * f / aspect / safeDepth;
        float ny = view.Y * f / safeDepth;
        return new Vector3((nx * 0.5f + 0.5f) * screenWidth, (0.5f - ny * 0.5f) * screenHeight, depth);
    }

    /// <summary>World-space ray through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, float screenWidth, float screenHeight)
    {
        float f = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float aspect = screenWidth / screenHeight;
        float nx = (pixel.X / screenWidth) * 2f - 1f;
        float ny = 1f - (pixel.Y / screenHeight) * 2f;
        var local = Vector3.Normalize(new Vector3(nx * f * aspect, ny * f, -1f));
        return (Transform.Position, Transform.TransformDirection(local));
    }
}

/// <summary>The sun: one directional light shining along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnabled() => RenderWorld.Of(SceneObject.Engine).Sun = this;

    protected internal override void OnDisabled()
    {
        var w = RenderWorld.Of(SceneObject.Engine);
        if (w.Sun == this) w.Sun = null;
    }
}

/// <summary>A camera-facing quad or a glowing sphere for effects.</summary>
public sealed class Billboard : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>World size of the quad's side.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Drawn as a round soft spot instead of a square.</summary>
    public bool Round { get; set; } = true;

    protected internal override void OnEnabled() => RenderWorld.Of(SceneObject.Engine).Billboards.Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(SceneObject.Engine).Billboards.Remove(this);
}

/// <summary>A line segment in world space (tracers, launcher aim lines).</summary>
public sealed class LineRenderer : Component
{
    public Vector3 Start { get; set; }
    public Vector3 End { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Width { get; set; } = 0.03f;

    protected internal override void OnEnabled() => RenderWorld.Of(SceneObject.Engine).Lines.Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(SceneObject.Engine).Lines.Remove(this);
}

/// <summary>Scene-wide look: ambient light, the sky, the distant land and distance fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from the sky (faces turned up get it).</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>Ambient light bounced off the ground (faces turned down get it).</summary>
    public Color GroundBounce { get; set; } = new(0.294f, 0.315f, 0.35f);

    /// <summary>The scene's sky behind everything, for every camera (a level's); null: each camera's own background.</summary>
    public Color? Sky { get; set; }

    /// <summary>The sky straight up; the horizon is the fog colour.</summary>
    public Color Zenith { get; set; } = new(0.33f, 0.5f, 0.75f);

    /// <summary>The low land drawn beyond the level against the sky, or null for none.</summary>
    public MeshData? Horizon { get; set; }

    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.82f);
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 220f;
    public bool Fog { get; set; } = true;
}

/// <summary>
/// What the renderer draws, kept per engine as components enable and disable, so drawing never
/// searches the scene.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    private readonly HashSet<MeshRenderer> _renderers = new();
    private readonly HashSet<MeshRenderer> _static = new();
    private readonly HashSet<MeshRenderer> _dynamic = new();

    /// <summary>Every enabled mesh renderer, static or not.</summary>
    public IReadOnlySet<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled renderers marked <see cref="MeshRenderer.IsStatic"/> (drawn from merged meshes).</summary>
    public HashSet<MeshRenderer>.Enumerator StaticRenderers => _static.GetEnumerator();

    /// <summary>Enabled renderers drawn one by one each frame.</summary>
    public HashSet<MeshRenderer>.Enumerator DynamicRenderers => _dynamic.GetEnumerator();

    public int StaticCount => _static.Count;
    public int DynamicCount => _dynamic.Count;

    /// <summary>Grows whenever the set of static renderers or the look of one of them changes.</summary>
    public int StaticVersion { get; private set; }

    public HashSet<Camera> Cameras { get; } = new();
    public HashSet<Billboard> Billboards { get; } = new();
    public HashSet<LineRenderer> Lines { get; } = new();
    public DirectionalLight? Sun { get; set; }
    public RenderSettings Settings { get; set; } = new();

    /// <summary>Flash, shake, heat and the surface marks, for the renderer.</summary>
    public ViewEffects Effects { get; } = new();

    internal void Add(MeshRenderer r)
    {
        if (!_renderers.Add(r)) return;
        if (r.IsStatic)
        {
            _static.Add(r);
            StaticVersion++;
        }
        else _dynamic.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!_renderers.Remove(r)) return;
        if (_static.Remove(r)) StaticVersion++;
        _dynamic.Remove(r);
    }

    internal void StaticChanged() => StaticVersion++;

    public static RenderWorld Of(Engine engine)
    {
        var w = engine.GetSystem<RenderWorld>();
        if (w != null) return w;
        w = new RenderWorld();
        engine.AddSystem(w);
        return w;
    }
}
