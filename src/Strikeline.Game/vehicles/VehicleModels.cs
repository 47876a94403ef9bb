using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Strikeline.Platform.Audio;
using Strikeline.Platform.Kit;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Game.Vehicles;

/// <summary>The parts of a built vehicle its controller turns and fires.</summary>
public sealed class VehicleParts
{
    public required SceneObject Root { get; init; }

    /// <summary>The gun turned toward the target.</summary>
    public required SceneObject Gun { get; init; }

    /// <summary>Launcher points, each turned and fired (one for a ground vehicle).</summary>
    public List<SceneObject> Launchers { get; } = new();

    /// <summary>Where a rider stands (the truck's bed), or null.</summary>
    public SceneObject? Mount { get; init; }
}

/// <summary>
/// The vehicles drawn from primitives: a helicopter with turning rotors, a pickup with a mounted gun,
/// an armoured car, a transport truck, a parachute canopy, and a burnt wreck of each. The hull's
/// colliders sit on <see cref="HullLayer"/>: shots stop on them, and the hit dispatch finds the
/// vehicle above whichever collider a shot struck; a blast finds it on the root's own collider, so a
/// blast is felt once however many colliders it overlaps. Lengths along -Z, the way a vehicle faces.
/// </summary>
public static class VehicleModels
{
    /// <summary>The vehicles' layer: not the world's, so the walk grid never bakes a parked vehicle in.</summary>
    public const int HullLayer = 14;

    public enum Kind
    {
        Helicopter,
        Pickup,
        ArmouredCar,
        Truck,
    }

    private static readonly Color Olive = new(0.33f, 0.36f, 0.24f);
    private static readonly Color Sand = new(0.72f, 0.62f, 0.42f);
    private static readonly Color Dark = new(0.16f, 0.16f, 0.15f);
    private static readonly Color Glass = new(0.25f, 0.35f, 0.42f);
    private static readonly Color Charred = new(0.12f, 0.11f, 0.1f);
    private static readonly Color Rust = new(0.3f, 0.2f, 0.14f);

    public static VehicleParts Build(SceneObject root, Kind kind, bool wreck = false)
    {
        // A driven or flown hull moves every step: its boxes stand in the broad phase as one.
        if (!wreck && root.GetComponent<ColliderGroup>() == null) root.AddComponent<ColliderGroup>();
        return kind switch
        {
            Kind.Helicopter => Helicopter(root, wreck),
            Kind.Pickup => Pickup(root, wreck),
            Kind.ArmouredCar => ArmouredCar(root, wreck),
            _ => Truck(root, wreck),
        };
    }

