using System.Numerics;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using PColor = Strikeline.Platform.Render.Color;
using RCamera = Strikeline.Platform.Render.Camera;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// Draws an engine's <see cref="RenderWorld"/> with raylib: static renderers from merged meshes,
/// the others instanced by shape and colour (custom meshes one call each), then billboards and lines.
/// Opaque geometry draws with blending off: on a software renderer a blended pixel costs a read of
/// the colour buffer, and an opaque one only a write. See-through colours draw after it, blended.
/// The main camera draws first; cameras of higher depth draw over it after the depth buffer is
/// cleared. Needs the window to exist. Allocates nothing per frame once its buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int PrimitiveCount = (int)PrimitiveShape.Custom;

    private readonly LitShader _single;
    private readonly LitShader _instanced;
    private readonly Mesh[] _primitives = new Mesh[PrimitiveCount];
    private readonly Texture2D _spot;
    private readonly Texture2D _square;
    private readonly GlCalls? _gl = GlCalls.TryLoad();

    private readonly List<(Mesh Mesh, int Layer, bool Unlit, bool Opaque, Vector3 Centre, float Radius)> _static = new();
    private Frustum _frustum;

    // Radius of the sphere round each unit primitive, centred on its origin.
    private static readonly float[] PrimitiveRadius = [MathF.Sqrt(0.75f), 0.5f, MathF.Sqrt(1.25f), 1f, MathF.Sqrt(0.5f)];
    private RenderWorld? _staticWorld;
    private int _staticVersion = -1;

    private readonly Dictionary<MeshData, CustomMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _customSweep = new();

    private readonly Dictionary<(PrimitiveShape Shape, PColor Color, bool Unlit), Bucket> _buckets = new();
    private readonly List<Bucket> _activeBuckets = new();
    private readonly List<(PrimitiveShape, PColor, bool)> _bucketSweep = new();
    private readonly List<RCamera> _cameras = new();
    private int _frame;

    public SceneRenderer()
    {
        _single = new LitShader(Shaders.VertexSingle, instanced: false);
        _instanced = new LitShader(Shaders.VertexInstanced, instanced: true);
        for (int i = 0; i < PrimitiveCount; i++) _primitives[i] = GpuMesh.Upload(PrimitiveMeshes.Get((PrimitiveShape)i));

        // A soft round spot for flashes and smoke, and a plain square.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
        var white = Raylib.GenImageColor(4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        _square = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        var world = RenderWorld.Of(engine);
        if (world != _staticWorld || world.StaticVersion != _staticVersion) RebuildStatic(world);

        var main = FindMain(world);
        if (main == null)
        {
            GlCalls.All(_gl, new Raylib_cs.Color(20, 22, 26, 255));
            return;
        }
        GlCalls.All(_gl, RaylibMath.ToRaylib(main.Background.WithAlpha(1f)));

        // Cameras above the main one, lowest depth first (few: a plain insertion sort).
        _cameras.Clear();
        foreach (var c in world.Cameras)
        {
            if (c == main || c.Depth <= main.Depth) continue;
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        if (_gl != null && _cameras.Count > 0)
        {
            // Each camera above the main one gets a nearer slice of the depth buffer than those
            // under it, so it lies over them with no clear between. The top one's solid parts go
            // first: what it hides of the world is then never shaded. See-through parts go last.
            int n = _cameras.Count;
            for (int i = n - 1; i >= 0; i--)
            {
                _gl.DepthSlice(i, n);
                DrawCamera(world, _cameras[i], width, height, Phase.Solid);
            }
            _gl.DepthSlice(-1, n);
            DrawCamera(world, main, width, height, Phase.Solid | Phase.SeeThrough);
            for (int i = 0; i < n; i++)
            {
                _gl.DepthSlice(i, n);
                DrawCamera(world, _cameras[i], width, height, Phase.SeeThrough);
            }
            _gl.DepthSlice(-1, 0);
        }
        else
        {
            DrawCamera(world, main, width, height, Phase.Solid | Phase.SeeThrough);
            foreach (var c in _cameras)
            {
                GlCalls.DepthOnly(_gl);
                DrawCamera(world, c, width, height, Phase.Solid | Phase.SeeThrough);
            }
        }
        _cameras.Clear();
        if ((_frame & 255) == 0) SweepCustom();
    }

    private static RCamera? FindMain(RenderWorld world)
    {
        RCamera? best = null;
        foreach (var c in world.Cameras)
        {
            if (c.SceneObject.Tag == "MainCamera") return c;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    [Flags]
    private enum Phase
    {
        Solid = 1,
        SeeThrough = 2,
    }

    private void DrawCamera(RenderWorld world, RCamera cam, int width, int height, Phase phase)
    {
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        float aspect = height > 0 ? width / (float)height : 1f;
        float near = MathF.Max(cam.NearClip, 1e-4f);
        float far = MathF.Max(cam.FarClip, near * 1.001f);

        var projection = RaylibMath.Perspective(cam.FieldOfView, aspect, near, far);
        var view = RaylibMath.ViewMatrix(pos, rot);
        _frustum = Frustum.FromRaylib(view, projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        var settings = world.Settings;
        var sun = world.Sun;
        var lightDir = sun != null ? sun.Transform.Forward : new Vector3(0, -1, 0);
        var lightColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        _single.SetScene(lightDir, lightColor, settings, pos);
        _instanced.SetScene(lightDir, lightColor, settings, pos);

        int mask = cam.CullingMask;
        if ((phase & Phase.Solid) != 0)
        {
            Blend(false);
            DrawStatic(mask, opaque: true);
            DrawDynamic(world, mask, opaque: true);
        }
        if ((phase & Phase.SeeThrough) != 0)
        {
            Blend(true);
            DrawStatic(mask, opaque: false);
            DrawDynamic(world, mask, opaque: false);
            DrawBillboards(world, cam, pos, rot, settings, mask);
            DrawLines(world, pos, mask);
        }
        Blend(true);

        Raylib.EndMode3D();
    }

    // ---- static geometry ----------------------------------------------------------------------

    private void RebuildStatic(RenderWorld world)
    {
        foreach (var s in _static) Raylib.UnloadMesh(s.Mesh);
        _static.Clear();
        var list = new List<MeshRenderer>(world.StaticCount);
        var e = world.StaticRenderers;
        while (e.MoveNext()) list.Add(e.Current);
        foreach (var chunk in StaticBatchBuilder.Build(list))
        {
            if (chunk.VertexCount == 0) continue;
            var (centre, radius) = Bounds(chunk.Positions);
            Tessellate.LongEdges(chunk, Shaders.MaxFogEdge);
            if (AllOpaque(chunk.Colors)) Tessellate.HighFirst(chunk);
            _static.Add((GpuMesh.Upload(chunk), chunk.Layer, chunk.Unlit, AllOpaque(chunk.Colors), centre, radius));
        }
        _staticWorld = world;
        _staticVersion = world.StaticVersion;
        Log.Debug($"Static geometry: {list.Count} renderers merged into {_static.Count} meshes.");
    }

    private static bool AllOpaque(List<byte> rgba)
    {
        for (int i = 3; i < rgba.Count; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    private static bool AllOpaque(PColor[]? colors)
    {
        if (colors == null) return true;
        foreach (var c in colors)
        {
            if (c.A < 1f) return false;
        }
        return true;
    }

    private static void Blend(bool on)
    {
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private void DrawStatic(int mask, bool opaque)
    {
        foreach (var (mesh, layer, unlit, solid, centre, radius) in _static)
        {
            if (solid != opaque || (mask & (1 << layer)) == 0 || !_frustum.Intersects(centre, radius)) continue;
            _single.SetUnlit(unlit);
            _single.SetColor(PColor.White);
            Raylib.DrawMesh(mesh, _single.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    // ---- dynamic renderers --------------------------------------------------------------------

    /// <summary>The opaque renderers, or the see-through ones (drawn blended, after all that is solid).</summary>
    private void DrawDynamic(RenderWorld world, int mask, bool opaque)
    {
        var e = world.DynamicRenderers;
        while (e.MoveNext())
        {
            var r = e.Current;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world4 = r.Transform.LocalToWorld;
            float scale = MaxAxisScale(world4);
            if (r.Shape == PrimitiveShape.Custom)
            {
                if (r.Mesh == null) continue;
                var custom = CustomFor(r.Mesh);
                if (custom == null || !_frustum.Intersects(world4.Translation, custom.Radius * scale)) continue;
                bool solid = custom.Opaque && (r.Mesh.Colors != null || r.Color.A >= 1f);
                if (solid != opaque) continue;
                var mesh = custom.Mesh;
                var model = RaylibMath.ToRaylib(world4);
                _single.SetUnlit(r.Unlit);
                _single.SetColor(r.Mesh.Colors != null ? PColor.White : r.Color);
                Raylib.DrawMesh(mesh, _single.Material, model);
                DrawCalls++;
                continue;
            }
            if (r.Color.A >= 1f != opaque || !_frustum.Intersects(world4.Translation, PrimitiveRadius[(int)r.Shape] * scale)) continue;
            var key = (r.Shape, r.Color, r.Unlit);
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                bucket = new Bucket(r.Shape, r.Color, r.Unlit);
                _buckets[key] = bucket;
            }
            if (bucket.Count == 0) _activeBuckets.Add(bucket);
            bucket.LastFrame = _frame;
            bucket.Add(RaylibMath.ToRaylib(world4));
        }
        foreach (var b in _activeBuckets)
        {
            _instanced.SetUnlit(b.Unlit);
            _instanced.SetColor(b.Color);
            Raylib.DrawMeshInstanced(_primitives[(int)b.Shape], _instanced.Material, b.Transforms, b.Count);
            DrawCalls++;
            b.Count = 0;
        }
        _activeBuckets.Clear();
    }

    private CustomMesh? CustomFor(MeshData data)
    {
        if (_custom.TryGetValue(data, out var cm))
        {
            cm.LastFrame = _frame;
            if (cm.Version == data.Version) return cm.Empty ? null : cm;
            Raylib.UnloadMesh(cm.Mesh);
            _custom.Remove(data);
        }
        MeshGeometry geo;
        try
        {
            geo = MeshGeometry.FromMeshData(data);
            if (geo.VertexCount > StaticBatchChunk.MaxVertices) throw new ArgumentException($"{geo.VertexCount} vertices is too many for one mesh.");
        }
        catch (ArgumentException ex)
        {
            // Remember the bad mesh as empty so the fault is reported once, not every frame.
            Log.Error($"Mesh not drawn: {ex.Message}");
            _custom[data] = new CustomMesh { Mesh = default, Version = data.Version, LastFrame = _frame, Empty = true };
            return null;
        }
        float radius = 0f;
        foreach (var p in geo.Positions) radius = MathF.Max(radius, p.Length());
        cm = new CustomMesh { Mesh = GpuMesh.Upload(geo), Version = data.Version, LastFrame = _frame, Radius = radius, Opaque = AllOpaque(geo.Colors) };
        _custom[data] = cm;
        return cm;
    }

    /// <summary>Frees custom meshes and instance lists no renderer has used for a while (colours that faded, say).</summary>
    private void SweepCustom()
    {
        foreach (var (key, b) in _buckets)
        {
            if (_frame - b.LastFrame > 600) _bucketSweep.Add(key);
        }
        foreach (var key in _bucketSweep) _buckets.Remove(key);
        _bucketSweep.Clear();
        foreach (var (data, cm) in _custom)
        {
            if (_frame - cm.LastFrame > 600) _customSweep.Add(data);
        }
        foreach (var data in _customSweep)
        {
            var cm = _custom[data];
            if (!cm.Empty) Raylib.UnloadMesh(cm.Mesh);
            _custom.Remove(data);
        }
        _customSweep.Clear();
    }

    // ---- effects ------------------------------------------------------------------------------

    private void DrawBillboards(RenderWorld world, RCamera cam, Vector3 pos, Quaternion rot, RenderSettings settings, int mask)
    {
        if (world.Billboards.Count == 0) return;
        var rlCam = new Camera3D(pos, pos + Vector3.Transform(-Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot), cam.FieldOfView, CameraProjection.Perspective);
        // Soft edges must not hide what lies behind them: test depth but do not write it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in world.Billboards)
        {
            if ((mask & (1 << b.SceneObject.Layer)) == 0) continue;
            var at = b.Transform.Position;
            if (!_frustum.Intersects(at, b.Size * 0.71f)) continue;
            var color = Fogged(b.Color, Vector3.Distance(at, pos), settings);
            Raylib.DrawBillboard(rlCam, b.Round ? _spot : _square, at, b.Size, RaylibMath.ToRaylib(color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    private void DrawLines(RenderWorld world, Vector3 camPos, int mask)
    {
        if (world.Lines.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var l in world.Lines)
        {
            if ((mask & (1 << l.SceneObject.Layer)) == 0) continue;
            var s = l.Start;
            var e = l.End;
            var dir = e - s;
            if (dir.LengthSquared() < 1e-10f) continue;
            // A flat ribbon turned to face the camera, so the line keeps its world width.
            var side = Vector3.Cross(dir, camPos - (s + e) * 0.5f);
            if (side.LengthSquared() < 1e-10f) continue;
            side = Vector3.Normalize(side) * (l.Width * 0.5f);
            var c = RaylibMath.ToRaylib(l.Color);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(s - side);
            Vertex(s + side);
            Vertex(e + side);
            Vertex(s - side);
            Vertex(e + side);
            Vertex(e - side);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    /// <summary>Longest axis of a transform's scale (rows of a System.Numerics matrix are the axes' images).</summary>
    private static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static (Vector3 Centre, float Radius) Bounds(List<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) * 0.5f;
        float r = 0f;
        foreach (var p in points) r = MathF.Max(r, Vector3.DistanceSquared(p, centre));
        return (centre, MathF.Sqrt(r));
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static PColor Fogged(PColor c, float distance, RenderSettings s)
    {
        if (!s.Fog) return c;
        float f = Math.Clamp((distance - s.FogStart) / MathF.Max(s.FogEnd - s.FogStart, 1e-3f), 0f, 1f);
        var mixed = PColor.Lerp(c, s.FogColor, f);
        return mixed.WithAlpha(c.A);
    }

    public void Dispose()
    {
        foreach (var s in _static) Raylib.UnloadMesh(s.Mesh);
        _static.Clear();
        foreach (var cm in _custom.Values)
        {
            if (!cm.Empty) Raylib.UnloadMesh(cm.Mesh);
        }
        _custom.Clear();
        foreach (var m in _primitives) Raylib.UnloadMesh(m);
        Raylib.UnloadTexture(_spot);
        Raylib.UnloadTexture(_square);
        _single.Dispose();
        _instanced.Dispose();
    }

    private sealed class CustomMesh
    {
        public Mesh Mesh;
        public int Version;
        public int LastFrame;
        public bool Empty;
        public float Radius;
        public bool Opaque;
    }

    private sealed class Bucket(PrimitiveShape shape, PColor color, bool unlit)
    {
        public PrimitiveShape Shape { get; } = shape;
        public PColor Color { get; } = color;
        public bool Unlit { get; } = unlit;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastFrame;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Transforms.Length * 2);
            Transforms[Count++] = m;
        }
    }
}
