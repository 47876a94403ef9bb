/*
 * Checks which contact and trigger events reach which objects, and in what order. Listener
 * components record what their object receives while a test steps the world, and the assertions
 * read those lists afterwards. Contacts and trigger entries are expected on both sides of a pair,
 * once per touch or entry. Other tests turn collisions off by collider pair or by layer and use
 * the final height of a falling box to tell whether it was stopped. Each test builds its scene in
 * a fresh TestHost.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class PhysicsEventTests
{
    private const float Step = 1f / 50f;

    /// <summary>Writes down every contact and trigger entry its object receives.</summary>
    private sealed class Listener : Component
    {
        public List<Collision> Contacts { get; } = new();
        public List<Collider> Entered { get; } = new();
        /// <summary>
        /// Null unless a test sets it. Giving several listeners the same list records their events
        /// in one overall order, which the separate lists can't show.
        /// </summary>
        public List<string>? Log { get; set; }

        protected internal override void OnContact(Collision collision)
        {
            Contacts.Add(collision);
            Log?.Add($"{Name} touched {collision.Other.Name}");
        }

        protected internal override void OnTriggerEntered(Collider other)
        {
            Entered.Add(other);
            Log?.Add($"{Name} entered by {other.Name}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_falling_box_reports_one_contact_to_both_sides_with_the_other_object_and_its_speed(bool meshGround)
    {
        using var host = new TestHost();
        // Both kinds of ground must report alike, so the rest of the test uses only the common
        // Collider type.
        Collider ground = meshGround ? GroundMesh(0f, 20f) : Ground();
        var groundEar = ground.SceneObject.AddComponent<Listener>();
        // Bottom 2 m above the ground: it lands at about √(2 g h) ≈ 6.3 m/s.
        var box = DynamicBox("Box", new Vector3(0f, 2.5f, 0f), Vector3.One, mass: 3f);
        var boxEar = box.SceneObject.AddComponent<Listener>();

        host.Step(150, Step);

        // The 150 steps cover 3 s, most of it spent resting on the ground, so a single entry also
        // shows that a lasting touch is not reported again.
        var hit = Assert.Single(boxEar.Contacts);
        Assert.Same(ground.SceneObject, hit.Other);
        Assert.Same(ground, hit.OtherCollider);
        // The ground has no Rigidbody, which is reported as null with a mass of 0 instead of an
        // error.
        Assert.Null(hit.OtherRigidbody);
        Assert.Equal(0f, hit.OtherMass);
        // The range leaves room around 6.3 m/s because the fall advances in whole steps of 0.02 s.
        Assert.InRange(hit.RelativeSpeed, 5.6f, 6.9f);
        Assert.True(hit.Normal.Y > 0.99f, $"the box's normal faces up, away from the ground: {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);

        var seen = Assert.Single(groundEar.Contacts);
        Assert.Same(box.SceneObject, seen.Other);
        Assert.Same(box, seen.OtherRigidbody);
        Assert.Equal(3f, seen.OtherMass);
        // Compared exactly, since both sides must be told the same speed; only the normal is
        // reversed.
        Assert.Equal(hit.RelativeSpeed, seen.RelativeSpeed);
        Assert.True(seen.Normal.Y < -0.99f);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_to_both_objects_and_blocks_nothing()
    {
        using var host = new TestHost();
        var trigger = StaticBox("Zone", new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var zoneEar = trigger.SceneObject.AddComponent<Listener>();
        var ball = DynamicSphere("Ball", new Vector3(0f, 4f, 0f), 0.25f);
        var ballEar = ball.SceneObject.AddComponent<Listener>();

        host.Step(40, Step);

        // In 40 steps (0.8 s) a free fall covers about 3.1 m, from 4 to roughly 0.9. The ball is
        // then wholly below the zone's underside at 1.5, so the later drop counts as a new entry.
        Assert.True(ball.Transform.Position.Y < 1f, "the ball fell through the trigger");
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(zoneEar.Entered));
        Assert.Same(trigger, Assert.Single(ballEar.Entered));
        Assert.Empty(ballEar.Contacts);

        // Back up through it: a second entry.
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        // Without this the ball would start its second drop with the speed gained in the first.
        ball.Velocity = Vector3.Zero;
        host.Step(40, Step);
        Assert.Equal(2, zoneEar.Entered.Count);
    }

    [Fact]
    public void Triggers_see_character_capsules_but_not_other_static_colliders()
    {
        using var host = new TestHost();
        Ground();
        var zone = StaticBox("Zone", new Vector3(0f, 1f, -3f), new Vector3(2f, 2f, 2f), trigger: true);
        var ear = zone.SceneObject.AddComponent<Listener>();
        // Stands inside the zone, which spans x -1 to 1 and z -4 to -2, so it would show up in the
        // listener if static colliders were reported. It is set to the side of the walker's line
        // at x = 0.
        StaticBox("Crate", new Vector3(0.75f, 0.5f, -3f), new Vector3(0.4f, 0.4f, 0.4f));
        var walker = Character(Vector3.Zero);

        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.1 m take the capsule from z = 0 to about -5, in through one side of
            // the zone and out of the other.
            walker.Move(new Vector3(0f, -0.01f, -0.1f));
            host.Step(1, Step);
        }

        Assert.Same(walker, Assert.Single(ear.Entered));
        Assert.True(walker.Transform.Position.Z < -4.5f, "the capsule walked through the trigger");
    }

    [Fact]
    public void Two_colliders_told_to_ignore_each_other_pass_through_and_stop_again_when_told()
    {
        using var host = new TestHost();
        var ground = Ground();
        var box = DynamicBox("Box", new Vector3(0f, 1f, 0f), Vector3.One);
        var ear = box.SceneObject.AddComponent<Listener>();
        Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, ground);
        // Asked with the colliders swapped, because the setting belongs to the pair and not to an
        // order.
        Assert.True(Physics.GetIgnoreCollision(ground, box.GetComponent<BoxCollider>()!));

        host.Step(50, Step);
        // One second of free fall is about 4.9 m, so an unstopped box ends near -3.9.
        Assert.True(box.Transform.Position.Y < -2f);
        Assert.Empty(ear.Contacts);

        // Passing false lifts the ignore. The box is then put back above the ground at rest, as it
        // would otherwise go on falling from below it.
        Physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, ground, false);
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        box.Velocity = Vector3.Zero;
        host.Step(50, Step);
        // A 1 m box resting on ground at height 0 has its centre at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Single(ear.Contacts);
    }

    /// <summary>
    /// The cases are: nothing ignored, an ignored pair of different layers, a pair the matrix
    /// leaves alone (8 with 9), and a layer that ignores itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(8, 0, true, false)]
    [InlineData(8, 9, true, true)]
    [InlineData(8, 8, true, false)]
    public void The_layer_matrix_decides_which_layers_collide(int boxLayer, int groundLayer, bool ignoreEightWithZeroAndEight, bool lands)
    {
        using var host = new TestHost();
        if (ignoreEightWithZeroAndEight)
        {
            Physics.IgnoreLayerCollision(8, 0);
            Physics.IgnoreLayerCollision(8, 8);
        }
        Ground(layer: groundLayer);
        var box = DynamicBox("Box", new Vector3(0f, 1f, 0f), Vector3.One, layer: boxLayer);

        host.Step(50, Step);

        // After one second the box is either resting at 0.5 or far below the ground, so the sign
        // of its height is enough.
        Assert.Equal(lands, box.Transform.Position.Y > 0f);
        // Set as (8, 0) but read as (0, 8), so the matrix must answer the same both ways round.
        Assert.Equal(ignoreEightWithZeroAndEight, Physics.GetIgnoreLayerCollision(0, 8));
    }

    [Fact]
    public void Events_arrive_after_the_step_in_collider_order_and_repeat_exactly()
    {
        // Two runs in separate hosts must give equal lists, entry by entry, so order counts as
        // well as content.
        Assert.Equal(Run(), Run());

        static List<string> Run()
        {
            using var host = new TestHost();
            var log = new List<string>();
            // Ground, zone and boxes are made in this order, and the expected event order below
            // relies on it.
            Ground().SceneObject.AddComponent<Listener>().Log = log;
            var zone = StaticBox("Zone", new Vector3(0f, 0.6f, 0f), new Vector3(20f, 0.2f, 20f), trigger: true);
            zone.SceneObject.AddComponent<Listener>().Log = log;
            for (int i = 0; i < 4; i++)
            {
                // All land in the same step.
                var box = DynamicBox($"Box{i}", new Vector3(i * 2f - 3f, 1.5f, 0f), Vector3.One);
                // The boxes stand at x = -3, -1, 1 and 3 and are 1 m wide, so they never touch one
                // another and add no contacts of their own.
                box.SceneObject.AddComponent<Listener>().Log = log;
            }
            host.Step(60, Step);
            // Four boxes, each with one trigger entry and one landing, each told to both sides: 4
            // × 2 × 2 = 16.
            Assert.Equal(16, log.Count);
            // The boxes pass the trigger first, all in one step, in collider order: zone, then box.
            Assert.Equal(new[] { "Zone entered by Box0", "Box0 entered by Zone", "Zone entered by Box1" }, log.Take(3));
            // They land together too; the ground came first, so each pair starts with it.
            int landing = log.IndexOf("Ground touched Box0");
            Assert.Equal(new[] { "Ground touched Box0", "Box0 touched Ground", "Ground touched Box1", "Box1 touched Ground" }, log.Skip(landing).Take(4));
            return log;
        }
    }
}
