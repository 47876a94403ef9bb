using System.Numerics;
using Raylib_cs;
using Strikeline.Desktop.Rendering;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Tests.Desktop;

/// <summary>raylib's own maths (native, no window needed) is the reference for our conversions.</summary>
public class RaylibMathTests
{
    [Fact]
    public void A_converted_transform_matches_raylibs_own_translate_rotate_scale()
    {
        var ours = Matrix4x4.CreateScale(2f, 3f, 4f)
                   * Matrix4x4.CreateRotationY(0.7f)
                   * Matrix4x4.CreateTranslation(5f, -6f, 7f);
        // raylib composes with MatrixMultiply(left, right) = apply left first, as System.Numerics does.
        var theirs = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(2f, 3f, 4f), Raymath.MatrixRotateY(0.7f)), Raymath.MatrixTranslate(5f, -6f, 7f));
        AssertClose(theirs, RaylibMath.ToRaylib(ours));

        // And it moves a point the same way: raylib's Vector3Transform reads its own layout.
        var p = new Vector3(1f, 1f, 1f);
        AssertClose(Vector3.Transform(p, ours), Raymath.Vector3Transform(p, RaylibMath.ToRaylib(ours)));
    }

    [Fact]
    public void An_instances_colour_rides_in_the_bottom_row_and_leaves_the_transform_as_it_was()
    {
        var ours = Matrix4x4.CreateScale(0.5f, 2f, 1f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(-4f, 1f, 9f);
        var plain = RaylibMath.ToRaylib(ours);
        var packed = SceneRenderer.WithColor(plain, new Strikeline.Platform.Render.Color(1f, 0.5f, 0f, 0.25f));

        // The bottom row of raylib's layout is the one the shader reads the colour from and puts back to 0 0 0 1.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), new Vector4(plain.M41, plain.M42, plain.M43, plain.M44));
        Assert.Equal(new Vector4(1f, 128f / 255f, 0f, 64f / 255f), new Vector4(packed.M41, packed.M42, packed.M43, packed.M44));
        // Every other entry is untouched: a point lands where it did (raylib's transform reads only the top three rows).
        var p = new Vector3(0.3f, -0.2f, 0.5f);
        AssertClose(Raymath.Vector3Transform(p, plain), Raymath.Vector3Transform(p, packed));
        AssertClose(plain with { M41 = 0f, M42 = 0f, M43 = 0f, M44 = 1f }, packed with { M41 = 0f, M42 = 0f, M43 = 0f, M44 = 1f });
    }

    [Fact]
    public void The_projection_matches_raylibs_perspective()
    {
        var theirs = Raymath.MatrixPerspective(60.0 * Math.PI / 180.0, 16.0 / 9.0, 0.1, 250.0);
        AssertClose(theirs, RaylibMath.Perspective(60f, 16f / 9f, 0.1f, 250f));
    }

    [Fact]
    public void The_view_matrix_is_the_inverse_of_the_camera_pose()
    {
        var pos = new Vector3(3f, 2f, 10f);
        var rot = MathUtil.Euler(-20f, 30f, 0f);
        var view = RaylibMath.ViewMatrix(pos, rot);
        // A point one unit ahead of the camera lands at view (0, 0, -1).
        var ahead = pos + Vector3.Transform(-Vector3.UnitZ, rot);
        AssertClose(new Vector3(0f, 0f, -1f), Raymath.Vector3Transform(ahead, view));
        var lookAt = Raymath.MatrixLookAt(pos, ahead, Vector3.Transform(Vector3.UnitY, rot));
        AssertClose(lookAt, view);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2.01f, false)]
    [InlineData(0.04f, false)]
    public void Points_outside_the_near_and_far_clip_fall_outside_the_depth_range(float distance, bool visible)
    {
        var proj = RaylibMath.Perspective(60f, 1f, 0.05f, 2f);
        var clip = Vector4.Transform(new Vector4(0f, 0f, -distance, 1f), Matrix4x4.Transpose(proj));
        float ndcZ = clip.Z / clip.W;
        Assert.Equal(visible, ndcZ is >= -1f and <= 1f);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}\n{expected}\n{actual}");
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, -5f, 0.5f, true)]
    [InlineData(0f, 0f, 5f, 0.5f, false)]      // behind
    [InlineData(0f, 0f, -30f, 0.5f, false)]    // past the far clip of 20
    [InlineData(0f, 0f, -20.3f, 0.5f, true)]   // straddles the far clip
    [InlineData(40f, 0f, -5f, 1f, false)]      // far off to the right
    [InlineData(3.4f, 0f, -5f, 1f, true)]      // just past the right edge, but its radius reaches in
    [InlineData(0f, 0f, -0.01f, 0.001f, false)] // nearer than the near clip
    public void Spheres_are_kept_when_any_part_is_in_view(float x, float y, float z, float radius, bool visible)
    {
        var pos = new System.Numerics.Vector3(1f, 2f, 3f);
        var rot = Strikeline.Platform.MathUtil.Euler(0f, 0f, 0f);
        var f = Frustum.FromRaylib(RaylibMath.ViewMatrix(pos, rot), RaylibMath.Perspective(60f, 1f, 0.1f, 20f));
        Assert.Equal(visible, f.Intersects(pos + new System.Numerics.Vector3(x, y, z), radius));
    }
}
