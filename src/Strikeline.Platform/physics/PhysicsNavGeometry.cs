using System.Numerics;
using Strikeline.Platform.Navigation;

namespace Strikeline.Platform.Physics;

/// <summary>
/// A scene's static colliders as the navigation baker sees them: a cell is blocked where the
/// agent's box overlaps a static collider on <see cref="LayerMask"/>, and the ground is the first
/// static surface a ray straight down meets. Rigid bodies, character capsules and triggers are not
/// level geometry. Once the colliders are in the world, one call bakes and installs the grid:
/// <code>
/// NavigationService.Of(engine).SetGrid(NavGrid.Bake(new PhysicsNavGeometry(engine), settings));
/// </code>
/// which <see cref="BakeGrid"/> does. A scene builder's colliders are still dormant while it runs
/// (they join the world when the scene wakes), so a builder calls <see cref="BakeWhenLive"/> after
/// making its colliders instead: the bake then happens the moment they wake.
/// </summary>
public sealed class PhysicsNavGeometry : INavGeometry
{
    private readonly PhysicsWorld _world;

    public PhysicsNavGeometry(Engine engine, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _world = PhysicsWorld.Of(engine);
        LayerMask = layerMask;
    }

    /// <summary>Layers whose static colliders are walls and ground.</summary>
    public int LayerMask { get; }

    public bool IsBlocked(Vector3 centre, Vector3 halfExtents) => _world.OverlapsStatic(centre, halfExtents, LayerMask);

    public bool TryGroundHeight(float x, float z, float maxY, out float y, out Vector3 normal)
    {
        // A ray starting inside a wall passes out of it, so a wall taller than maxY gives the ground
        // beneath and the box test then finds the wall.
        if (_world.RaycastStatic(new Vector3(x, maxY, z), -Vector3.UnitY, float.PositiveInfinity, LayerMask, out var hit))
        {
            y = hit.Point.Y;
            normal = hit.Normal;
            return true;
        }
        y = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>Bakes a grid from the static colliders in the world now and makes it the engine's grid.</summary>
    public static NavGrid BakeGrid(Engine engine, NavGridSettings settings, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        // Colliders enabled or moved since the last step join the broad phase first.
        PhysicsWorld.Of(engine).SyncTransforms();
        var grid = NavGrid.Bake(new PhysicsNavGeometry(engine, layerMask), settings);
        NavigationService.Of(engine).SetGrid(grid);
        return grid;
    }

    /// <summary>
    /// For a scene builder: an object that bakes the grid from the static colliders (made before it)
    /// when the scene wakes, and installs it as the scene's grid. Settings are checked now.
    /// </summary>
    public static NavGridBaker BakeWhenLive(NavGridSettings settings, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        return SceneObject.Create<NavGridBaker>("Navigation Baker", configure: b =>
        {
            b.Settings = settings;
            b.LayerMask = layerMask;
        });
    }
}

/// <summary>Bakes the navigation grid from the static colliders once, when its object first wakes.</summary>
public sealed class NavGridBaker : Component
{
    public NavGridSettings Settings { get; set; } = new();

    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>The grid baked, once the object has woken.</summary>
    public NavGrid? Grid { get; private set; }

    protected internal override void OnCreated() => Grid = PhysicsNavGeometry.BakeGrid(SceneObject.Engine, Settings, LayerMask);
}
