using System.Numerics;
using Jitter2.Collision.Shapes;
using Strikeline.Platform.Render;

namespace Strikeline.Platform.Physics;

/// <summary>
/// Static triangles for ground or terrain, from a <see cref="MeshData"/> (this one's, else the mesh of
/// a <see cref="MeshRenderer"/> on the same object). Triangles face the side their corners run
/// counter-clockwise on; rays from behind pass through. Never part of a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshData? _mesh;
    private bool _warnedEmpty;

    /// <summary>The triangles; setting it (even to the same mesh after editing it) rebuilds the shape.</summary>
    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override bool StaticOnly => true;

    internal MeshData? SourceMesh => _mesh ?? GetComponent<MeshRenderer>()?.Mesh;

    protected internal override void OnEnabled()
    {
        if (SourceMesh == null)
            throw new InvalidOperationException($"MeshCollider on '{Name}' has no mesh: set Mesh or add a MeshRenderer with one.");
        base.OnEnabled();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var data = SourceMesh;
        if (data == null || data.Indices.Length == 0)
        {
            if (!_warnedEmpty) Log.Warning($"MeshCollider on '{Name}' has no triangles; it collides with nothing.");
            _warnedEmpty = true;
            return;
        }
        var vertices = new Vector3[data.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = data.Vertices[i] * scale;
        foreach (int index in data.Indices)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new InvalidOperationException($"MeshCollider on '{Name}': index {index} is outside its {vertices.Length} vertices.");
        }
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(vertices, data.Indices, ignoreDegenerated: true);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"MeshCollider on '{Name}': {e.Message}", e);
        }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }

    internal override float Volume(Vector3 scale) => 0f;
}
