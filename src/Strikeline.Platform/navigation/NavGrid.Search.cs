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

    /// <summary>An open-list entry; its keys travel with it so sifting never reads the node table.</summary>
    private struct Entry
    {
        public float F;
        public float G;
        public int Cell;
    }

    /// <summary>Per-grid search state, stamped so that nothing is cleared between searches.</summary>
    private sealed class SearchBuffers
    {
        public readonly Node[] Nodes;
        public readonly int[] Path;
        private Entry[] _heap;
        private int _stamp;

        public SearchBuffers(int cells)
        {
            Nodes = new Node[cells];
            Path = new int[cells];
            _heap = new Entry[Math.Max(64, cells / 4)];
        }

        public int Count { get; private set; }

        /// <summary>Free scratch space of at least one int per cell (the open list between searches).</summary>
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

        public void Clear() => Count = 0;

        public void Push(int cell, float f, float g)
        {
            // Grows (rarely, and keeps its size) when a search queues more than any before it.
            if (Count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
            var e = new Entry { F = f, G = g, Cell = cell };
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (!Before(e, _heap[p])) break;
                _heap[i] = _heap[p];
                i = p;
            }
            _heap[i] = e;
        }

        public (int Cell, float G) Pop()
        {
            var top = _heap[0];
            var last = _heap[--Count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= Count) break;
                int r = l + 1;
                int child = r < Count && Before(_heap[r], _heap[l]) ? r : l;
                if (!Before(_heap[child], last)) break;
                _heap[i] = _heap[child];
                i = child;
            }
            if (Count > 0) _heap[i] = last;
            return (top.Cell, top.G);
        }

        // Ties on f go to the larger g: the entry nearer the goal, which keeps the open set small.
        private static bool Before(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.G > b.G);
    }
}
