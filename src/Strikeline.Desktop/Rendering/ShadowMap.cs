using System.Numerics;
using Raylib_cs;
using Strikeline.Platform.Render;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun over a square round the view, fitted
/// ahead of the camera and moved in whole texels so its edges do not crawl as the player turns.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private readonly Shader _singleShader;
    private readonly Shader _instancedShader;
    private uint _fbo;
    private uint _depth;
    private int _size;

    public ShadowMap()
    {
        _singleShader = Load(Shaders.DepthVertexSingle, instanced: false);
        _instancedShader = Load(Shaders.DepthVertexInstanced, instanced: true);
        Single = Raylib.LoadMaterialDefault();
        Single.Shader = _singleShader;
        Instanced = Raylib.LoadMaterialDefault();
        Instanced.Shader = _instancedShader;
    }

    public Material Single;
    public Material Instanced;

    public Texture2D Texture => new() { Id = _depth, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    private static Shader Load(string vertex, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The shadow shader did not compile (GLSL 330 is needed); see the log above.");
        }
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    /// <summary>A map that could not be made: the game goes on without shadows (said once in the log).</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Binds the map for drawing casters from the sun and gives the light's view-projection for the
    /// lit pass; false (nothing bound) when the map cannot be made.
    /// </summary>
    public bool Begin(QualityPreset quality, Vector3 cameraPos, Vector3 cameraForward, Vector3 lightDir, out Matrix4x4 lightViewProjection)
    {
        lightViewProjection = Matrix4x4.Identity;
        if (Failed || !Ensure(quality.ShadowMapSize)) return false;
        float reach = quality.ShadowReach;
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = cameraPos + flat * (reach * 0.55f);
        var dir = Vector3.Normalize(lightDir);
        var up = MathF.Abs(dir.Y) > 0.98f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var top = Vector3.Cross(right, dir);
        // Whole texels in the light's plane: the map slides in steps the eye cannot see.
        float texel = 2f * reach / _size;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, top) / texel) * texel;
        float z = Vector3.Dot(centre, dir);
        centre = right * x + top * y + dir * z;
        const float back = 160f;
        var view = Raymath.MatrixLookAt(centre - dir * back, centre, top);
        var projection = Raymath.MatrixOrtho(-reach, reach, -reach, reach, 1.0, back * 2.0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        lightViewProjection = Raymath.MatrixMultiply(view, projection);
        return true;
    }

    /// <summary>Back to the window's framebuffer of this size in pixels.</summary>
    public void End(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private bool Ensure(int size)
    {
        if (size == _size && _fbo != 0) return true;
        Free();
        _fbo = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_fbo == 0 || _depth == 0 || !Rlgl.FramebufferComplete(_fbo))
        {
            Failed = true;
            Free();
            Strikeline.Platform.Log.Warning($"The {size}x{size} shadow map could not be made; drawing without shadows.");
            return false;
        }
        _size = size;
        return true;
    }

    private void Free()
    {
        // Unloading the framebuffer deletes the depth texture attached to it.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _fbo = _depth = 0;
        _size = 0;
    }

    public void Dispose()
    {
        Free();
        Raylib.MemFree(Single.Maps);
        Raylib.MemFree(Instanced.Maps);
        Raylib.UnloadShader(_singleShader);
        Raylib.UnloadShader(_instancedShader);
    }
}
