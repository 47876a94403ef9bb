using System.Runtime.InteropServices;
using Raylib_cs;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// GL calls raylib does not make as we need them. Clears with the stencil too. Raylib clears colour and depth only, and on a depth buffer that
/// shares its pixels with a stencil (the usual 24+8 bits) a software renderer must then keep the
/// stencil bits of every pixel, one at a time; clearing both is a plain fill. We use no stencil.
/// Depth slices let cameras drawn over others skip the depth clear between them.
/// </summary>
internal sealed unsafe class GlCalls
{
    private const uint DepthBit = 0x100, StencilBit = 0x400, ColorBit = 0x4000;

    /// <summary>Share of the depth range the cameras over the main one divide between them; the main camera has the rest.</summary>
    private const double OverlayDepth = 0.05;

    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<double, double, void> _depthRange;
    private readonly delegate* unmanaged<void> _flush;

    private GlCalls(delegate* unmanaged<uint, void> clear, delegate* unmanaged<double, double, void> depthRange, delegate* unmanaged<void> flush)
    {
        _clear = clear;
        _depthRange = depthRange;
        _flush = flush;
    }

    /// <summary>The current context's glClear, glDepthRange and glFlush, or null when the GL library cannot be asked (raylib's clear is used then).</summary>
    public static GlCalls? TryLoad()
    {
        if (!NativeLibrary.TryLoad(GlRenderer.LibraryName, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glClear", out var clear)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glDepthRange", out var range)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return null;
        return new GlCalls((delegate* unmanaged<uint, void>)clear, (delegate* unmanaged<double, double, void>)range, (delegate* unmanaged<void>)flush);
    }

    /// <summary>
    /// Sends what is drawn so far on its way without waiting for it: a software renderer's threads
    /// start colouring the frame while the caller gets on with the next one.
    /// </summary>
    public static void Flush(GlCalls? gl)
    {
        Rlgl.DrawRenderBatchActive();
        if (gl != null) gl._flush();
    }

    /// <summary>
    /// The slice of depth the <paramref name="overlay"/>-th of <paramref name="count"/> cameras over the main one
    /// draws into (higher ones nearer); -1 is the main camera's slice behind them all, and a count of 0 the whole range.
    /// </summary>
    public void DepthSlice(int overlay, int count)
    {
        Rlgl.DrawRenderBatchActive();
        if (count == 0) _depthRange(0.0, 1.0);
        else if (overlay < 0) _depthRange(OverlayDepth, 1.0);
        else _depthRange(OverlayDepth * (count - 1 - overlay) / count, OverlayDepth * (count - overlay) / count);
    }

    public static void All(GlCalls? gl, Color background)
    {
        if (gl == null)
        {
            Raylib.ClearBackground(background);
            return;
        }
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        gl._clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Colour only (inside the scissor box, if one is set): a texture with no depth to clear.</summary>
    public static void ColorOnly(GlCalls? gl, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        if (gl != null) gl._clear(ColorBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>Depth (and stencil) only, so a camera drawn next lies over all that is drawn so far.</summary>
    public static void DepthOnly(GlCalls? gl)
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
