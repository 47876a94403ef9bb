using System.Numerics;
using Raylib_cs;
using Strikeline.Platform.Render;
using PColor = Strikeline.Platform.Render.Color;

namespace Strikeline.Desktop.Rendering;

/// <summary>What one frame's lit draws share: the sun, ambient, fog, shadows, the flash and the preset.</summary>
internal struct LitFrame
{
    public Vector3 LightDir;
    public Vector3 LightColor;
    public Vector3 CameraPos;
    public int ShadowTaps;
    public Matrix4x4 LightViewProjection;
    public Texture2D ShadowMap;
    public Vector3 ShadowTexel;
    public Vector4 FlashPos;
    public Vector3 FlashColor;
}

/// <summary>
/// One variant of our lit shader (the features a preset draws) with its material and the uniform
/// locations it needs each frame; a uniform the variant leaves out is simply not set.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _ground;
    private readonly int _cameraPos;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _unlit;
    private readonly int _shadowTaps;
    private readonly int _lightVP;
    private readonly int _shadowTexel;
    private readonly int _flashPos;
    private readonly int _flashColor;
    private readonly int _surfaceKind;
    private int _unlitValue = -1;
    private float _surfaceValue = -1f;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (GLSL 330 is needed); see the log above.");
        }
        if (instanced)
        {
            // DrawMeshInstanced feeds the per-instance matrices to whatever the model-matrix location points at.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        // The shadow map rides in the occlusion slot: raylib binds a material's map textures to the matching sampler.
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(Shader, "shadowMap");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _ground = Raylib.GetShaderLocation(Shader, "groundColor");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _shadowTaps = Raylib.GetShaderLocation(Shader, "shadowTaps");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _flashPos = Raylib.GetShaderLocation(Shader, "flashPos");
        _flashColor = Raylib.GetShaderLocation(Shader, "flashColor");
        _surfaceKind = Raylib.GetShaderLocation(Shader, "surfaceKind");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public void SetScene(in LitFrame f, RenderSettings s)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(f.LightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, f.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, Rgb(s.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(s.GroundBounce), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, f.CameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, new Vector3(s.FogStart, s.FogEnd, s.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        if (_shadowTaps >= 0) Raylib.SetShaderValue(Shader, _shadowTaps, f.ShadowTaps, ShaderUniformDataType.Int);
        if (_flashPos >= 0)
        {
            Raylib.SetShaderValue(Shader, _flashPos, f.FlashPos, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _flashColor, f.FlashColor, ShaderUniformDataType.Vec3);
        }
        if (f.ShadowTaps > 0 && _lightVP >= 0)
        {
            Raylib.SetShaderValueMatrix(Shader, _lightVP, f.LightViewProjection);
            Raylib.SetShaderValue(Shader, _shadowTexel, f.ShadowTexel, ShaderUniformDataType.Vec3);
        }
        Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = f.ShadowTaps > 0 ? f.ShadowMap : default;
    }

    public void SetUnlit(bool unlit)
    {
        int v = unlit ? 1 : 0;
        if (v == _unlitValue) return;
        _unlitValue = v;
        Raylib.SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Int);
    }

    /// <summary>The pattern of the next instanced draws (the single stage reads it from the vertices).</summary>
    public void SetSurface(SurfacePattern kind)
    {
        float v = (int)kind;
        if (v == _surfaceValue || _surfaceKind < 0) return;
        _surfaceValue = v;
        Raylib.SetShaderValue(Shader, _surfaceKind, v, ShaderUniformDataType.Float);
    }

    public void SetColor(PColor c) => Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(c);

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // The material's maps are ours; the shader is unloaded on its own.
        Raylib.MemFree(Material.Maps);
        Raylib.UnloadShader(Shader);
    }
}
