using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// Clears with the stencil too. Raylib clears colour and depth only, and on a depth buffer that
/// shares its pixels with a stencil (the usual 24+8 bits) a software renderer must then keep the
/// stencil bits of every pixel, one at a time; clearing both is a plain fill. We use no stencil.
/// </summary>
internal sealed unsafe class GlClear
{
    private const uint DepthBit = 0x100, StencilBit = 0x400, ColorBit = 0x4000;

    private readonly delegate* unmanaged<uint, void> _clear;

    private GlClear(delegate* unmanaged<uint, void> clear) => _clear = clear;

    /// <summary>The current context's glClear, or null when the GL library cannot be asked (raylib's clear is used then).</summary>
    public static GlClear? TryLoad()
    {
        if (!NativeLibrary.TryLoad(GlRenderer.LibraryName, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glClear", out var fn)) return null;
        return new GlClear((delegate* unmanaged<uint, void>)fn);
    }

    public static void All(GlClear? gl, Color background)
    {
        if (gl == null)
        {
            Raylib.ClearBackground(background);
            return;
        }
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        gl._clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Depth (and stencil) only, so a camera drawn next lies over all that is drawn so far.</summary>
    public static void DepthOnly(GlClear? gl)
    {
        Rlgl.DrawRenderBatchActive();
        if (gl != null)
        {
            gl._clear(DepthBit | StencilBit);
            return;
        }
        // glClear honours the colour mask, so masking colour leaves only the depth to clear.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
