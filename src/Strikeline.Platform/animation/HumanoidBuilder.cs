using System.Numerics;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Animation;

/// <summary>
/// Builds a soldier as a jointed figure 1.8 m tall, facing -Z with its feet at the root's origin.
/// Each part is an object whose origin is its joint (hip, shoulder, knee...), so rotating it bends the
/// figure there; its pieces (bevelled limbs and body, a face, and the gear a look wears: helmet or
/// cap or hair, vest, pack) hang off it as child objects with renderers. The small pieces are marked
/// fine: a preset without fine figures draws boxes, the eyes and the main gear only. The same parts carry the hit
/// colliders and become the ragdoll; the colliders are sized from the body's boxes alone, so the
/// face and the gear never change where a shot lands.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>Height from the soles to the top of the helmet.</summary>
    public const float Height = 1.8f;

    private readonly record struct Box(Vector3 Size, Vector3 Centre, HumanoidLookSlot Slot, PrimitiveShape Shape = PrimitiveShape.Bevel, HumanoidGear Gear = HumanoidGear.None, bool Main = false);

    /// <summary>A part: its boxes give its hit collider; its details are only seen.</summary>
    private sealed record PartPlan(string Name, string? Parent, Vector3 Pivot, Box[] Boxes, Box[]? Details = null);

    private const PrimitiveShape Plain = PrimitiveShape.Box;

    // Pivots are in the parent's space; box centres in the part's own.
    private static readonly PartPlan[] Plans =
    [
        new(HumanoidParts.Hips, null, new(0f, 0.95f, 0f),
            [new(new(0.34f, 0.18f, 0.2f), new(0f, -0.02f, 0f), HumanoidLookSlot.Trousers)],
            [new(new(0.36f, 0.05f, 0.22f), new(0f, 0.055f, 0f), HumanoidLookSlot.Boots, Plain)]),
        new(HumanoidParts.Torso, HumanoidParts.Hips, new(0f, 0.07f, 0f),
            [new(new(0.42f, 0.5f, 0.24f), new(0f, 0.25f, 0f), HumanoidLookSlot.Shirt)],
        [
            // The vest over the chest with three pouches, and the pack on the back.
            new(new(0.45f, 0.34f, 0.28f), new(0f, 0.3f, 0f), HumanoidLookSlot.Vest, Gear: HumanoidGear.Vest, Main: true),
            new(new(0.09f, 0.1f, 0.05f), new(-0.12f, 0.2f, -0.15f), HumanoidLookSlot.Vest, Plain, HumanoidGear.Vest),
            new(new(0.09f, 0.1f, 0.05f), new(0f, 0.2f, -0.15f), HumanoidLookSlot.Vest, Plain, HumanoidGear.Vest),
            new(new(0.09f, 0.1f, 0.05f), new(0.12f, 0.2f, -0.15f), HumanoidLookSlot.Vest, Plain, HumanoidGear.Vest),
            new(new(0.3f, 0.34f, 0.14f), new(0f, 0.3f, 0.18f), HumanoidLookSlot.Pack, Gear: HumanoidGear.Pack, Main: true),
            new(new(0.26f, 0.08f, 0.1f), new(0f, 0.1f, 0.19f), HumanoidLookSlot.Pack, PrimitiveShape.Bevel, HumanoidGear.Pack),
            new(new(0.14f, 0.08f, 0.14f), new(0f, 0.5f, 0f), HumanoidLookSlot.Skin),
        ]),
        new(HumanoidParts.Head, HumanoidParts.Torso, new(0f, 0.52f, 0f),
        [
            new(new(0.2f, 0.23f, 0.22f), new(0f, 0.115f, 0f), HumanoidLookSlot.Skin),
            new(new(0.25f, 0.11f, 0.27f), new(0f, 0.205f, 0.005f), HumanoidLookSlot.Helmet, PrimitiveShape.Bevel, HumanoidGear.Helmet),
        ],
        [
            // A face big enough to read at ten metres: whites, pupils, brows, nose and mouth.
            new(new(0.055f, 0.032f, 0.01f), new(-0.047f, 0.13f, -0.111f), HumanoidLookSlot.EyeWhite, Plain),
            new(new(0.055f, 0.032f, 0.01f), new(0.047f, 0.13f, -0.111f), HumanoidLookSlot.EyeWhite, Plain),
            new(new(0.025f, 0.028f, 0.01f), new(-0.045f, 0.129f, -0.116f), HumanoidLookSlot.Eyes, Plain, Main: true),
            new(new(0.025f, 0.028f, 0.01f), new(0.045f, 0.129f, -0.116f), HumanoidLookSlot.Eyes, Plain, Main: true),
            new(new(0.065f, 0.016f, 0.014f), new(-0.047f, 0.158f, -0.113f), HumanoidLookSlot.Hair, Plain),
            new(new(0.065f, 0.016f, 0.014f), new(0.047f, 0.158f, -0.113f), HumanoidLookSlot.Hair, Plain),
            new(new(0.034f, 0.055f, 0.04f), new(0f, 0.1f, -0.118f), HumanoidLookSlot.Skin),
            new(new(0.075f, 0.016f, 0.01f), new(0f, 0.055f, -0.111f), HumanoidLookSlot.Mouth, Plain),
            new(new(0.03f, 0.06f, 0.04f), new(-0.105f, 0.12f, 0f), HumanoidLookSlot.Skin),
            new(new(0.03f, 0.06f, 0.04f), new(0.105f, 0.12f, 0f), HumanoidLookSlot.Skin),
            // Helmet rim and chin straps; a cap with its peak; or hair.
            new(new(0.27f, 0.02f, 0.29f), new(0f, 0.158f, 0.005f), HumanoidLookSlot.Helmet, Plain, HumanoidGear.Helmet),
            new(new(0.012f, 0.1f, 0.02f), new(-0.102f, 0.1f, -0.02f), HumanoidLookSlot.Helmet, Plain, HumanoidGear.Helmet),
            new(new(0.012f, 0.1f, 0.02f), new(0.102f, 0.1f, -0.02f), HumanoidLookSlot.Helmet, Plain, HumanoidGear.Helmet),
            new(new(0.22f, 0.065f, 0.235f), new(0f, 0.2275f, 0.005f), HumanoidLookSlot.Helmet, PrimitiveShape.Bevel, HumanoidGear.Cap, true),
            new(new(0.18f, 0.015f, 0.09f), new(0f, 0.205f, -0.15f), HumanoidLookSlot.Helmet, Plain, HumanoidGear.Cap),
            new(new(0.215f, 0.05f, 0.23f), new(0f, 0.235f, 0.01f), HumanoidLookSlot.Hair, PrimitiveShape.Bevel, HumanoidGear.Hair, true),
            new(new(0.215f, 0.12f, 0.04f), new(0f, 0.17f, 0.11f), HumanoidLookSlot.Hair, Plain, HumanoidGear.Hair),
        ]),
        new(HumanoidParts.UpperArmL, HumanoidParts.Torso, new(-0.27f, 0.46f, 0f),
            [new(new(0.12f, 0.3f, 0.12f), new(0f, -0.15f, 0f), HumanoidLookSlot.Shirt)]),
        new(HumanoidParts.LowerArmL, HumanoidParts.UpperArmL, new(0f, -0.3f, 0f),
        [
            new(new(0.1f, 0.26f, 0.1f), new(0f, -0.13f, 0f), HumanoidLookSlot.Shirt),
            new(new(0.08f, 0.09f, 0.09f), new(0f, -0.305f, 0f), HumanoidLookSlot.Skin),
        ]),
        new(HumanoidParts.UpperArmR, HumanoidParts.Torso, new(0.27f, 0.46f, 0f),
            [new(new(0.12f, 0.3f, 0.12f), new(0f, -0.15f, 0f), HumanoidLookSlot.Shirt)]),
        new(HumanoidParts.LowerArmR, HumanoidParts.UpperArmR, new(0f, -0.3f, 0f),
        [
            new(new(0.1f, 0.26f, 0.1f), new(0f, -0.13f, 0f), HumanoidLookSlot.Shirt),
            new(new(0.08f, 0.09f, 0.09f), new(0f, -0.305f, 0f), HumanoidLookSlot.Skin),
        ]),
        new(HumanoidParts.UpperLegL, HumanoidParts.Hips, new(-0.1f, -0.05f, 0f),
            [new(new(0.16f, 0.45f, 0.17f), new(0f, -0.225f, 0f), HumanoidLookSlot.Trousers)]),
        new(HumanoidParts.LowerLegL, HumanoidParts.UpperLegL, new(0f, -0.45f, 0f),
        [
            new(new(0.14f, 0.39f, 0.15f), new(0f, -0.195f, 0f), HumanoidLookSlot.Trousers),
            new(new(0.13f, 0.06f, 0.26f), new(0f, -0.42f, -0.05f), HumanoidLookSlot.Boots, Plain),
        ]),
        new(HumanoidParts.UpperLegR, HumanoidParts.Hips, new(0.1f, -0.05f, 0f),
            [new(new(0.16f, 0.45f, 0.17f), new(0f, -0.225f, 0f), HumanoidLookSlot.Trousers)]),
        new(HumanoidParts.LowerLegR, HumanoidParts.UpperLegR, new(0f, -0.45f, 0f),
        [
            new(new(0.14f, 0.39f, 0.15f), new(0f, -0.195f, 0f), HumanoidLookSlot.Trousers),
            new(new(0.13f, 0.06f, 0.26f), new(0f, -0.42f, -0.05f), HumanoidLookSlot.Boots, Plain),
        ]),
        // Held in the right hand, pointing forward; the pose driver keeps it aimed.
        new(HumanoidParts.Gun, HumanoidParts.LowerArmR, new(0f, -0.3f, 0f),
        [
            new(new(0.06f, 0.1f, 0.5f), new(0f, 0f, -0.1f), HumanoidLookSlot.GunMetal, Plain),
            new(new(0.03f, 0.03f, 0.3f), new(0f, 0.02f, -0.5f), HumanoidLookSlot.GunMetal, Plain),
            new(new(0.04f, 0.13f, 0.06f), new(0f, -0.1f, -0.14f), HumanoidLookSlot.GunMetal, Plain),
        ],
        [
            new(new(0.05f, 0.08f, 0.16f), new(0f, -0.01f, 0.22f), HumanoidLookSlot.GunMetal, Plain),
            new(new(0.025f, 0.035f, 0.1f), new(0f, 0.07f, -0.08f), HumanoidLookSlot.GunMetal, Plain),
        ]),
    ];

    private static readonly Vector3 MuzzlePosition = new(0f, 0.02f, -0.65f);

    /// <summary>The ragdoll's joints, parents before children (the gun is not part of it).</summary>
    public static IReadOnlyList<HumanoidJoint> Joints { get; } = MakeJoints();

    /// <summary>
    /// Builds the parts under <paramref name="root"/>. <paramref name="addHitCollider"/> is called for
    /// every body part (not the gun: a shot at the rifle is no wound) with the size and centre of a box
    /// around it in the part's space, so the caller can add a hit collider on the layer it wants.
    /// With hit colliders the root gets a <see cref="ColliderGroup"/> (unless it has one): the figure
    /// moves every step, and its colliders then stand in the broad phase as one.
    /// </summary>
    public static HumanoidFigure Build(SceneObject root, HumanoidLook? look = null, Action<SceneObject, Vector3, Vector3>? addHitCollider = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) throw new ArgumentException($"'{root.Name}' is destroyed.", nameof(root));
        foreach (var name in HumanoidParts.All)
        {
            if (root.Transform.FindDeep(name) != null) throw new InvalidOperationException($"'{root.Name}' already has a part named '{name}'.");
        }
        look ??= HumanoidLook.Soldier;
        var parts = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var boxes = new List<HumanoidPiece>();
        SceneObject muzzle;
        // Built dormant, so the whole figure wakes at once with its parts in place.
        using (root.Engine.Construct())
        {
            if (addHitCollider != null && root.GetComponent<ColliderGroup>() == null) root.AddComponent<ColliderGroup>();
            foreach (var plan in Plans)
            {
                var parent = plan.Parent == null ? root : parts[plan.Parent];
                var part = new SceneObject(plan.Name, parent) { Layer = root.Layer };
                part.Transform.LocalPosition = plan.Pivot;
                parts[plan.Name] = part;
                for (int i = 0; i < plan.Boxes.Length; i++) boxes.Add(Piece(part, $"{plan.Name}_Box{i}", plan.Boxes[i]));
                for (int i = 0; i < (plan.Details?.Length ?? 0); i++)
                {
                    var detail = Piece(part, $"{plan.Name}_Detail{i}", plan.Details![i]);
                    // The small pieces are drawn only where figures are drawn fine; the main gear always.
                    detail.Renderer.Fine = !plan.Details[i].Main;
                    boxes.Add(detail);
                }
                if (plan.Name != HumanoidParts.Gun && addHitCollider != null)
                {
                    var (size, centre) = Bounds(plan.Boxes);
                    addHitCollider(part, size, centre);
                }
            }
            muzzle = new SceneObject(HumanoidParts.Muzzle, parts[HumanoidParts.Gun]) { Layer = root.Layer };
            muzzle.Transform.LocalPosition = MuzzlePosition;
        }
        var figure = new HumanoidFigure(root, parts, boxes, muzzle);
        figure.ApplyLook(look);
        return figure;
    }

    private static HumanoidPiece Piece(SceneObject part, string name, Box b)
    {
        var visual = new SceneObject(name, part) { Layer = part.Layer };
        visual.Transform.LocalPosition = b.Centre;
        visual.Transform.LocalScale = b.Size;
        var r = visual.AddComponent<MeshRenderer>();
        r.Shape = b.Shape;
        return new HumanoidPiece(r, b.Slot, b.Gear);
    }

    /// <summary>
    /// <see cref="Build"/> plus an <see cref="Animator"/> with the soldier's parameters (unless the root
    /// already has one) and a <see cref="HumanoidPoser"/> that poses the figure from them.
    /// </summary>
    public static HumanoidFigure BuildSoldier(SceneObject root, HumanoidLook? look = null, Action<SceneObject, Vector3, Vector3>? addHitCollider = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        using (root.Engine.Construct())
        {
            var figure = Build(root, look, addHitCollider);
            var animator = root.GetComponent<Animator>();
            if (animator == null) SoldierAnimation.DeclareOn(root.AddComponent<Animator>());
            root.AddComponent<HumanoidPoser>();
            return figure;
        }
    }

    /// <summary>The rest pivot of a part relative to its parent part (the root for the hips).</summary>
    public static Vector3 RestPivot(string part)
    {
        foreach (var s in Plans)
        {
            if (s.Name == part) return s.Pivot;
        }
        throw new ArgumentException($"No part named '{part}'.", nameof(part));
    }

    private static (Vector3 Size, Vector3 Centre) Bounds(Box[] boxes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in boxes)
        {
            min = Vector3.Min(min, b.Centre - b.Size * 0.5f);
            max = Vector3.Max(max, b.Centre + b.Size * 0.5f);
        }
        return (max - min, (min + max) * 0.5f);
    }

    private static HumanoidJoint[] MakeJoints()
    {
        var down = -Vector3.UnitY;
        HumanoidJoint Ball(string parent, string child, Vector3 axis, float cone, float twist) =>
            new(parent, child, HumanoidJointKind.BallSocket, RestPivot(child), axis, cone, twist, 0f, 0f);
        // Knees bend backwards (negative pitch), elbows forwards (positive).
        HumanoidJoint Hinge(string parent, string child, float min, float max) =>
            new(parent, child, HumanoidJointKind.Hinge, RestPivot(child), Vector3.UnitX, 0f, 0f, min, max);
        return
        [
            // The poser keeps within these too (a crouch and its short stride bring the thighs up to
            // 85°, a doubled-over spine to 40°), so a soldier dies in a pose its ragdoll can hold.
            Ball(HumanoidParts.Hips, HumanoidParts.Torso, Vector3.UnitY, 40f, 35f),
            Ball(HumanoidParts.Torso, HumanoidParts.Head, Vector3.UnitY, 40f, 50f),
            Ball(HumanoidParts.Torso, HumanoidParts.UpperArmL, down, 90f, 60f),
            Hinge(HumanoidParts.UpperArmL, HumanoidParts.LowerArmL, 0f, 140f),
            Ball(HumanoidParts.Torso, HumanoidParts.UpperArmR, down, 90f, 60f),
            Hinge(HumanoidParts.UpperArmR, HumanoidParts.LowerArmR, 0f, 140f),
            Ball(HumanoidParts.Hips, HumanoidParts.UpperLegL, down, 85f, 20f),
            Hinge(HumanoidParts.UpperLegL, HumanoidParts.LowerLegL, -140f, 0f),
            Ball(HumanoidParts.Hips, HumanoidParts.UpperLegR, down, 85f, 20f),
            Hinge(HumanoidParts.UpperLegR, HumanoidParts.LowerLegR, -140f, 0f),
        ];
    }
}
