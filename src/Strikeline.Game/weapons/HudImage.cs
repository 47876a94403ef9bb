using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Weapons;

public enum HudShape
{
    /// <summary>A filled rectangle.</summary>
    Box,
    /// <summary>A filled round spot.</summary>
    Dot,
    /// <summary>A hollow square outline.</summary>
    Frame,
    /// <summary>Four ticks around an open centre.</summary>
    Cross,
}

/// <summary>
/// An on-screen mark of a launcher: the interface draws flat rectangles only, so the crosshair and
/// the lock markers are shapes made of a few of them, sized in screen pixels.
/// </summary>
public sealed record HudImage(Vector2 Size, Color Color, HudShape Shape = HudShape.Box, float Thickness = 2f)
{
    public static readonly HudImage Crosshair = new(new Vector2(30f), new Color(1f, 1f, 1f, 0.9f), HudShape.Cross, 2f);
    public static readonly HudImage LockOn = new(new Vector2(44f), new Color(1f, 0.85f, 0.2f, 0.85f), HudShape.Frame, 2f);
    public static readonly HudImage Locked = new(new Vector2(54f), new Color(1f, 0.22f, 0.15f, 0.95f), HudShape.Frame, 3f);

    /// <summary>How many rectangles the shape is drawn with.</summary>
    public int PartCount => Shape is HudShape.Frame or HudShape.Cross ? 4 : 1;
}
