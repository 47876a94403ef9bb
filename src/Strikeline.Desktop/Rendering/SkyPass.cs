/*
 * Draws the backdrop with one shader that serves two looks, switched by its haze uniform: zero
 * gives the gradient and sun, above zero the tinted hills. The constructor compiles the shader and
 * uploads the dome once. Each Draw asks HorizonMesh for the current hills, sets its own matrices
 * and depth state, draws dome then hills, and puts the depth and culling state back on. It needs a
 * live graphics context from construction to Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Strikeline.Platform;
using Strikeline.Platform.Render;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// The sky dome (a gradient from the fog's colour at the horizon to the zenith, with the sun's disc)
/// and the level's distant hills, drawn round the camera before the world and without depth, so
/// everything of the level draws over them.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    private const float DomeRadius = 1000f;

    private readonly Shader _shader;
    private readonly Mesh _dome;
    private readonly int _fogColor, _zenith, _lightDir, _lightColor, _haze, _cameraPos;
    private Material _material;
    private MeshData? _horizonData;
    private Mesh _horizon;
    private bool _hasHorizon;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        // On a failed compile raylib can hand back its default shader, which passes as valid, so
        // the id is compared too.
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The sky shader did not compile (GLSL 330 is needed); see the log above.");
        }
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _zenith = Raylib.GetShaderLocation(_shader, "zenithColor");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _haze = Raylib.GetShaderLocation(_shader, "haze");
        _cameraPos = Raylib.GetShaderLocation(_shader, "cameraPos");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _dome = GpuMesh.Upload(PrimitiveMeshes.Get(PrimitiveShape.Sphere));
    }

    public void Draw(QualityPreset quality, RenderSettings s, in LitFrame lit, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPos)
    {
        // Low clears to the sky's colour and draws no sky pass at all.
        if (!quality.SkyDome) return;
        var horizon = HorizonMesh(s.Horizon);
        // Flushes what is already batched, which would otherwise be drawn with the sky's matrices
        // and depth state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        // The camera sits inside the dome and sees the back of its faces, which culling would
        // remove.
        Rlgl.DisableBackfaceCulling();

        Raylib.SetShaderValue(_shader, _fogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _zenith, new Vector3(s.Zenith.R, s.Zenith.G, s.Zenith.B), ShaderUniformDataType.Vec3);
        // Must be unit length: the shader raises its dot product to the power 900, so a length of
        // 1.01 would swell the sun's disc over 7,000 times.
        Raylib.SetShaderValue(_shader, _lightDir, Vector3.Normalize(lit.LightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, lit.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _cameraPos, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _haze, 0f, ShaderUniformDataType.Float);
        var dome = Matrix4x4.CreateScale(DomeRadius * 2f) * Matrix4x4.CreateTranslation(cameraPos);
        Raylib.DrawMesh(_dome, _material, RaylibMath.ToRaylib(dome));
        if (horizon is { } mesh)
        {
            // The hill colour's weight is (1 - 0.42) * (0.55 + 0.45 * lift): about 0.32 at eye
            // level, rising to 0.58 once the view direction's Y reaches 1/12.
            Raylib.SetShaderValue(_shader, _haze, 0.42f, ShaderUniformDataType.Float);
            // Follows the camera across the ground but not in height: a camera at (50, 3, -20)
            // puts the hills at (50, 0, -20), so they never come nearer yet sink as it climbs.
            var model = Matrix4x4.CreateTranslation(cameraPos.X, 0f, cameraPos.Z);
            Raylib.DrawMesh(mesh, _material, RaylibMath.ToRaylib(model));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The model-view matrix is left as identity, not restored; only the projection was pushed.
        Rlgl.LoadIdentity();
    }

    // The horizon's mesh, uploaded when the level's changes.
    private Mesh? HorizonMesh(MeshData? data)
    {
        // Editing the same data object in place is not noticed; a new one is needed for a fresh
        // upload.
        if (data != _horizonData)
        {
            if (_hasHorizon) Raylib.UnloadMesh(_horizon);
            _hasHorizon = false;
            // Remembered before the upload, so data that throws is logged once and not retried
            // every frame.
            _horizonData = data;
            if (data != null)
            {
                try
                {
                    _horizon = GpuMesh.Upload(MeshGeometry.FromMeshData(data));
                    _hasHorizon = true;
                }
                catch (ArgumentException e)
                {
                    Log.Error($"The horizon is not drawn: {e.Message}");
                }
            }
        }
        return _hasHorizon ? _horizon : null;
    }

    public void Dispose()
    {
        if (_hasHorizon) Raylib.UnloadMesh(_horizon);
        Raylib.UnloadMesh(_dome);
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(_shader);
    }
}