    public static VehicleParts Helicopter(SceneObject root, bool wreck = false)
    {
        var body = wreck ? Charred : Olive;
        Hull(root, new Vector3(2.4f, 2.4f, 6f), new Vector3(0f, 0f, -0.2f));
        if (!wreck) Motor(root, "helicopter", maxDistance: 300f, volume: 0.9f);
        Part(root, "Cabin", PrimitiveShape.Box, new Vector3(0f, 0f, 0f), new Vector3(2.4f, 2.2f, 5f), body);
        Part(root, "Nose", PrimitiveShape.Sphere, new Vector3(0f, -0.1f, -2.6f), new Vector3(2.3f, 2f, 2.6f), wreck ? Charred : Glass);
        Part(root, "Belly", PrimitiveShape.Box, new Vector3(0f, -1.05f, 0.2f), new Vector3(2f, 0.3f, 4f), Dark);
        var boom = Part(root, "Tail Boom", PrimitiveShape.Box, new Vector3(0f, 0.45f, 5.2f), new Vector3(0.7f, 0.7f, 5.6f), body);
        HullBox(boom.SceneObject, Vector3.One);
        Part(root, "Tail Fin", PrimitiveShape.Box, new Vector3(0f, 1.35f, 7.8f), new Vector3(0.16f, 1.9f, 1.1f), body);
        Part(root, "Stabiliser", PrimitiveShape.Box, new Vector3(0f, 0.5f, 7.4f), new Vector3(2.4f, 0.12f, 0.7f), body);
        Part(root, "Mast", PrimitiveShape.Cylinder, new Vector3(0f, 1.35f, 0f), new Vector3(0.3f, 0.2f, 0.3f), Dark);
        Part(root, "Stub Wing", PrimitiveShape.Box, new Vector3(0f, -0.35f, -0.3f), new Vector3(4.2f, 0.12f, 0.9f), body);
        for (int side = -1; side <= 1; side += 2)
        {
            Part(root, "Skid", PrimitiveShape.Box, new Vector3(side * 1.1f, -1.7f, 0f), new Vector3(0.14f, 0.14f, 5f), Dark);
            Part(root, "Strut", PrimitiveShape.Box, new Vector3(side * 1f, -1.4f, -1.2f), new Vector3(0.1f, 0.6f, 0.1f), Dark);
            Part(root, "Strut", PrimitiveShape.Box, new Vector3(side * 1f, -1.4f, 1.2f), new Vector3(0.1f, 0.6f, 0.1f), Dark);
        }

        var rotor = new SceneObject("Main Rotor", root);
        rotor.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var tail = new SceneObject("Tail Rotor", root);
        tail.Transform.LocalPosition = new Vector3(0.2f, 1.4f, 7.9f);
        if (wreck)
        {
            // What is left of the blades: two bent stubs.
            rotor.Transform.LocalRotation = MathUtil.Euler(8f, 30f, -6f);
            Part(rotor, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(4f, 0.06f, 0.4f), Charred);
        }
        else
        {
            Part(rotor, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(12f, 0.06f, 0.45f), Dark);
            Part(rotor, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.45f, 0.06f, 12f), Dark);
            rotor.AddComponent<RotorSpin>().axis = Vector3.UnitY;
            Part(tail, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.06f, 2.2f, 0.25f), Dark);
            Part(tail, "Blade", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.06f, 0.25f, 2.2f), Dark);
            var spin = tail.AddComponent<RotorSpin>();
            spin.axis = Vector3.UnitX;
            spin.degreesPerSecond = 1800f;
        }

        var gun = new SceneObject("Gun", root);
        gun.Transform.LocalPosition = new Vector3(0f, -1.3f, -2.6f);
        Part(gun, "Mount", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.5f), Dark);
        Barrel(gun, new Vector3(0f, 0f, -0.7f), 0.09f, 1.4f);
        var parts = new VehicleParts { Root = root, Gun = gun };
        for (int side = -1; side <= 1; side += 2)
        {
            var pod = new SceneObject(side < 0 ? "Launcher L" : "Launcher R", root);
            pod.Transform.LocalPosition = new Vector3(side * 1.9f, -0.55f, -0.4f);
            Barrel(pod, Vector3.Zero, 0.32f, 1.6f, wreck ? Charred : Dark);
            var mouth = new SceneObject("Mouth", pod);
            mouth.Transform.LocalPosition = new Vector3(0f, 0f, -0.9f);
            parts.Launchers.Add(pod);
        }
        return parts;
    }

    public static VehicleParts Pickup(SceneObject root, bool wreck = false)
    {
        var paint = wreck ? Charred : Sand;
        Hull(root, new Vector3(2f, 1.5f, 5f), new Vector3(0f, 1f, 0f));
        if (!wreck) Motor(root, "engine", maxDistance: 120f, volume: 0.6f);
        Chassis(root, 2f, 5f, wreck, axles: 2);
        Part(root, "Cab", PrimitiveShape.Box, new Vector3(0f, 1.55f, -0.9f), new Vector3(1.9f, 1f, 1.6f), paint);
        Part(root, "Windscreen", PrimitiveShape.Box, new Vector3(0f, 1.65f, -1.72f), new Vector3(1.7f, 0.6f, 0.05f), wreck ? Charred : Glass);
        Part(root, "Bonnet", PrimitiveShape.Box, new Vector3(0f, 1.05f, -2.1f), new Vector3(1.9f, 0.6f, 0.9f), paint);
        Part(root, "Bed", PrimitiveShape.Box, new Vector3(0f, 0.95f, 1.3f), new Vector3(1.9f, 0.2f, 2.3f), wreck ? Charred : Rust);
        for (int side = -1; side <= 1; side += 2)
        {
            Part(root, "Bed Side", PrimitiveShape.Box, new Vector3(side * 0.92f, 1.25f, 1.3f), new Vector3(0.08f, 0.45f, 2.3f), paint);
        }
        var gun = Turret(root, new Vector3(0f, 1.9f, 1.2f), wreck, heavy: false);
        var parts = new VehicleParts { Root = root, Gun = gun };
        parts.Launchers.Add(gun.Transform.Find("Muzzle")!.SceneObject);
        return parts;
    }

    public static VehicleParts ArmouredCar(SceneObject root, bool wreck = false)
    {
        var paint = wreck ? Charred : Olive;
        Hull(root, new Vector3(2.6f, 1.8f, 6f), new Vector3(0f, 1.25f, 0f));
        if (!wreck) Motor(root, "engine", maxDistance: 140f, volume: 0.75f);
        Chassis(root, 2.6f, 6f, wreck, axles: 3);
        Part(root, "Hull", PrimitiveShape.Box, new Vector3(0f, 1.3f, 0f), new Vector3(2.5f, 1.3f, 5.8f), paint);
        Part(root, "Glacis", PrimitiveShape.Box, new Vector3(0f, 1.15f, -3.05f), new Vector3(2.4f, 0.9f, 0.5f), paint).Transform.LocalRotation = MathUtil.Euler(-30f, 0f, 0f);
        Part(root, "Vision Slit", PrimitiveShape.Box, new Vector3(0f, 1.7f, -2.92f), new Vector3(1.2f, 0.12f, 0.05f), Dark);
        Part(root, "Deck", PrimitiveShape.Box, new Vector3(0f, 2f, 0.6f), new Vector3(2.2f, 0.15f, 3.6f), wreck ? Charred : Dark);
        var gun = Turret(root, new Vector3(0f, 2.45f, 0.2f), wreck, heavy: true);
        var parts = new VehicleParts { Root = root, Gun = gun };
        parts.Launchers.Add(gun.Transform.Find("Muzzle")!.SceneObject);
        return parts;
    }

    /// <summary>The transport truck: the player rides its open bed (<see cref="VehicleParts.Mount"/>), enemies ride it to their drop.</summary>
    public static VehicleParts Truck(SceneObject root, bool wreck = false)
    {
        var paint = wreck ? Charred : new Color(0.42f, 0.4f, 0.3f);
        // The root's box stays under the bed, so a rider standing on the bed is never inside it.
        Hull(root, new Vector3(2.5f, 1.1f, 7.4f), new Vector3(0f, 0.6f, 0f));
        if (!wreck) Motor(root, "engine", maxDistance: 120f, volume: 0.5f);
        Chassis(root, 2.4f, 7.4f, wreck, axles: 3);
        var cab = Part(root, "Cab", PrimitiveShape.Box, new Vector3(0f, 1.9f, -2.7f), new Vector3(2.3f, 1.6f, 1.8f), paint);
        HullBox(cab.SceneObject, Vector3.One);
        Part(root, "Windscreen", PrimitiveShape.Box, new Vector3(0f, 2.2f, -3.62f), new Vector3(2f, 0.7f, 0.05f), wreck ? Charred : Glass);
        Part(root, "Grille", PrimitiveShape.Box, new Vector3(0f, 1.2f, -3.65f), new Vector3(2f, 0.6f, 0.1f), Dark);
        // The bed's floor and rails are solid: a rider stands on them and cannot walk off.
        var floor = Part(root, "Bed", PrimitiveShape.Box, new Vector3(0f, 1.3f, 1.1f), new Vector3(2.4f, 0.2f, 4.8f), wreck ? Charred : Rust);
        HullBox(floor.SceneObject, Vector3.One);
        for (int side = -1; side <= 1; side += 2)
        {
            var rail = Part(root, "Rail", PrimitiveShape.Box, new Vector3(side * 1.18f, 1.85f, 1.1f), new Vector3(0.08f, 0.9f, 4.8f), paint);
            HullBox(rail.SceneObject, Vector3.One);
        }
        var tailgate = Part(root, "Tailgate", PrimitiveShape.Box, new Vector3(0f, 1.85f, 3.48f), new Vector3(2.4f, 0.9f, 0.08f), paint);
        HullBox(tailgate.SceneObject, Vector3.One);
        var headboard = Part(root, "Headboard", PrimitiveShape.Box, new Vector3(0f, 1.85f, -1.28f), new Vector3(2.4f, 0.9f, 0.08f), paint);
        HullBox(headboard.SceneObject, Vector3.One);
        var gun = Turret(root, new Vector3(0f, 2.3f, -0.8f), wreck, heavy: false);
        var mount = new SceneObject("Mount Point", root);
        mount.Transform.LocalPosition = new Vector3(0f, 1.45f, 1.2f);
        var parts = new VehicleParts { Root = root, Gun = gun, Mount = mount };
        parts.Launchers.Add(gun.Transform.Find("Muzzle")!.SceneObject);
        return parts;
    }

    /// <summary>The canopy of a paratrooper's parachute with its lines, centred above the rider's head.</summary>
    public static SceneObject Canopy(SceneObject parent)
    {
        var canopy = new SceneObject("Canopy", parent);
        canopy.Transform.LocalPosition = new Vector3(0f, 5.2f, 0f);
        Part(canopy, "Dome", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(5.2f, 1.5f, 5.2f), new Color(0.55f, 0.6f, 0.38f));
        Part(canopy, "Skirt", PrimitiveShape.Cylinder, new Vector3(0f, -0.35f, 0f), new Vector3(5f, 0.06f, 5f), new Color(0.45f, 0.5f, 0.32f));
        for (int i = 0; i < 4; i++)
        {
            float yaw = 45f + i * 90f;
            var line = Part(canopy, "Line", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.02f, 4.6f, 0.02f), new Color(0.85f, 0.85f, 0.8f));
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
            // From the skirt's edge down to the harness at the rider's shoulders.
            var top = dir * 2.3f + new Vector3(0f, -0.4f, 0f);
            var bottom = new Vector3(0f, -3.8f, 0f);
            line.Transform.LocalPosition = (top + bottom) * 0.5f;
            line.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, top - bottom)), MathUtil.Angle(Vector3.UnitY, top - bottom) * MathF.PI / 180f);
            line.Transform.LocalScale = new Vector3(0.02f, (top - bottom).Length(), 0.02f);
        }
        return canopy;
    }

    /// <summary>A wreck of <paramref name="kind"/>: the burnt model on one body that falls and rolls, smoking.</summary>
    public static void BuildWreck(SceneObject root, Kind kind)
    {
        Build(root, kind, wreck: true);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = kind == Kind.Helicopter ? 900f : 1500f;
        var smoke = new SceneObject("Smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0f, 1.5f, kind == Kind.Helicopter ? 0f : -1.5f);
        var trail = smoke.AddComponent<Platform.Effects.SmokeTrail>();
        trail.interval = 0.12f;
        trail.puffSize = 1.1f;
    }

    // The root's own box: the one collider a blast delivers to.
    private static void Hull(SceneObject root, Vector3 size, Vector3 centre)
    {
        root.Layer = HullLayer;
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        Steel(root);
    }

    private static void HullBox(SceneObject part, Vector3 size)
    {
        part.Layer = HullLayer;
        part.AddComponent<BoxCollider>().Size = size;
        Steel(part);
    }

    // Bullets ring off a hull, and boots on a truck's bed sound hard.
    private static void Steel(SceneObject obj) =>
        (obj.GetComponent<SurfaceMaterial>() ?? obj.AddComponent<SurfaceMaterial>()).Kind = SurfaceKind.Metal;

    /// <summary>
    /// The looped sound of a running machine, heard from where it is: a helicopter's rotors carry
    /// farther than an engine.
    /// </summary>
    private static void Motor(SceneObject root, string clip, float maxDistance, float volume)
    {
        var source = root.AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(clip);
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 6f;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.PlayOnEnable = true;
    }

    private static void Chassis(SceneObject root, float width, float length, bool wreck, int axles)
    {
        Part(root, "Chassis", PrimitiveShape.Box, new Vector3(0f, 0.65f, 0f), new Vector3(width * 0.85f, 0.3f, length * 0.95f), Dark);
        for (int a = 0; a < axles; a++)
        {
            float z = -length * 0.32f + a * (length * 0.64f / Math.Max(axles - 1, 1));
            for (int side = -1; side <= 1; side += 2)
            {
                var wheel = Part(root, "Wheel", PrimitiveShape.Cylinder, new Vector3(side * width * 0.45f, 0.5f, z), new Vector3(1f, 0.18f, 1f), wreck ? Charred : new Color(0.1f, 0.1f, 0.1f));
                wheel.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            }
        }
    }

    // A gun on a turning ring; "Muzzle" at the barrel's end is where its rounds leave.
    private static SceneObject Turret(SceneObject root, Vector3 at, bool wreck, bool heavy)
    {
        var gun = new SceneObject("Gun", root);
        gun.Transform.LocalPosition = at;
        var metal = wreck ? Charred : Dark;
        if (heavy)
        {
            Part(gun, "Turret", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.6f, 0.3f, 1.6f), wreck ? Charred : Olive);
            Part(gun, "Mantlet", PrimitiveShape.Box, new Vector3(0f, 0.1f, -0.7f), new Vector3(0.6f, 0.4f, 0.4f), metal);
            Barrel(gun, new Vector3(0f, 0.1f, -1.6f), 0.16f, 2f, metal);
        }
        else
        {
            Part(gun, "Post", PrimitiveShape.Cylinder, new Vector3(0f, -0.35f, 0f), new Vector3(0.12f, 0.35f, 0.12f), metal);
            Part(gun, "Receiver", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.25f, 0.25f, 0.8f), metal);
            Part(gun, "Shield", PrimitiveShape.Box, new Vector3(0f, 0.15f, -0.45f), new Vector3(0.8f, 0.5f, 0.05f), metal);
            Barrel(gun, new Vector3(0f, 0f, -0.9f), 0.07f, 1.2f, metal);
        }
        var muzzle = new SceneObject("Muzzle", gun);
        muzzle.Transform.LocalPosition = new Vector3(0f, heavy ? 0.1f : 0f, heavy ? -2.7f : -1.6f);
        return gun;
    }

    private static void Barrel(SceneObject parent, Vector3 at, float thickness, float length, Color? color = null)
    {
        var barrel = Part(parent, "Barrel", PrimitiveShape.Cylinder, at, new Vector3(thickness, length * 0.5f, thickness), color ?? Dark);
        barrel.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
    }

    private static MeshRenderer Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 localScale, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = localScale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }
}

/// <summary>Turns its object about a local axis: a rotor.</summary>
public sealed class RotorSpin : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 1080f;

    protected override void OnFrame()
    {
        float step = degreesPerSecond * SceneObject.Engine.Time.DeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(axis, step));
    }
}
