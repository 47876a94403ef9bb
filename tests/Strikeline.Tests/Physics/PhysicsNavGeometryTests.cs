/*
 * Checks navigation grids and ground heights taken from the colliders of a physics world. Yard
 * lays out one scene that mixes static walls with things the bake must pass over, and BakeMask
 * leaves out the layer of the hidden wall. One path bakes at once with BakeGrid, which needs a
 * host step first so that the colliders have joined the world; the other asks for a bake from
 * inside a scene builder and gets its grid when the scene goes live. The tests then probe cells,
 * paths, heights and a walking agent against the known layout.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;
using Strikeline.Platform.Physics;
using Strikeline.Tests.Support;
using Xunit;
using static Strikeline.Tests.PhysicsTests.PhysicsScenes;

namespace Strikeline.Tests.PhysicsTests;

public class PhysicsNavGeometryTests
{
    private const int HiddenLayer = 9;

    private static readonly NavGridSettings Settings = new()
    {
        BoundsMin = new Vector3(-10f, -1f, -10f),
        BoundsMax = new Vector3(10f, 6f, 10f),
        CellSize = 0.5f,
        AgentRadius = 0.4f,
    };

    // A wall across the middle (z -6 to 6, taller than the bounds) that a walk from west to east
    // must go round.
    private static readonly (Vector3 Min, Vector3 Max) Wall = (new Vector3(-0.5f, 0f, -6f), new Vector3(0.5f, 8f, 6f));

    /// <summary>
    /// Ground, the wall, a low platform, and things that are not walls: a crate, a trigger, a
    /// character and a wall on a layer the bake leaves out, all standing on the way to the east.
    /// </summary>
    private static void Yard()
    {
        Ground();
        // Centre and size come from the same corners that the path test checks against: centre (0,
        // 4, 0), size (1, 8, 12).
        StaticBox("Wall", (Wall.Min + Wall.Max) * 0.5f, Wall.Max - Wall.Min);
        // Its top is at 0.15 + 0.15 = 0.3, the height that the grid and ground tests expect there.
        StaticBox("Platform", new Vector3(-5f, 0.15f, 5f), new Vector3(2f, 0.3f, 2f));
        DynamicBox("Crate", new Vector3(5f, 0.5f, 0f), Vector3.One, mass: 20f);
        StaticBox("Trigger", new Vector3(3f, 1f, 0f), new Vector3(1.5f, 2f, 1.5f), trigger: true);
        Character(new Vector3(-3f, 0f, 0f));
        StaticBox("Hidden Wall", new Vector3(7f, 2f, 0f), new Vector3(0.5f, 4f, 4f), layer: HiddenLayer);
    }

    /// <summary>
    /// The default raycast layers with the bit for layer 9 cleared, so the hidden wall is not
    /// baked.
    /// </summary>
    private static int BakeMask => Physics.DefaultRaycastLayers & ~(1 << HiddenLayer);

    [Fact]
    public void A_grid_baked_from_colliders_routes_round_the_static_ones_only()
    {
        using var host = new TestHost();
        Yard();
        // Lets the new colliders join the physics world; the bake below reads them from there.
        host.Step();
        var grid = PhysicsNavGeometry.BakeGrid(host.Engine, Settings, BakeMask);
        // Baking also installs the grid as the engine's navigation grid, so it must be the same
        // object and not an equal one.
        Assert.Same(grid, NavigationService.Of(host.Engine).Grid);

        Assert.False(grid.IsWalkable(new Vector3(0f, 0f, 0f)), "inside the wall");
        // The wall's face is at x = 0.5, so this point is 0.3 from it, inside the 0.4 agent
        // radius.
        Assert.False(grid.IsWalkable(new Vector3(0.8f, 0f, 3f)), "closer to the wall than the agent's radius");
        foreach (var free in new[] { new Vector3(5f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(-3f, 0f, 0f), new Vector3(7f, 0f, 0f) })
        {
            Assert.True(grid.IsWalkable(free), $"{free}: a crate, a trigger, a character or a left-out layer is no wall");
        }
        Assert.True(grid.TryGetCell(new Vector3(-5f, 0f, 5f), out int px, out int pz));
        Assert.Equal(0.3f, grid.HeightAt(px, pz), 3);

        var path = grid.FindPath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Round an end of the wall: longer than the straight line, never through its footprint.
        Assert.True(path.Length > 14f, $"path of {path.Length:0.0} m");
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) > 6f);
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // Samples 41 points on each leg, both ends included, since corners that lie clear of
            // the wall don't prove that the line between them does.
            for (int k = 0; k <= 40; k++)
            {
                var p = Vector3.Lerp(a, b, k / 40f);
                // The footprint is grown by 0.3, a little less than the agent radius of 0.4, which
                // leaves some tolerance for the grid.
                Assert.False(p.X > Wall.Min.X - 0.3f && p.X < Wall.Max.X + 0.3f && p.Z > Wall.Min.Z - 0.3f && p.Z < Wall.Max.Z + 0.3f, $"the path passes {p}");
            }
        }
    }

    /// <summary>
    /// Only x and z of the point are used. The wall's top at 8 is above the maxY of 6, so that
    /// search starts inside the wall and must still report the ground at 0. Where nothing is found,
    /// height and tilt are placeholders that go unchecked.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, float, float> Ground_cases => new()
    {
        // what, x and z (as a point), maxY, found, height, normal's tilt in degrees
        { "open ground", new Vector3(8f, 0f, -8f), 6f, true, 0f, 0f },
        { "top of the platform", new Vector3(-5f, 0f, 5f), 6f, true, 0.3f, 0f },
        { "under the top of the wall: the ground beneath", new Vector3(0f, 0f, 0f), 6f, true, 0f, 0f },
        { "on the ramp", new Vector3(-6f, 0f, -6f), 6f, true, 1f, 20f },
        { "the crate's top is not ground", new Vector3(5f, 0f, 0f), 6f, true, 0f, 0f },
        { "beyond the ground", new Vector3(60f, 0f, 0f), 6f, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Ground_cases))]
    public void Ground_is_the_first_static_surface_below(string what, Vector3 at, float maxY, bool found, float height, float tilt)
    {
        using var host = new TestHost();
        Yard();
        // A 20° ramp whose surface passes 1 m high over (-6, -6).
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathUtil.Deg2Rad);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The box is placed by its centre, so it is moved back along the tilted normal by half its
        // 0.5 thickness; that puts the top surface, not the centre, at (-6, 1, -6).
        StaticBox("Ramp", new Vector3(-6f, 1f, -6f) - up * 0.25f, new Vector3(2f, 0.5f, 4f), rotation: rotation);
        host.Step();

        var geometry = new PhysicsNavGeometry(host.Engine, BakeMask);
        Assert.Equal(found, geometry.TryGroundHeight(at.X, at.Z, maxY, out float y, out var normal));
        // With no ground found there is no height or normal worth comparing.
        if (!found) return;
        Assert.True(MathF.Abs(y - height) < 0.01f, $"{what}: ground at {y}");
        Assert.Equal(tilt, MathUtil.Angle(Vector3.UnitY, normal), 0.5f);
    }

    [Fact]
    public void A_scene_builder_bakes_its_grid_from_colliders_it_has_just_made_and_its_agents_walk_round()
    {
        using var host = new TestHost();
        NavAgent? agent = null;
        NavGridBaker? baker = null;
        // The builder runs only when the scene is loaded, so agent and baker stay null until
        // LoadNow below.
        host.Engine.Scenes.Register("Yard", _ =>
        {
            Yard();
            agent = SceneObject.Create<NavAgent>("Walker", configure: a =>
            {
                a.Transform.Position = new Vector3(-6f, 0f, 0f);
                a.Speed = 4f;
            });
            baker = PhysicsNavGeometry.BakeWhenLive(Settings, BakeMask);
            // Still dormant here: nothing has joined the physics world yet.
            Assert.Null(baker.Grid);
        });

        host.Engine.Scenes.LoadNow("Yard");
        // Read without a host step in between: loading the scene must be enough to produce the
        // grid.
        var grid = baker!.Grid;
        Assert.NotNull(grid);
        Assert.Same(grid, NavigationService.Of(host.Engine).Grid);
        Assert.False(grid.IsWalkable(Vector3.Zero));

        host.Step();
        Assert.True(agent!.SetDestination(new Vector3(6f, 0f, 0f)));
        // The way round is a little over 17 m, more than 4 s at speed 4; the cap of 900 frames
        // ends the wait if the agent gets stuck.
        host.StepUntil(() => agent.RemainingDistance < 0.05f, maxFrames: 60 * 15);
        // Checks the real position as well, so the agent's own account of its remaining distance
        // is not the only evidence.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6f, 0f, 0f)) < 0.2f);
    }

    [Fact]
    public void Settings_that_cannot_make_a_grid_are_refused_when_the_baker_is_made()
    {
        using var host = new TestHost();
        // The with expression makes a changed copy, so the settings shared by the other tests keep
        // their cell size.
        var bad = Settings with { CellSize = 0f };
        // The error must come from this call itself, not later when the baker would go live.
        Assert.Contains("Cell size", Assert.Throws<ArgumentException>(() => PhysicsNavGeometry.BakeWhenLive(bad)).Message);
        Assert.Throws<ArgumentNullException>(() => PhysicsNavGeometry.BakeGrid(host.Engine, null!));
    }
}
