/*
 * Builds humanoid figures with HumanoidBuilder and checks their parts, proportions, joints, hit
 * boxes and colours. Most tests build on a fresh root object inside a live TestHost and then
 * measure the result through part transforms, without stepping any frames. The figure faces -Z
 * with its left side towards -X, and a part's boxes are children of its pivot, so the tests reach
 * them by child index. Changing the order in which boxes are added would therefore break several
 * checks.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Render;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Animation;

public class HumanoidFigureTests
{
    /// <summary>
    /// Takes the smallest and largest world coordinates over the eight corners of every box. All
    /// eight are needed because a turned box can have its extreme at any corner.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(HumanoidFigure figure)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in figure.Renderers)
        {
            var m = r.Transform.LocalToWorld;
            for (int k = 0; k < 8; k++)
            {
                // Each bit of k picks one side of a unit cube centred on its origin: k = 5 is
                // binary 101 and gives (0.5, -0.5, 0.5).
                var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_figure_has_every_named_part_with_boxes_and_stands_1_8_high_on_its_origin()
    {
        using var host = new TestHost();
        var root = new SceneObject("soldier");
        // Away from the origin, so a part placed in world space instead of relative to the root
        // would fail. Y stays 0 so that the soles are expected at height 0.
        root.Transform.Position = new Vector3(3f, 0f, -2f);

        var figure = HumanoidBuilder.Build(root);

        // Both sides are sorted because a dictionary promises no order for its keys.
        Assert.Equal(HumanoidParts.All.OrderBy(n => n), figure.Parts.Keys.OrderBy(n => n));
        foreach (var name in HumanoidParts.All)
        {
            var part = root.Transform.FindDeep(name);
            Assert.NotNull(part);
            Assert.Same(figure[name], part!.SceneObject);
            Assert.Contains(part.Children, c => c.SceneObject.GetComponent<MeshRenderer>() is { Shape: PrimitiveShape.Box or PrimitiveShape.Bevel });
        }
        var (min, max) = WorldBounds(figure);
        Assert.Equal(0f, min.Y, 3);
        Assert.Equal(HumanoidBuilder.Height, max.Y, 3);
        // Arms out to the sides, not wider than a person.
        Assert.InRange(max.X - min.X, 0.5f, 0.75f);
        // Left is -X: the figure faces -Z.
        Assert.True(figure[HumanoidParts.UpperArmL].Transform.Position.X < root.Transform.Position.X);
        // The muzzle is ahead of the figure.
        Assert.True(figure.Muzzle.Transform.Position.Z < root.Transform.Position.Z - 0.4f);
    }

    [Fact]
    public void Parts_pivot_at_their_joints()
    {
        using var host = new TestHost();
        var figure = HumanoidBuilder.Build(new SceneObject("soldier"));

        // Knee at knee height, shoulders at shoulder height, head on the neck.
        Assert.Equal(0.45f, figure[HumanoidParts.LowerLegL].Transform.Position.Y, 3);
        Assert.Equal(1.48f, figure[HumanoidParts.UpperArmR].Transform.Position.Y, 3);
        Assert.Equal(1.54f, figure[HumanoidParts.Head].Transform.Position.Y, 3);
        // Bending the knee keeps the thigh where it was and swings the foot.
        var shin = figure[HumanoidParts.LowerLegL].Transform;
        var kneeBefore = shin.Position;
        var footBefore = shin.GetChild(1).Position;
        // Only the shin turns. Child 1 is the boot, which must move towards +Z, behind a figure
        // that faces -Z.
        shin.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        Assert.True(Vector3.Distance(kneeBefore, shin.Position) < 1e-5f);
        Assert.True(shin.GetChild(1).Position.Z > footBefore.Z + 0.3f, "the foot swings back");
    }

    [Fact]
    public void The_hit_collider_hook_is_called_for_every_body_part_with_a_box_around_it()
    {
        using var host = new TestHost();
        var seen = new Dictionary<string, (Vector3 Size, Vector3 Centre)>();

        var figure = HumanoidBuilder.Build(new SceneObject("soldier"), addHitCollider: (part, size, centre) =>
        {
            part.Layer = 22;
            // Add throws on a repeated name, so a second call for the same part fails the test.
            seen.Add(part.Name, (size, centre));
        });

        // The gun is a part but gets no hit box.
        Assert.Equal(HumanoidParts.All.Where(n => n != HumanoidParts.Gun).OrderBy(n => n), seen.Keys.OrderBy(n => n));
        Assert.All(seen.Keys, n => Assert.Equal(22, figure[n].Layer));
        // The head's box takes in the helmet: 1.54 to 1.80.
        var head = seen[HumanoidParts.Head];
        // The height is 1.80 - 1.54 = 0.26. The centre is measured from the head's pivot at its
        // base, hence half of that, 0.13.
        Assert.Equal(0.26f, head.Size.Y, 3);
        Assert.Equal(0.13f, head.Centre.Y, 3);
        // The shin's box reaches the sole of the boot.
        var shin = seen[HumanoidParts.LowerLegL];
        // The knee pivot is 0.45 above the ground, so the box's lower face has to be at -0.45 in
        // the shin's own space.
        Assert.Equal(-0.45f, shin.Centre.Y - shin.Size.Y / 2f, 3);
    }

    [Fact]
    public void Looks_colour_the_boxes_and_can_change()
    {
        using var host = new TestHost();
        var look = new HumanoidLook(new Color(1f, 0.8f, 0.6f), new Color(0f, 0f, 1f), new Color(0f, 1f, 0f), new Color(1f, 0f, 0f));
        var figure = HumanoidBuilder.Build(new SceneObject("soldier"), look);

        // The box number is the child index under the part: for the head, 0 is skin and 1 is the
        // helmet.
        Color ColourOf(string part, int box) => figure[part].Transform.GetChild(box).SceneObject.GetComponent<MeshRenderer>()!.Color;
        Assert.Equal(look.Shirt, ColourOf(HumanoidParts.Torso, 0));
        Assert.Equal(look.Skin, ColourOf(HumanoidParts.Head, 0));
        Assert.Equal(look.Helmet, ColourOf(HumanoidParts.Head, 1));
        Assert.Equal(look.Trousers, ColourOf(HumanoidParts.UpperLegR, 0));

        figure.ApplyLook(HumanoidLook.Desert);
        Assert.Equal(HumanoidLook.Desert.Shirt, ColourOf(HumanoidParts.Torso, 0));
    }

    [Fact]
    public void The_ragdoll_joints_join_existing_parts_at_the_childs_pivot()
    {
        using var host = new TestHost();
        var figure = HumanoidBuilder.Build(new SceneObject("soldier"));

        Assert.Equal(10, HumanoidBuilder.Joints.Count);
        foreach (var j in HumanoidBuilder.Joints)
        {
            var child = figure[j.Child].Transform;
            Assert.Same(figure[j.Parent].Transform, child.Parent);
            // The anchor equals the child's local position, so it is expressed in the parent's
            // space.
            Assert.Equal(child.LocalPosition, j.Anchor);
            Assert.Equal(1f, j.Axis.Length(), 4);
            // A hinge needs a range wider than zero between its limits; the other kind needs an
            // open cone.
            if (j.Kind == HumanoidJointKind.Hinge) Assert.True(j.HingeMaxDegrees > j.HingeMinDegrees);
            else Assert.True(j.ConeDegrees > 0f);
        }
        Assert.DoesNotContain(HumanoidBuilder.Joints, j => j.Child == HumanoidParts.Gun);
    }

    [Fact]
    public void Building_twice_on_one_root_is_refused()
    {
        using var host = new TestHost();
        var root = new SceneObject("soldier");
        HumanoidBuilder.Build(root);
        // The root already holds a figure, so the second build throws instead of adding duplicate
        // parts.
        Assert.Throws<InvalidOperationException>(() => HumanoidBuilder.Build(root));
    }
}
