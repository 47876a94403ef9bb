using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Physics;

namespace Strikeline.Game.Enemies;

/// <summary>
/// The body a killed soldier leaves: the same jointed figure (same part names, so the pose can be
/// copied part by part), each part a rigid body with a box round it on the soldiers' hit layer,
/// joined at <see cref="HumanoidBuilder.Joints"/>. Elbows and knees are ball sockets with a narrow
/// twist, which is near enough to a hinge for a body falling over. The rifle stays in the hand.
/// </summary>
public static class SoldierRagdoll
{
    /// <summary>Mass of the whole body in kilograms.</summary>
    public const float Mass = 75f;

    // Shares of the mass, roughly as a body's are.
    private static readonly Dictionary<string, float> Shares = new(StringComparer.Ordinal)
    {
        [HumanoidParts.Hips] = 0.16f,
        [HumanoidParts.Torso] = 0.32f,
        [HumanoidParts.Head] = 0.07f,
        [HumanoidParts.UpperArmL] = 0.033f,
        [HumanoidParts.UpperArmR] = 0.033f,
        [HumanoidParts.LowerArmL] = 0.024f,
        [HumanoidParts.LowerArmR] = 0.024f,
        [HumanoidParts.UpperLegL] = 0.107f,
        [HumanoidParts.UpperLegR] = 0.107f,
        [HumanoidParts.LowerLegL] = 0.063f,
        [HumanoidParts.LowerLegR] = 0.063f,
    };

    /// <summary>Builds the ragdoll under <paramref name="root"/>, in the figure's rest pose, feet at the root.</summary>
    public static HumanoidFigure Build(SceneObject root, HumanoidLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        using (root.Engine.Construct())
        {
            var figure = HumanoidBuilder.Build(root, look, (part, size, centre) =>
            {
                part.Layer = Enemy_DamageHandler.HitLayer;
                part.Tag = "Flesh";
                var box = part.AddComponent<BoxCollider>();
                box.Size = size;
                box.Center = centre;
                var body = part.AddComponent<Rigidbody>();
                body.Mass = Mass * (Shares.TryGetValue(part.Name, out float share) ? share : 0.05f);
                body.Drag = 0.05f;
                body.AngularDrag = 0.6f;
                body.Friction = 0.8f;
            });
            foreach (var j in HumanoidBuilder.Joints)
            {
                var child = figure[j.Child];
                var joint = child.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = figure[j.Parent].GetComponent<Rigidbody>();
                // The child's origin is the joint.
                joint.Anchor = Vector3.Zero;
                if (j.Kind == HumanoidJointKind.BallSocket)
                {
                    joint.Axis = j.Axis;
                    joint.SwingLimit = j.ConeDegrees;
                    joint.TwistMin = -j.TwistDegrees;
                    joint.TwistMax = j.TwistDegrees;
                }
                else
                {
                    joint.Axis = -Vector3.UnitY;
                    joint.SwingLimit = MathF.Min(80f, MathF.Max(MathF.Abs(j.HingeMinDegrees), MathF.Abs(j.HingeMaxDegrees)) * 0.5f);
                    joint.TwistMin = -5f;
                    joint.TwistMax = 5f;
                }
            }
            return figure;
        }
    }
}
