using System.Numerics;

namespace Strikeline.Platform.Navigation;

public sealed partial class NavGrid
{
    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/>
    /// (measured in 3D to the ground of the nearest cell); false when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The sampling distance must be 0 or more.");
        return FindNearest(point, maxDistance, -1, out hit);
    }

    /// <summary>
    /// Ground height at a point, blended between the neighbouring cells an agent could step to from the
    /// cell under it, so that stairs and ramps read as a smooth surface.
    /// </summary>
    public float SampleHeight(float x, float z)
    {
        int cx = (int)MathF.Floor((x - _originX) / CellSize);
        int cz = (int)MathF.Floor((z - _originZ) / CellSize);
        cx = Math.Clamp(cx, 0, Width - 1);
        cz = Math.Clamp(cz, 0, Depth - 1);
        int home = cz * Width + cx;
        if (!_walkable[home]) return _height[home];
        float h0 = _height[home];
        float fx = (x - _originX) / CellSize - 0.5f;
        float fz = (z - _originZ) / CellSize - 0.5f;
        int i0 = (int)MathF.Floor(fx), j0 = (int)MathF.Floor(fz);
        float tx = fx - i0, tz = fz - j0;
        float sum = 0f, weights = 0f, step = Settings.MaxStepHeight;
        for (int k = 0; k < 4; k++)
        {
            int i = i0 + (k & 1), j = j0 + (k >> 1);
            if ((uint)i >= (uint)Width || (uint)j >= (uint)Depth) continue;
            int c = j * Width + i;
            if (!_walkable[c] || MathF.Abs(_height[c] - h0) > step) continue;
            float w = ((k & 1) == 1 ? tx : 1f - tx) * ((k >> 1) == 1 ? tz : 1f - tz);
            sum += _height[c] * w;
            weights += w;
        }
        return weights > 1e-6f ? sum / weights : h0;
    }

    /// <summary>
    /// True when an agent walks the straight line from <paramref name="from"/> to <paramref name="to"/>
    /// through linked cells only (both ends on walkable cells).
    /// </summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        float x0 = (from.X - _originX) / CellSize, z0 = (from.Z - _originZ) / CellSize;
        float x1 = (to.X - _originX) / CellSize, z1 = (to.Z - _originZ) / CellSize;
        int ix = (int)MathF.Floor(x0), iz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth || (uint)ex >= (uint)Width || (uint)ez >= (uint)Depth) return false;
        if (!_walkable[iz * Width + ix] || !_walkable[ez * Width + ex]) return false;

        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        int dirX = dx > 0 ? 0 : 1, dirZ = dz > 0 ? 2 : 3;
        int dirDiag = dx > 0 ? (dz > 0 ? 4 : 5) : (dz > 0 ? 6 : 7);
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? (dx > 0 ? ix + 1 - x0 : x0 - ix) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? (dz > 0 ? iz + 1 - z0 : z0 - iz) * tDeltaZ : float.PositiveInfinity;
        // Bounded walk over the borders crossed before the end point; a line crosses at most this many.
        int guard = Math.Abs(ex - ix) + Math.Abs(ez - iz) + 2;
        while (MathF.Min(tMaxX, tMaxZ) < 1f - 1e-5f && guard-- > 0)
        {
            int links = _links[iz * Width + ix];
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner exactly: only the diagonal link (which needs both sides open) will do.
                if ((links & (1 << dirDiag)) == 0) return false;
                ix += sx;
                iz += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if ((links & (1 << dirX)) == 0) return false;
                ix += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                if ((links & (1 << dirZ)) == 0) return false;
                iz += sz;
                tMaxZ += tDeltaZ;
            }
        }
        if (ix == ex && iz == ez) return true;
        // An end point on a cell border belongs to the cell past it: one more linked step.
        int rx = ex - ix, rz = ez - iz;
        if (Math.Abs(rx) > 1 || Math.Abs(rz) > 1) return false;
        for (int d = 0; d < 8; d++)
        {
            if (DirX[d] == rx && DirZ[d] == rz) return (_links[iz * Width + ix] & (1 << d)) != 0;
        }
        return false;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> towards <paramref name="to"/> without leaving the walkable
    /// cells: the whole move if it is clear, else the part along one axis that is (sliding along a
    /// wall), else no move. The answer stands on the grid's ground.
    /// </summary>
    public Vector3 ClampMove(Vector3 from, Vector3 to)
    {
        Vector3 result;
        if (!IsWalkable(from)) result = IsWalkable(to) ? to : from;
        else if (HasLineOfSight(from, to)) result = to;
        else
        {
            var alongX = new Vector3(to.X, from.Y, from.Z);
            var alongZ = new Vector3(from.X, from.Y, to.Z);
            // Slide along whichever axis carries more of the move first.
            bool xFirst = MathF.Abs(to.X - from.X) >= MathF.Abs(to.Z - from.Z);
            var first = xFirst ? alongX : alongZ;
            var second = xFirst ? alongZ : alongX;
            if (HasLineOfSight(from, first)) result = first;
            else if (HasLineOfSight(from, second)) result = second;
            else result = from;
        }
        if (IsWalkable(result)) result.Y = SampleHeight(result.X, result.Z);
        return result;
    }

    /// <summary>Nearest walkable point, optionally only among cells of one region.</summary>
    private bool FindNearest(Vector3 p, float maxDistance, int region, out NavHit hit)
    {
        hit = NavHit.None;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float maxX = _originX + Width * CellSize, maxZ = _originZ + Depth * CellSize;
        float gapX = MathF.Max(0f, MathF.Max(_originX - p.X, p.X - maxX));
        float gapZ = MathF.Max(0f, MathF.Max(_originZ - p.Z, p.Z - maxZ));
        if (gapX * gapX + gapZ * gapZ > maxDistance * maxDistance) return false;

        int ci = (int)MathF.Floor((p.X - _originX) / CellSize);
        int cj = (int)MathF.Floor((p.Z - _originZ) / CellSize);
        int reachX = Math.Max(Math.Abs(ci), Math.Abs(ci - (Width - 1)));
        int reachZ = Math.Max(Math.Abs(cj), Math.Abs(cj - (Depth - 1)));
        int maxRing = Math.Max(reachX, reachZ);
        if (float.IsFinite(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / CellSize) + 1);
        int firstRing = Math.Max(Math.Max(-ci, ci - (Width - 1)), Math.Max(-cj, cj - (Depth - 1)));
        firstRing = Math.Max(0, firstRing);

        float best = maxDistance;
        int bestCell = -1;
        var bestPos = Vector3.Zero;
        for (int r = firstRing; r <= maxRing; r++)
        {
            // Every cell of ring r lies at least r - 1 cells away in plan.
            if ((r - 1) * CellSize > best) break;
            int zLo = cj - r, zHi = cj + r, xLo = ci - r, xHi = ci + r;
            for (int z = Math.Max(zLo, 0); z <= Math.Min(zHi, Depth - 1); z++)
            {
                bool edgeRow = z == zLo || z == zHi;
                if (edgeRow)
                {
                    for (int x = Math.Max(xLo, 0); x <= Math.Min(xHi, Width - 1); x++) Consider(x, z);
                }
                else
                {
                    if (xLo >= 0 && xLo < Width) Consider(xLo, z);
                    if (xHi >= 0 && xHi < Width && xHi != xLo) Consider(xHi, z);
                }
            }
        }
        if (bestCell < 0) return false;
        hit = new NavHit(true, bestPos, best, bestCell);
        return true;

        void Consider(int x, int z)
        {
            int c = z * Width + x;
            if (!_walkable[c] || (region >= 0 && _region[c] != region)) return;
            // Kept inside the cell's square (its upper edge belongs to the next cell).
            float inset = 1e-4f * CellSize;
            float cellX = _originX + x * CellSize, cellZ = _originZ + z * CellSize;
            float qx = Math.Clamp(p.X, cellX, cellX + CellSize - inset);
            float qz = Math.Clamp(p.Z, cellZ, cellZ + CellSize - inset);
            float qy = SampleHeight(qx, qz);
            float dx = qx - p.X, dy = qy - p.Y, dz = qz - p.Z;
            float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
            if (d < best || (bestCell < 0 && d <= best))
            {
                best = d;
                bestCell = c;
                bestPos = new Vector3(qx, qy, qz);
            }
        }
    }
}
