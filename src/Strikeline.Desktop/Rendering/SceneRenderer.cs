using System.Numerics;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Render;
using PColor = Strikeline.Platform.Render.Color;
using RCamera = Strikeline.Platform.Render.Camera;
using BucketKey = (Strikeline.Platform.Render.PrimitiveShape Shape, bool Opaque, bool Unlit, Strikeline.Platform.Render.SurfacePattern Surface);

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// Draws an engine's <see cref="RenderWorld"/> with raylib at the engine's quality preset: the sun's
/// shadow map first (Medium and High), the sky, static renderers from merged meshes, the others
/// instanced by shape, colour and surface (custom meshes one call each), then decals, billboards and
/// lines. The main camera draws first; cameras of higher depth draw over it after the depth buffer
/// is cleared; the view shakes and flashes after a blast. Needs the window to exist. Allocates
/// nothing per frame once its buffers have grown.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int PrimitiveCount = (int)PrimitiveShape.Custom;

    // The lit shader's variants by the features on (detail 1, shadows 2, flash 4; 8 the vertex-lit one), compiled when first drawn with.
    private readonly (LitShader Single, LitShader Instanced)?[] _variants = new (LitShader, LitShader)?[9];
    private LitShader _single;
    private LitShader _instanced;
    private readonly ShadowMap _shadow = new();
    private readonly SkyPass _sky = new();
    private readonly GlCalls? _gl = GlCalls.TryLoad();

    // Vertex arrays of the static meshes with no see-through vertex.
    private readonly HashSet<uint> _staticOpaque = new();
    private LitFrame _lit;
    private readonly Mesh[] _primitives = new Mesh[PrimitiveCount];
    private readonly Mesh[] _coarsePrimitives = new Mesh[PrimitiveCount];
    private readonly Texture2D _spot;
    private readonly Texture2D _square;

    private readonly List<(Mesh Mesh, int Layer, bool Unlit, Vector3 Centre, float Radius)> _static = new();
    private Frustum _frustum;

    // Radius of the sphere round each unit primitive, centred on its origin.
    private static readonly float[] PrimitiveRadius = [MathF.Sqrt(0.75f), 0.5f, MathF.Sqrt(1.25f), 1f, MathF.Sqrt(0.5f), MathF.Sqrt(0.75f)];
    private RenderWorld? _staticWorld;
    private int _staticVersion = -1;
    private bool _staticFine;
    private bool _staticFineRounds;
    private bool _fineFigures;
    private bool _fineRounds = true;

    private readonly Dictionary<MeshData, CustomMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _customSweep = new();

    // One instanced draw per shape, light, pattern and opacity: each instance carries its own colour
    // (see Bucket), so a level's many colours cost no extra draw calls.
    private readonly Dictionary<BucketKey, Bucket> _buckets = new();
    private readonly List<Bucket> _activeBuckets = new();
    private readonly List<(MeshRenderer Renderer, CustomMesh Mesh)> _activeCustom = new();
    private readonly List<BucketKey> _bucketSweep = new();
    private readonly List<RCamera> _cameras = new();
    private int _frame;

    public SceneRenderer()
    {
        (_single, _instanced) = Variant(QualityPreset.Low, shadows: false);
        for (int i = 0; i < PrimitiveCount; i++)
        {
            _primitives[i] = GpuMesh.Upload(PrimitiveMeshes.Get((PrimitiveShape)i));
            var coarse = PrimitiveMeshes.Get((PrimitiveShape)i, coarse: true);
            _coarsePrimitives[i] = ReferenceEquals(coarse, PrimitiveMeshes.Get((PrimitiveShape)i)) ? _primitives[i] : GpuMesh.Upload(coarse);
        }

        // A soft round spot for flashes and smoke, and a plain square.
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_spot, TextureFilter.Bilinear);
        var white = Raylib.GenImageColor(4, 4, new Raylib_cs.Color(255, 255, 255, 255));
        _square = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    private (LitShader Single, LitShader Instanced) Variant(QualityPreset q, bool shadows)
    {
        bool vertexLit = q.VertexLight && !shadows && !q.SurfaceDetail && !q.FlashLight;
        int i = vertexLit ? 8 : (q.SurfaceDetail ? 1 : 0) | (shadows ? 2 : 0) | (q.FlashLight ? 4 : 0);
        if (_variants[i] is { } made) return made;
        if (vertexLit)
        {
            var lit = (new LitShader(Shaders.VertexLitSingle, Shaders.VertexLitFragment, instanced: false), new LitShader(Shaders.VertexLitInstanced, Shaders.VertexLitFragment, instanced: true));
            _variants[i] = lit;
            return lit;
        }
        string fragment = Shaders.FragmentFor(q.SurfaceDetail, shadows, q.FlashLight);
        var pair = (new LitShader(Shaders.VertexSingle, fragment, instanced: false), new LitShader(Shaders.VertexInstanced, fragment, instanced: true));
        _variants[i] = pair;
        return pair;
    }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        DrawCalls = 0;
        var world = RenderWorld.Of(engine);
        var quality = RenderQuality.Of(engine).Preset;
        if (world != _staticWorld || world.StaticVersion != _staticVersion || quality.FineOcclusion != _staticFine || quality.FineRounds != _staticFineRounds)
        {
            RebuildStatic(world, quality.FineOcclusion, quality.FineRounds);
        }

        var main = FindMain(world);
        if (main == null)
        {
            GlCalls.All(_gl, new Raylib_cs.Color(20, 22, 26, 255));
            return;
        }
        var effects = world.Effects;
        effects.DecalLimit = quality.Decals;
        _fineFigures = quality.FineFigures;
        _fineRounds = quality.FineRounds;
        // A level's sky is behind every camera, including those made after the level was built.
        GlCalls.All(_gl, RaylibMath.ToRaylib((world.Settings.Sky ?? main.Background).WithAlpha(1f)));
        PrepareLight(world, main, quality, width, height);

        // Cameras above the main one, lowest depth first (few: a plain insertion sort).
        _cameras.Clear();
        foreach (var c in world.Cameras)
        {
            if (c == main || c.Depth <= main.Depth) continue;
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
            _cameras.Insert(at, c);
        }
        if (_gl != null && _cameras.Count > 0 && !quality.SkyDome)
        {
            // With no sky pass to lay down first, each camera above the main one gets a nearer
            // slice of the depth buffer than those under it, so it lies over them with no clear
            // between. The top one's solid parts go first: what it hides of the world (the weapon's
            // share of the screen) is then never shaded. See-through parts go last, over all.
            int n = _cameras.Count;
            for (int i = n - 1; i >= 0; i--)
            {
                _gl.DepthSlice(i, n);
                DrawCamera(world, _cameras[i], width, height, quality, shake: false, Phase.Solid);
            }
            _gl.DepthSlice(-1, n);
            DrawCamera(world, main, width, height, quality, shake: true, Phase.All);
            for (int i = 0; i < n; i++)
            {
                _gl.DepthSlice(i, n);
                DrawCamera(world, _cameras[i], width, height, quality, shake: false, Phase.SeeThrough);
            }
            _gl.DepthSlice(-1, 0);
        }
        else
        {
            DrawCamera(world, main, width, height, quality, shake: true, Phase.All);
            foreach (var c in _cameras)
            {
                GlCalls.DepthOnly(_gl);
                DrawCamera(world, c, width, height, quality, shake: false, Phase.All);
            }
        }
        _cameras.Clear();
        DrawHeat(effects, width, height);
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

    /// <summary>The sun, the flash and the shadow pass of the frame, shared by every camera.</summary>
    private void PrepareLight(RenderWorld world, RCamera main, QualityPreset quality, int width, int height)
    {
        var sun = world.Sun;
        var fx = world.Effects;
        _lit.LightDir = sun != null ? sun.Transform.Forward : new Vector3(0, -1, 0);
        _lit.LightColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        float flash = quality.FlashLight ? fx.FlashStrength : 0f;
        _lit.FlashPos = flash > 0f ? new Vector4(fx.FlashPosition, fx.FlashRadius) : Vector4.Zero;
        _lit.FlashColor = new Vector3(fx.FlashColor.R, fx.FlashColor.G, fx.FlashColor.B) * flash;
        _lit.ShadowTaps = 0;
        (_single, _instanced) = Variant(quality, shadows: false);
        if (!quality.Shadows || sun == null) return;
        if (!_shadow.Begin(quality, main.Transform.Position, main.Transform.Forward, _lit.LightDir, out _lit.LightViewProjection)) return;
        CollectDynamic(world, main.CullingMask, cull: false);
        {
            foreach (var (mesh, layer, unlit, _, _) in _static)
            {
                if (unlit || (main.CullingMask & (1 << layer)) == 0) continue;
                Raylib.DrawMesh(mesh, _shadow.Single, Matrix4x4.Identity);
                DrawCalls++;
            }
            foreach (var b in _activeBuckets)
            {
                if (b.Unlit) continue;
                Raylib.DrawMeshInstanced(Primitive(b.Shape), _shadow.Instanced, b.Transforms, b.Count);
                DrawCalls++;
            }
            foreach (var (r, cm) in _activeCustom)
            {
                if (r.Unlit) continue;
                Raylib.DrawMesh(cm.Mesh, _shadow.Single, RaylibMath.ToRaylib(r.Transform.LocalToWorld));
                DrawCalls++;
            }
        }
        _shadow.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ResetCollected();
        _lit.ShadowTaps = quality.ShadowTaps;
        (_single, _instanced) = Variant(quality, shadows: true);
        _lit.ShadowMap = _shadow.Texture;
        _lit.ShadowTexel = new Vector3(1f / quality.ShadowMapSize, 0.0006f, 2f * quality.ShadowReach / quality.ShadowMapSize);
    }

    [Flags]
    private enum Phase
    {
        Solid = 1,
        SeeThrough = 2,
        All = Solid | SeeThrough,
    }

    private void DrawCamera(RenderWorld world, RCamera cam, int width, int height, QualityPreset quality, bool shake, Phase phase)
    {
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        if (shake) rot = Shaken(world.Effects, rot);
        float aspect = height > 0 ? width / (float)height : 1f;
        float near = MathF.Max(cam.NearClip, 1e-4f);
        float far = MathF.Max(cam.FarClip, near * 1.001f);

        var view = RaylibMath.ViewMatrix(pos, rot);
        var settings = world.Settings;
        if (shake) _sky.Draw(quality, settings, _lit, view, RaylibMath.Perspective(cam.FieldOfView, aspect, 0.5f, 3000f), pos);

        var projection = RaylibMath.Perspective(cam.FieldOfView, aspect, near, far);
        _frustum = Frustum.FromRaylib(view, projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        _lit.CameraPos = pos;
        _single.SetScene(_lit, settings);
        _instanced.SetScene(_lit, settings);

        int mask = cam.CullingMask;
        // Opaque geometry draws with blending off: on a software renderer a blended pixel costs a
        // read of the colour buffer as well as the write.
        DrawStatic(mask, phase);
        DrawDynamic(world, mask, phase);
        Rlgl.EnableColorBlend();
        if ((phase & Phase.SeeThrough) == 0)
        {
            Raylib.EndMode3D();
            return;
        }
        DrawDecals(world.Effects, pos, settings);
        DrawBillboards(world, cam, pos, rot, settings, mask);
        DrawLines(world, pos, mask);

        Raylib.EndMode3D();
    }

    /// <summary>The view turned by the blast shake: a quick wobble on two axes that dies away.</summary>
    private static Quaternion Shaken(ViewEffects fx, Quaternion rot)
    {
        float s = fx.Shake;
        if (s <= 0f) return rot;
        float t = fx.ShakeTime;
        float amp = s * s * 2.2f * MathUtil.Deg2Rad;
        float pitch = (MathF.Sin(t * 41f) + 0.5f * MathF.Sin(t * 67f + 1.3f)) * amp;
        float yaw = (MathF.Sin(t * 37f + 2.1f) + 0.5f * MathF.Sin(t * 59f)) * amp;
        return rot * Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>The heat flash of a near blast: the whole view washed warm for a moment.</summary>
    private static void DrawHeat(ViewEffects fx, int width, int height)
    {
        if (fx.Heat <= 0.01f) return;
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color((byte)255, (byte)196, (byte)120, (byte)(fx.Heat * 150f)));
    }

    // ---- static geometry ----------------------------------------------------------------------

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

    private Mesh Primitive(PrimitiveShape shape) => (_fineRounds ? _primitives : _coarsePrimitives)[(int)shape];

    private void RebuildStatic(RenderWorld world, bool fine, bool fineRounds)
    {
        foreach (var s in _static) Raylib.UnloadMesh(s.Mesh);
        _static.Clear();
        _staticOpaque.Clear();
        var list = new List<MeshRenderer>(world.StaticCount);
        var e = world.StaticRenderers;
        while (e.MoveNext()) list.Add(e.Current);
        foreach (var chunk in StaticBatchBuilder.Build(list, split: fine, coarseRounds: !fineRounds))
        {
            if (chunk.VertexCount == 0) continue;
            var (centre, radius) = Bounds(chunk.Positions);
            bool opaque = AllOpaque(chunk.Colors);
            if (opaque) TriangleOrder.HighFirst(chunk);
            var uploaded = GpuMesh.Upload(chunk);
            if (opaque) _staticOpaque.Add(uploaded.VaoId);
            _static.Add((uploaded, chunk.Layer, chunk.Unlit, centre, radius));
        }
        _staticWorld = world;
        _staticVersion = world.StaticVersion;
        _staticFine = fine;
        _staticFineRounds = fineRounds;
        Log.Debug($"Static geometry: {list.Count} renderers merged into {_static.Count} meshes.");
    }

    private void DrawStatic(int mask, Phase phase)
    {
        foreach (var (mesh, layer, unlit, centre, radius) in _static)
        {
            if ((mask & (1 << layer)) == 0 || !_frustum.Intersects(centre, radius)) continue;
            bool solid = _staticOpaque.Contains(mesh.VaoId);
            if (!InPhase(solid, phase)) continue;
            Blend(!solid);
            _single.SetUnlit(unlit);
            _single.SetColor(PColor.White);
            Raylib.DrawMesh(mesh, _single.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    // ---- dynamic renderers --------------------------------------------------------------------

    /// <summary>
    /// Sorts the dynamic renderers into instance lists and custom meshes. The shadow pass takes every
    /// solid one (what is outside the view can still throw a shadow into it; glows and see-through
    /// pieces throw none); the view takes those inside its frustum.
    /// </summary>
    private void CollectDynamic(RenderWorld world, int mask, bool cull)
    {
        var e = world.DynamicRenderers;
        while (e.MoveNext())
        {
            var r = e.Current;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (!cull && (r.Unlit || r.Color.A < 0.99f)) continue;
            if (r.Fine && !_fineFigures) continue;
            var world4 = r.Transform.LocalToWorld;
            float scale = MaxAxisScale(world4);
            if (r.Shape == PrimitiveShape.Custom)
            {
                if (r.Mesh == null) continue;
                var custom = CustomFor(r.Mesh);
                if (custom == null || (cull && !_frustum.Intersects(world4.Translation, custom.Radius * scale))) continue;
                _activeCustom.Add((r, custom));
                continue;
            }
            if (cull && !_frustum.Intersects(world4.Translation, PrimitiveRadius[(int)r.Shape] * scale)) continue;
            var shape = r.Shape == PrimitiveShape.Bevel && !_fineFigures ? PrimitiveShape.Box : r.Shape;
            BucketKey key = (shape, r.Color.A >= 1f, r.Unlit, r.Surface);
            if (!_buckets.TryGetValue(key, out var bucket))
            {
                bucket = new Bucket(shape, key.Opaque, r.Unlit, r.Surface);
                _buckets[key] = bucket;
            }
            if (bucket.Count == 0) _activeBuckets.Add(bucket);
            bucket.LastFrame = _frame;
            bucket.Add(RaylibMath.ToRaylib(world4), r.Color);
        }
    }

    private void ResetCollected()
    {
        foreach (var b in _activeBuckets) b.Count = 0;
        _activeBuckets.Clear();
        _activeCustom.Clear();
    }

    private static bool InPhase(bool solid, Phase phase) => (phase & (solid ? Phase.Solid : Phase.SeeThrough)) != 0;

    private void DrawDynamic(RenderWorld world, int mask, Phase phase)
    {
        CollectDynamic(world, mask, cull: true);
        foreach (var (r, custom) in _activeCustom)
        {
            bool solid = custom.Opaque && (r.Mesh!.Colors != null || r.Color.A >= 1f);
            if (!InPhase(solid, phase)) continue;
            Blend(!solid);
            _single.SetUnlit(r.Unlit);
            _single.SetColor(r.Mesh!.Colors != null ? PColor.White : r.Color);
            Raylib.DrawMesh(custom.Mesh, _single.Material, RaylibMath.ToRaylib(r.Transform.LocalToWorld));
            DrawCalls++;
        }
        foreach (var b in _activeBuckets)
        {
            if (!InPhase(b.Opaque, phase)) continue;
            Blend(!b.Opaque);
            _instanced.SetUnlit(b.Unlit);
            _instanced.SetColor(PColor.White);
            _instanced.SetSurface(b.Surface);
            Raylib.DrawMeshInstanced(Primitive(b.Shape), _instanced.Material, b.Transforms, b.Count);
            DrawCalls++;
        }
        ResetCollected();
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

    /// <summary>Bullet holes and scorches: soft round spots laid on their surfaces, one batch for all.</summary>
    private void DrawDecals(ViewEffects fx, Vector3 camPos, RenderSettings settings)
    {
        var decals = fx.Decals;
        if (decals.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_spot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var d in decals)
        {
            float fade = d.Fade;
            if (fade <= 0f || !_frustum.Intersects(d.Position, d.Size)) continue;
            var n = d.Normal;
            var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
            var b = Vector3.Cross(n, t);
            float cs = MathF.Cos(d.Turn), sn = MathF.Sin(d.Turn);
            var u = (t * cs + b * sn) * (d.Size * 0.5f);
            var v = (b * cs - t * sn) * (d.Size * 0.5f);
            // Lifted off the surface by a hair, more when far, so depth does not fight.
            var at = d.Position + n * (0.006f + Vector3.Distance(camPos, d.Position) * 0.0004f);
            var c = RaylibMath.ToRaylib(Fogged(d.Color, Vector3.Distance(at, camPos), settings).WithAlpha(d.Color.A * fade));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(at - u - v);
            Rlgl.TexCoord2f(1f, 0f);
            Vertex(at + u - v);
            Rlgl.TexCoord2f(1f, 1f);
            Vertex(at + u + v);
            Rlgl.TexCoord2f(0f, 1f);
            Vertex(at - u + v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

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
        for (int i = 0; i < PrimitiveCount; i++)
        {
            if (_coarsePrimitives[i].VaoId != _primitives[i].VaoId) Raylib.UnloadMesh(_coarsePrimitives[i]);
            Raylib.UnloadMesh(_primitives[i]);
        }
        Raylib.UnloadTexture(_spot);
        Raylib.UnloadTexture(_square);
        foreach (var v in _variants)
        {
            v?.Single.Dispose();
            v?.Instanced.Dispose();
        }
        _shadow.Dispose();
        _sky.Dispose();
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

    /// <summary>
    /// The instances of one instanced draw. Each transform is affine, so the bottom row of its
    /// raylib-layout matrix is always 0 0 0 1: it carries the instance's colour instead, and the
    /// instanced shader stages read it out and put the row back (see <see cref="Shaders.InstanceUnpack"/>).
    /// </summary>
    private sealed class Bucket(PrimitiveShape shape, bool opaque, bool unlit, SurfacePattern surface)
    {
        public PrimitiveShape Shape { get; } = shape;
        public SurfacePattern Surface { get; } = surface;
        public bool Opaque { get; } = opaque;
        public bool Unlit { get; } = unlit;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastFrame;

        public void Add(in Matrix4x4 raylibMatrix, PColor color)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Transforms.Length * 2);
            Transforms[Count++] = WithColor(raylibMatrix, color);
        }
    }

    /// <summary>An instance's matrix with its colour in the bottom row, as a material colour would reach the shader (in bytes).</summary>
    internal static Matrix4x4 WithColor(Matrix4x4 raylibMatrix, PColor color)
    {
        raylibMatrix.M41 = PColor.ToByte(color.R) / 255f;
        raylibMatrix.M42 = PColor.ToByte(color.G) / 255f;
        raylibMatrix.M43 = PColor.ToByte(color.B) / 255f;
        raylibMatrix.M44 = PColor.ToByte(color.A) / 255f;
        return raylibMatrix;
    }
}
