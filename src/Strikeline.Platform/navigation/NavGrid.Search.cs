using System.Numerics;

namespace Strikeline.Platform.Navigation;

public sealed partial class NavGrid
{
    private readonly SearchBuffers _search;

    /// <summary>
    /// Finds a path and writes it into <paramref name="result"/> (which can be reused, so a search
    /// allocates nothing). Start and destination are first moved onto the walkable cells within
    /// <see cref="NavGridSettings.SnapDistance"/>; if either cannot be, the path is
    /// <see cref="NavPathStatus.Invalid"/>. A destination that cannot be reached gives a
    /// <see cref="NavPathStatus.Partial"/> path to the reachable cell nearest to it.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        float snap = Settings.SnapDistance;
        if (!FindNearest(from, snap, -1, out var start)) return result.Status = NavPathStatus.Invalid;
        if (!FindNearest(to, snap, -1, out var goal)) return result.Status = NavPathStatus.Invalid;

        var status = NavPathStatus.Complete;
        var end = goal.Position;
        int goalCell = goal.Cell;
        int region = _region[start.Cell];
        if (_region[goalCell] != region)
        {
            // Cheaper than letting A* flood the whole region: the nearest cell of our own region is the end.
            FindNearest(to, float.PositiveInfinity, region, out var near);
            goalCell = near.Cell;
            end = near.Position;
            status = NavPathStatus.Partial;
        }

        if (HasLineOfSight(start.Position, end))
        {
            // In plain sight (open ground, the usual chase): no search needed.
            result.Corners.Add(start.Position);
            result.Corners.Add(end);
            return result.Status = status;
        }
        int count = Search(start.Cell, goalCell);
        BuildCorners(start.Position, end, count, result.Corners);
        return result.Status = status;
    }

    /// <summary>Finds a path into a new <see cref="NavPath"/>.</summary>
    public NavPath FindPath(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        FindPath(from, to, path);
        return path;
    }

    /// <summary>A* over linked cells with the octile heuristic; leaves the cells start..goal in the path buffer.</summary>
    private int Search(int start, int goal)
    {
        var b = _search;
        var nodes = b.Nodes;
        int stamp = b.NextStamp();
        int gx = goal % Width, gz = goal / Width;
        b.Clear();
        ref var first = ref nodes[start];
        first.Seen = stamp;
        first.G = 0f;
        first.Parent = -1;
        b.Push(start, Octile(start % Width - gx, start / Width - gz), 0f);
        while (b.Count > 0)
        {
            var (c, g0) = b.Pop();
            ref var node = ref nodes[c];
            // A cell is queued again whenever a shorter way to it turns up; only its best entry counts.
            if (node.Closed == stamp || g0 > node.G) continue;
            if (c == goal) break;
            node.Closed = stamp;
            int links = _links[c];
            int cx = c % Width, cz = c / Width;
            for (int d = 0; d < 8; d++)
            {
                if ((links & (1 << d)) == 0) continue;
                int nx = cx + DirX[d], nz = cz + DirZ[d];
                int n = nz * Width + nx;
                ref var next = ref nodes[n];
                if (next.Closed == stamp) continue;
                float g = g0 + (d < 4 ? 1f : Sqrt2);
                if (next.Seen == stamp && g >= next.G) continue;
                next.Seen = stamp;
                next.G = g;
                next.Parent = c;
                b.Push(n, g + Octile(nx - gx, nz - gz), g);
            }
        }

        // Same region, so the goal was reached: walk the parents back and reverse.
        var path = b.Path;
        int len = 0;
        for (int c = goal; c >= 0; c = nodes[c].Parent) path[len++] = c;
        Array.Reverse(path, 0, len);
        return len;
    }

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    /// <summary>Line-of-sight smoothing: keeps only the cells where the straight walk would leave the grid.</summary>
    private void BuildCorners(Vector3 start, Vector3 end, int count, List<Vector3> corners)
    {
        var cells = _search.Path;
        corners.Add(start);
        if (count <= 1)
        {
            corners.Add(end);
            return;
        }
        // Points: the start, the centres of the inner cells, the end.
        Vector3 anchor = start;
        for (int j = 2; j <= count - 1; j++)
        {
            var candidate = j == count - 1 ? end : CentreOf(cells[j]);
            if (HasLineOfSight(anchor, candidate)) continue;
            anchor = CentreOf(cells[j - 1]);
            corners.Add(anchor);
        }
        corners.Add(end);
    }

    private Vector3 CentreOf(int cell) => CellCentre(cell % Width, cell / Width);

    /// <summary>What a search knows of one cell, kept together so a visit touches one place in memory.</summary>
    private struct Node
    {
        public float G;
        public int Parent;
        public int Seen;
        public int Closed;
    }

    /// <summary>An open-list entry: a cell and the cost it was queued with, chained in its bucket.</summary>
    private struct Entry
    {
        public int Cell;
        public float G;
        public int Next;
    }

    /// <summary>
    /// Per-grid search state, stamped so that nothing is cleared between searches. The open list is a
    /// ring of buckets by f: with a consistent heuristic every queued f lies within two diagonal steps
    /// of the lowest, so a small ring holds them all and queueing costs no sorting. Within a bucket
    /// the latest comes first, which favours the deeper of nearly equal nodes.
    /// </summary>
    private sealed class SearchBuffers
    {
        // f is measured in cells; entries in one bucket differ by less than this, which is all a path
        // can lose to the bucketing before smoothing straightens it.
        private const float BucketWidth = 1f / 64f;
        private const int Ring = 256; // > 2 * sqrt(2) / BucketWidth
        private const int RingMask = Ring - 1;

        public readonly Node[] Nodes;
        public readonly int[] Path;
        private readonly int[] _heads = new int[Ring];
        private Entry[] _pool;
        private int _used;
        private int _lowest;
        private int _stamp;

        public SearchBuffers(int cells)
        {
            Nodes = new Node[cells];
            Path = new int[cells];
            _pool = new Entry[Math.Max(64, cells / 4)];
        }

        public int Count { get; private set; }

        /// <summary>Free scratch space of at least one int per cell (for baking, between searches).</summary>
        public int[] Scratch => Path;

        public int NextStamp()
        {
            if (_stamp == int.MaxValue)
            {
                for (int i = 0; i < Nodes.Length; i++) Nodes[i].Seen = Nodes[i].Closed = 0;
                _stamp = 0;
            }
            return ++_stamp;
        }

        public void Clear()
        {
            Array.Fill(_heads, -1);
            _used = 0;
            _lowest = 0;
            Count = 0;
        }

        public void Push(int cell, float f, float g)
        {
            // Grows (rarely, and keeps its size) when a search queues more than any before it.
            if (_used == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
            int bucket = (int)(f / BucketWidth);
            if (Count == 0) _lowest = bucket;
            else if (bucket < _lowest) bucket = _lowest; // rounding only: f never falls below the lowest
            int slot = bucket & RingMask;
            _pool[_used] = new Entry { Cell = cell, G = g, Next = _heads[slot] };
            _heads[slot] = _used++;
            Count++;
        }

        public (int Cell, float G) Pop()
        {
            while (_heads[_lowest & RingMask] < 0) _lowest++;
            int slot = _lowest & RingMask;
            ref var e = ref _pool[_heads[slot]];
            _heads[slot] = e.Next;
            Count--;
            return (e.Cell, e.G);
        }
    }
}
