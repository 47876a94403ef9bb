using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Physics;
using Strikeline.Platform.Render;

namespace Strikeline.Tests.PhysicsTests;

/// <summary>
/// Small scene builders for physics tests and the benchmarks (which compile this file too, so it
/// must not use the test framework). Every builder works on the current engine.
/// </summary>
public static class PhysicsScenes
{
    /// <summary>A static box whose top face is at <paramref name="top"/>, reaching far out.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 100f, int layer = 0) =>
        StaticBox("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size), layer);

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null, bool trigger = false)
    {
        var box = SceneObject.Create<BoxCollider>(name, configure: b =>
        {
            b.Size = size;
            b.IsTrigger = trigger;
            b.SceneObject.Layer = layer;
            b.Transform.Position = position;
            if (rotation is { } r) b.Transform.Rotation = r;
        });
        return box;
    }

    public static SphereCollider StaticSphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false) =>
        SceneObject.Create<SphereCollider>(name, configure: s =>
        {
            s.Radius = radius;
            s.IsTrigger = trigger;
            s.SceneObject.Layer = layer;
            s.Transform.Position = position;
        });

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody DynamicSphere(string name, Vector3 position, float radius, float mass = 1f, int layer = 0)
    {
        using var _ = Engine.Current.Construct();
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A ramp rising towards -Z at <paramref name="degrees"/>, its foot line at z = <paramref name="footZ"/>.</summary>
    public static BoxCollider Ramp(float degrees, float footZ, float length = 10f, float width = 10f)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        // A thin slab tilted about X; its top face passes through (0, 0, footZ).
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rad);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(-Vector3.UnitZ, rotation);
        var centre = new Vector3(0f, 0f, footZ) + along * (length * 0.5f) - up * 0.25f;
        return StaticBox($"Ramp{degrees}", centre, new Vector3(width, 0.5f, length), rotation: rotation);
    }

    /// <summary>A flat square of two triangles at height <paramref name="y"/>, facing up.</summary>
    public static MeshCollider GroundMesh(float y, float half)
    {
        var mesh = new MeshData(
            [new Vector3(-half, y, -half), new Vector3(half, y, -half), new Vector3(half, y, half), new Vector3(-half, y, half)],
            [0, 2, 1, 0, 3, 2]);
        return SceneObject.Create<MeshCollider>("GroundMesh", configure: m => m.Mesh = mesh);
    }

    /// <summary>A character capsule standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterMotor Character(Vector3 feet, float radius = 0.4f, float height = 1.8f, float stepHeight = 0.3f) =>
        SceneObject.Create<CharacterMotor>("Character", configure: m =>
        {
            m.Radius = radius;
            m.Height = height;
            m.StepHeight = stepHeight;
            m.Center = new Vector3(0f, height * 0.5f, 0f);
            m.Transform.Position = feet;
        });

    /// <summary>A town of <paramref name="count"/> static boxes scattered over a square, with a seeded layout.</summary>
    public static List<BoxCollider> StaticField(int count, float extent, ulong seed = 7)
    {
        var rng = new RandomSource(seed);
        var boxes = new List<BoxCollider>(count);
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(rng.Range(-extent, extent), rng.Range(0f, 6f), rng.Range(-extent, extent));
            var size = new Vector3(rng.Range(0.5f, 3f), rng.Range(0.5f, 4f), rng.Range(0.5f, 3f));
            boxes.Add(StaticBox($"Static{i}", pos, size, layer: i % 4 == 0 ? 13 : 0));
        }
        return boxes;
    }

    /// <summary>Loose crates dropped above the ground, in a grid.</summary>
    public static List<Rigidbody> Crates(int count, float spacing = 1.5f, float height = 3f)
    {
        var list = new List<Rigidbody>(count);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            float x = (i % side - side * 0.5f) * spacing;
            float z = (i / side - side * 0.5f) * spacing;
            list.Add(DynamicBox($"Crate{i}", new Vector3(x, height + (i % 3) * 1.1f, z), Vector3.One));
        }
        return list;
    }
}
