using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// A walkable grid baked from the level's static geometry: each square cell has a walkable flag and a
/// ground height, and links to its eight neighbours where an agent can step across. One walkable
/// layer: where ground lies under a roof, the highest surface within the bounds is the one baked.
/// Queries reuse buffers owned by the grid, so use a grid from the game thread only.
/// </summary>
public sealed partial class NavGrid
{
    internal const float Sqrt2 = 1.41421356f;

    // Neighbour directions: four straight ones first, then the diagonals.
    internal static readonly int[] DirX = [1, -1, 0, 0, 1, 1, -1, -1];
    internal static readonly int[] DirZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly byte[] _links;
    private readonly int[] _region;
    // Index step to the neighbour in each direction.
    private readonly int[] _offsets;
    private readonly float _originX;
    private readonly float _originZ;

    private NavGrid(NavGridSettings settings, int width, int depth)
    {
        Settings = settings;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        _originX = settings.BoundsMin.X;
        _originZ = settings.BoundsMin.Z;
        int n = width * depth;
        _height = new float[n];
        _walkable = new bool[n];
        _links = new byte[n];
        _region = new int[n];
        _offsets = new int[8];
        for (int d = 0; d < 8; d++) _offsets[d] = DirZ[d] * width + DirX[d];
        _search = new SearchBuffers(n);
    }

    public NavGridSettings Settings { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public float CellSize { get; }

    public int CellCount => _height.Length;

    public int WalkableCount { get; private set; }

    /// <summary>Groups of cells that reach each other; a path between groups is only ever partial.</summary>
    public int RegionCount { get; private set; }

    /// <summary>Bakes a grid: a cell is walkable where there is ground gentle enough and the agent's body fits above it.</summary>
    public static NavGrid Bake(INavGeometry geometry, NavGridSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        int width = (int)MathF.Ceiling((settings.BoundsMax.X - settings.BoundsMin.X) / settings.CellSize);
        int depth = (int)MathF.Ceiling((settings.BoundsMax.Z - settings.BoundsMin.Z) / settings.CellSize);
        var grid = new NavGrid(settings, width, depth);
        grid.BakeCells(geometry);
        grid.BakeLinks();
        grid.BakeRegions();
        grid.BakeClusters();
        return grid;
    }

    private void BakeCells(INavGeometry geometry)
    {
        var s = Settings;
        float minNormalY = MathF.Cos(s.MaxSlopeDegrees * MathUtil.Deg2Rad) - 1e-5f;
        // The body starts one step above the ground, so kerbs and the ground itself do not block it.
        float bodyHalfHeight = (s.AgentHeight - s.MaxStepHeight) * 0.5f;
        var half = new Vector3(s.AgentRadius, bodyHalfHeight, s.AgentRadius);
        int walkable = 0;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                float cx = _originX + (x + 0.5f) * CellSize;
                float cz = _originZ + (z + 0.5f) * CellSize;
                _region[i] = -1;
                if (!geometry.TryGroundHeight(cx, cz, s.BoundsMax.Y, out float y, out var normal)) continue;
                if (y < s.BoundsMin.Y || !float.IsFinite(y)) continue;
                float len = normal.Length();
                if (len < 1e-6f || normal.Y / len < minNormalY) continue;
                var body = new Vector3(cx, y + s.MaxStepHeight + bodyHalfHeight, cz);
                if (geometry.IsBlocked(body, half)) continue;
                _walkable[i] = true;
                _height[i] = y;
                walkable++;
            }
        }
        WalkableCount = walkable;
    }

    private void BakeLinks()
    {
        float step = Settings.MaxStepHeight;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!_walkable[i]) continue;
                byte mask = 0;
                for (int d = 0; d < 4; d++)
                {
                    if (CanStep(i, x + DirX[d], z + DirZ[d], step)) mask |= (byte)(1 << d);
                }
                _links[i] = mask;
            }
        }
        // Diagonals need both straight neighbours passable from here and into the target: no corner cutting.
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!_walkable[i]) continue;
                for (int d = 4; d < 8; d++)
                {
                    int dx = DirX[d], dz = DirZ[d];
                    int sx = dx > 0 ? 0 : 1; // straight direction index along X
                    int sz = dz > 0 ? 2 : 3; // along Z
                    if ((_links[i] & (1 << sx)) == 0 || (_links[i] & (1 << sz)) == 0) continue;
                    int a = i + dx, b = i + dz * Width;
                    if ((_links[a] & (1 << sz)) == 0 || (_links[b] & (1 << sx)) == 0) continue;
                    if (!CanStep(i, x + dx, z + dz, step)) continue;
                    _links[i] |= (byte)(1 << d);
                }
            }
        }
    }

    private bool CanStep(int from, int x, int z, float step)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        int j = z * Width + x;
        return _walkable[j] && MathF.Abs(_height[j] - _height[from]) <= step;
    }

    private void BakeRegions()
    {
        var queue = _search.Scratch;
        int regions = 0;
        for (int start = 0; start < _region.Length; start++)
        {
            if (!_walkable[start] || _region[start] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = start;
            _region[start] = regions;
            while (head < tail)
            {
                int c = queue[head++];
                int links = _links[c];
                for (int d = 0; d < 4; d++)
                {
                    if ((links & (1 << d)) == 0) continue;
                    int n = c + DirX[d] + DirZ[d] * Width;
                    if (_region[n] >= 0) continue;
                    _region[n] = regions;
                    queue[tail++] = n;
                }
            }
            regions++;
        }
        RegionCount = regions;
    }

    // ---- cells ------------------------------------------------------------------------------

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _walkable[z * Width + x];

    /// <summary>Ground height of a cell (meaningful for walkable cells).</summary>
    public float HeightAt(int x, int z) => _height[Index(x, z)];

    /// <summary>The connected group of a walkable cell, or -1.</summary>
    public int RegionAt(int x, int z) => _region[Index(x, z)];

    /// <summary>Whether the agent can step from a cell to its neighbour in direction (dx, dz), each -1, 0 or 1.</summary>
    public bool IsLinked(int x, int z, int dx, int dz)
    {
        if (!IsWalkable(x, z)) return false;
        for (int d = 0; d < 8; d++)
        {
            if (DirX[d] == dx && DirZ[d] == dz) return (_links[z * Width + x] & (1 << d)) != 0;
        }
        return false;
    }

    /// <summary>The cell under a point; false outside the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - _originX) / CellSize);
        z = (int)MathF.Floor((point.Z - _originZ) / CellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CellCentre(int x, int z) =>
        new(_originX + (x + 0.5f) * CellSize, _height[Index(x, z)], _originZ + (z + 0.5f) * CellSize);

    /// <summary>True when the cell under the point (whatever its height) is walkable.</summary>
    public bool IsWalkable(Vector3 point) => TryGetCell(point, out int x, out int z) && _walkable[z * Width + x];

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {Width}x{Depth} grid.");
        }
        return z * Width + x;
    }

    internal bool CellWalkable(int i) => _walkable[i];

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
