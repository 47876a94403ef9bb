using System.Numerics;
using Strikeline.Game.Missions;
using PhysicsQueries = Strikeline.Platform.Physics.Physics;

namespace Strikeline.Game.Bot;

/// <summary>
/// The way through a door the level's navigation grid does not know: the grid is baked from above,
/// so the floor under a roof is not on it. Close by, the bot feels its own way at floor level, as a
/// person does: a small grid of half-metre cells, free where a standing body fits between the walls,
/// searched breadth first.
/// </summary>
public sealed partial class AutoplayBot
{
    private const float NearbyCell = 0.5f;
    private const int NearbyHalf = 26;
    private const int NearbySide = NearbyHalf * 2 + 1;

    private readonly bool[] _nearbyFree = new bool[NearbySide * NearbySide];
    private readonly int[] _nearbyFrom = new int[NearbySide * NearbySide];
    private readonly int[] _nearbyQueue = new int[NearbySide * NearbySide];

    /// <summary>Fills the path with a way at floor level from here to the point, or its nearest reachable cell; false when it is too far.</summary>
    private bool NearbyPath(Vector3 from, Vector3 to)
    {
        var centre = (from + to) * 0.5f;
        float reach = (NearbyHalf - 1) * NearbyCell;
        if (MathF.Abs(to.X - from.X) * 0.5f > reach || MathF.Abs(to.Z - from.Z) * 0.5f > reach) return false;
        var origin = new Vector3(centre.X - NearbyHalf * NearbyCell, from.Y, centre.Z - NearbyHalf * NearbyCell);
        int mask = 1 << LevelBuilder.WorldLayer;
        for (int z = 0; z < NearbySide; z++)
        {
            for (int x = 0; x < NearbySide; x++)
            {
                var p = origin + new Vector3(x * NearbyCell, 0f, z * NearbyCell);
                _nearbyFree[z * NearbySide + x] = !PhysicsQueries.CheckCapsule(p + Vector3.UnitY * 0.75f, p + Vector3.UnitY * 1.45f, 0.35f, mask);
                _nearbyFrom[z * NearbySide + x] = -1;
            }
        }
        int start = Cell(from, origin), goal = Cell(to, origin);
        if (start < 0 || goal < 0) return false;
        _nearbyFree[start] = true;
        int head = 0, tail = 0, best = start;
        float bestD = float.MaxValue;
        _nearbyQueue[tail++] = start;
        _nearbyFrom[start] = start;
        while (head < tail)
        {
            int c = _nearbyQueue[head++];
            int cx = c % NearbySide, cz = c / NearbySide;
            float d = (cx - goal % NearbySide) * (cx - goal % NearbySide) + (cz - goal / NearbySide) * (cz - goal / NearbySide);
            if (d < bestD)
            {
                bestD = d;
                best = c;
                if (d == 0f) break;
            }
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = cx + dx, nz = cz + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= NearbySide || nz >= NearbySide) continue;
                    int n = nz * NearbySide + nx;
                    // A diagonal step squeezes past no corner.
                    if (!_nearbyFree[n] || _nearbyFrom[n] >= 0 || !_nearbyFree[cz * NearbySide + nx] || !_nearbyFree[nz * NearbySide + cx]) continue;
                    _nearbyFrom[n] = c;
                    _nearbyQueue[tail++] = n;
                }
            }
        }
        if (best == start) return false;
        // Corners from the goal back to the start, then turned round.
        _path.Clear();
        for (int c = best; c != start; c = _nearbyFrom[c]) _path.Corners.Add(origin + new Vector3(c % NearbySide * NearbyCell, 0f, c / NearbySide * NearbyCell));
        _path.Corners.Reverse();
        return true;
    }

    private static int Cell(Vector3 p, Vector3 origin)
    {
        int x = (int)MathF.Round((p.X - origin.X) / NearbyCell), z = (int)MathF.Round((p.Z - origin.Z) / NearbyCell);
        return x < 0 || z < 0 || x >= NearbySide || z >= NearbySide ? -1 : z * NearbySide + x;
    }
}
