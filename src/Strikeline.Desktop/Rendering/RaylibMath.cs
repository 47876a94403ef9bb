using System.Numerics;
using Strikeline.Platform;
using RlColor = Raylib_cs.Color;

namespace Strikeline.Desktop.Rendering;

/// <summary>
/// Our matrices follow System.Numerics: row vectors, translation in the bottom row. raylib's Matrix has
/// the same memory size but means the column-vector matrix written row by row (translation in the
/// right column), so every matrix handed to raylib is transposed here and nowhere else.
/// </summary>
internal static class RaylibMath
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>World-to-view matrix of a camera at a pose (scale ignored), in raylib's layout.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return ToRaylib(view);
    }

    /// <summary>
    /// OpenGL perspective projection (depth -1..1) in raylib's layout. System.Numerics' own maps depth
    /// to 0..1, which OpenGL would clip wrongly.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathUtil.Deg2Rad * 0.5f);
        float nf = 1f / (near - far);
        // Written as the column-vector matrix, row by row (that is raylib's layout).
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, 2f * far * near * nf,
            0, 0, -1, 0);
    }

    public static RlColor ToRaylib(Platform.Render.Color c) => new(
        Platform.Render.Color.ToByte(c.R),
        Platform.Render.Color.ToByte(c.G),
        Platform.Render.Color.ToByte(c.B),
        Platform.Render.Color.ToByte(c.A));
}
