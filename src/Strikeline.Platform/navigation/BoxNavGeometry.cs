using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// Level geometry kept in memory: a flat ground plane, solid boxes (whose tops are ground too) and
/// ramps. Tests and benchmarks bake grids from it; the game bakes from its physics colliders.
/// </summary>
public sealed class BoxNavGeometry : INavGeometry
{
    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    private readonly List<Ramp> _ramps = new();

    /// <summary>A ground plane at this height everywhere, or none.</summary>
    public float? GroundHeight { get; set; } = 0f;

    public int BoxCount => _boxes.Count;

    /// <summary>A solid box between two corners.</summary>
    public BoxNavGeometry AddBox(Vector3 min, Vector3 max)
    {
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) throw new ArgumentException($"A box needs max above min on every axis (got {min} to {max}).");
        _boxes.Add((min, max));
        return this;
    }

    /// <summary>A solid box given by its centre and size.</summary>
    public BoxNavGeometry AddBoxAt(Vector3 centre, Vector3 size) => AddBox(centre - size * 0.5f, centre + size * 0.5f);

    /// <summary>
    /// A walkable ramp over the rectangle [minX, maxX] x [minZ, maxZ], rising from
    /// <paramref name="heightAtMin"/> to <paramref name="heightAtMax"/> along X (or along Z when
    /// <paramref name="alongZ"/>). It is solid under its surface.
    /// </summary>
    public BoxNavGeometry AddRamp(float minX, float maxX, float minZ, float maxZ, float heightAtMin, float heightAtMax, bool alongZ = false, float bottom = 0f)
    {
        if (!(maxX > minX && maxZ > minZ)) throw new ArgumentException("A ramp needs a positive width and depth.");
        if (!float.IsFinite(heightAtMin) || !float.IsFinite(heightAtMax) || !float.IsFinite(bottom)) throw new ArgumentException("A ramp's heights must be finite.");
        _ramps.Add(new Ramp(minX, maxX, minZ, maxZ, heightAtMin, heightAtMax, alongZ, bottom));
        return this;
    }

    public bool IsBlocked(Vector3 centre, Vector3 halfExtents)
    {
        var lo = centre - halfExtents;
        var hi = centre + halfExtents;
        foreach (var (min, max) in _boxes)
        {
            if (lo.X < max.X && hi.X > min.X && lo.Y < max.Y && hi.Y > min.Y && lo.Z < max.Z && hi.Z > min.Z) return true;
        }
        foreach (var r in _ramps)
        {
            float x0 = MathF.Max(lo.X, r.MinX), x1 = MathF.Min(hi.X, r.MaxX);
            float z0 = MathF.Max(lo.Z, r.MinZ), z1 = MathF.Min(hi.Z, r.MaxZ);
            if (x0 >= x1 || z0 >= z1) continue;
            // The surface is a plane, so its top over the overlap is at one of the overlap's edges.
            float top = MathF.Max(r.HeightAt(x0, z0), r.HeightAt(x1, z1));
            if (lo.Y < top && hi.Y > r.Bottom) return true;
        }
        return false;
    }

    public bool TryGroundHeight(float x, float z, float maxY, out float y, out Vector3 normal)
    {
        y = float.NegativeInfinity;
        normal = Vector3.UnitY;
        bool found = false;
        if (GroundHeight is float g && g <= maxY)
        {
            y = g;
            found = true;
        }
        foreach (var (min, max) in _boxes)
        {
            if (x < min.X || x > max.X || z < min.Z || z > max.Z) continue;
            if (max.Y > maxY || max.Y <= y) continue;
            y = max.Y;
            normal = Vector3.UnitY;
            found = true;
        }
        foreach (var r in _ramps)
        {
            if (x < r.MinX || x > r.MaxX || z < r.MinZ || z > r.MaxZ) continue;
            float h = r.HeightAt(x, z);
            if (h > maxY || h <= y) continue;
            y = h;
            normal = r.Normal;
            found = true;
        }
        return found;
    }

    private readonly record struct Ramp(float MinX, float MaxX, float MinZ, float MaxZ, float H0, float H1, bool AlongZ, float Bottom)
    {
        public float HeightAt(float x, float z)
        {
            float t = AlongZ ? (z - MinZ) / (MaxZ - MinZ) : (x - MinX) / (MaxX - MinX);
            return H0 + (H1 - H0) * Math.Clamp(t, 0f, 1f);
        }

        public Vector3 Normal
        {
            get
            {
                float slope = (H1 - H0) / (AlongZ ? MaxZ - MinZ : MaxX - MinX);
                var n = AlongZ ? new Vector3(0f, 1f, -slope) : new Vector3(-slope, 1f, 0f);
                return Vector3.Normalize(n);
            }
        }
    }
}
