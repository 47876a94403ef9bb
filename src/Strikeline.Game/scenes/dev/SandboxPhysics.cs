using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Animation;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Scenes.Dev;

/// <summary>
/// The Sandbox's physics corner, in the open ground in front of the camera: a pyramid of crates
/// that a timed blast or the EXPLODE button throws about (and that is stacked again), a soldier walking between two
/// points round a barrier on a grid baked from the colliders, in a capsule that thrown crates stop,
/// and a ragdoll dropped from a height
/// that is dropped again every so often in the walker's pose.
/// </summary>
public static class SandboxPhysics
{
    /// <summary>Layer of the ragdoll's parts, the one soldiers' body parts use.</summary>
    public const int RagdollLayer = 13;

    public static readonly Vector3 StackBase = new(4f, 0f, -0.5f);
    public static readonly Vector3 WalkFrom = new(-3.6f, 0f, 0.4f);
    public static readonly Vector3 WalkTo = new(1.6f, 0f, 0.4f);
    public static readonly Vector3 RagdollDrop = new(-6.5f, 3f, 1.6f);

    /// <summary>The barrier the walker goes round, as a centre and a size.</summary>
    public static readonly (Vector3 Centre, Vector3 Size) Barrier = (new Vector3(-1.1f, 0.6f, 0.4f), new Vector3(0.5f, 1.2f, 4f));

    // A low block on the far side of the barrier, across the walk down to the second point; low and
    // beyond the walker's way round, so it never hides the walker from the camera.
    private static readonly (Vector3 Centre, Vector3 Size) Block = (new Vector3(0.9f, 0.3f, 1.6f), new Vector3(0.9f, 0.6f, 0.9f));

    /// <summary>
    /// Where the walker may go. The grid starts at the barrier's near end, so the way round is past
    /// its far end, in full view.
    /// </summary>
    public static readonly NavGridSettings WalkArea = new()
    {
        BoundsMin = new Vector3(-5f, -1f, Barrier.Centre.Z - Barrier.Size.Z * 0.5f),
        BoundsMax = new Vector3(2.5f, 3f, 4f),
        CellSize = 0.25f,
        AgentRadius = 0.35f,
    };

    public static void Build()
    {
        // The ground the Sandbox draws, as something to stand on.
        SceneObject.Create<BoxCollider>("Ground Collider", configure: b =>
        {
            b.Size = new Vector3(400f, 1f, 400f);
            b.Transform.Position = new Vector3(0f, -0.5f, 0f);
        });
        Obstacle("Barrier", Barrier.Centre, Barrier.Size, new Color(0.58f, 0.57f, 0.53f));
        Obstacle("Block", Block.Centre, Block.Size, new Color(0.45f, 0.47f, 0.5f));

        CrateStack.Create("Crate Stack", StackBase).BlastButtonPath = "Sandbox Canvas/Info Panel/Explode Button";

        var walkerRoot = new SceneObject("Walker");
        walkerRoot.Transform.Position = WalkFrom;
        var walker = HumanoidBuilder.BuildSoldier(walkerRoot);
        // It walks in a capsule, so a crate thrown into its way stops it as a wall would.
        var capsule = walkerRoot.AddComponent<CharacterMotor>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.CollisionMask = ~(1 << RagdollLayer);
        var agent = walkerRoot.AddComponent<NavAgent>();
        agent.UpdatePosition = false;
        agent.Speed = 1.6f;
        agent.Acceleration = 4f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = 0.05f;
        agent.Radius = 0.35f;
        var patrol = walkerRoot.AddComponent<SandboxWalker>();
        // It starts where it comes back to, so the far point is the first.
        patrol.Points = [WalkTo, WalkFrom];

        var ragdollRoot = new SceneObject("Ragdoll");
        ragdollRoot.Transform.Position = RagdollDrop;
        ragdollRoot.Transform.Rotation = MathUtil.Euler(35f, 60f, 15f);
        HumanoidRagdoll.Build(ragdollRoot, HumanoidLook.Desert, RagdollLayer);
        var dropper = ragdollRoot.AddComponent<RagdollDropper>();
        dropper.PoseFrom = walker;
        dropper.DropPoint = RagdollDrop;

        // Last, so that every collider above is in the world when it bakes.
        PhysicsNavGeometry.BakeWhenLive(WalkArea);
    }

    private static void Obstacle(string name, Vector3 centre, Vector3 size, Color color)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Color = color;
        r.IsStatic = true;
    }
}
