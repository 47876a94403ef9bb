using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Navigation;

namespace Strikeline.Tests.Navigation;

/// <summary>Small levels to bake grids from.</summary>
internal static class NavFixtures
{
    public static readonly NavGridSettings Settings = new()
    {
        BoundsMin = new Vector3(-10f, -1f, -10f),
        BoundsMax = new Vector3(10f, 6f, 10f),
        CellSize = 0.5f,
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        MaxStepHeight = 0.4f,
        MaxSlopeDegrees = 45f,
        SnapDistance = 2f,
    };

    public static NavGrid Open() => NavGrid.Bake(new BoxNavGeometry(), Settings);

    // Walls rise above the baked bounds, so their tops are not ground.
    private const float WallTop = 10f;

    /// <summary>A wall across the middle from z = -6 to 6, open at both ends.</summary>
    public static readonly (Vector3 Min, Vector3 Max) Wall = (new Vector3(-0.5f, 0f, -6f), new Vector3(0.5f, WallTop, 6f));

    public static BoxNavGeometry WallGeometry() => new BoxNavGeometry().AddBox(Wall.Min, Wall.Max);

    /// <summary>A closed room (walls on all four sides) with its inside centred on (6, 0, 6).</summary>
    public static BoxNavGeometry ClosedRoom()
    {
        var g = new BoxNavGeometry();
        g.AddBox(new Vector3(3f, 0f, 3f), new Vector3(9f, WallTop, 3.5f));
        g.AddBox(new Vector3(3f, 0f, 8.5f), new Vector3(9f, WallTop, 9f));
        g.AddBox(new Vector3(3f, 0f, 3f), new Vector3(3.5f, WallTop, 9f));
        g.AddBox(new Vector3(8.5f, 0f, 3f), new Vector3(9f, WallTop, 9f));
        return g;
    }

    /// <summary>Installs a grid on the engine the way a level builder does.</summary>
    public static NavGrid Install(Engine engine, NavGrid grid)
    {
        NavigationService.Of(engine).SetGrid(grid);
        return grid;
    }

    public static NavAgent Agent(Vector3 at, Action<NavAgent>? configure = null) =>
        SceneObject.Create<NavAgent>("agent", configure: a =>
        {
            a.Transform.Position = at;
            configure?.Invoke(a);
        });

    /// <summary>Points every <paramref name="spacing"/> units along the path's segments.</summary>
    public static IEnumerable<Vector3> Walk(IReadOnlyList<Vector3> corners, float spacing = 0.05f)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / spacing));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    public static bool InsideFootprint(Vector3 p, (Vector3 Min, Vector3 Max) box, float grow = 0f) =>
        p.X > box.Min.X - grow && p.X < box.Max.X + grow && p.Z > box.Min.Z - grow && p.Z < box.Max.Z + grow;
}
