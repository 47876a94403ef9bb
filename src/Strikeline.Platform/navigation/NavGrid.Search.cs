using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        int count = UseClusters(start.Cell, goalCell) ? SearchClusters(start.Cell, goalCell) : -1;
        if (count < 0) count = Search(start.Cell, goalCell);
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

    /// <summary>
    /// A* over linked cells with the octile heuristic; leaves the cells start..goal in the path buffer.
    /// The open list is inlined and the arrays read without bounds checks (cells come from links, so
    /// they are always inside the grid): this loop is most of a path query.
    /// </summary>
    private int Search(int start, int goal)
    {
        var b = _search;
        int seen = b.NextStamp() * 2, closed = seen + 1;
        int width = Width;
        int gz = goal / width, gx = goal - gz * width;
        b.Clear();
        ref Node nodes = ref MemoryMarshal.GetArrayDataReference(b.Nodes);
        ref byte linkTable = ref MemoryMarshal.GetArrayDataReference(_links);
        ref int heads = ref MemoryMarshal.GetArrayDataReference(b.Heads);
        ref int offsets = ref MemoryMarshal.GetArrayDataReference(_offsets);
        ref var first = ref Unsafe.Add(ref nodes, start);
        first.State = seen;
        first.G = 0f;
        first.Parent = -1;
        int sz = start / width;
        b.Push(start, Octile(start - sz * width - gx, sz - gz), 0f);
        int count = 1;
        int lowest = b.Lowest;
        var pool = b.Pool;
        int used = b.Used;
        while (count > 0)
        {
            // Pop: the latest entry of the lowest non-empty bucket.
            while (Unsafe.Add(ref heads, lowest & SearchBuffers.RingMask) < 0) lowest++;
            ref int head = ref Unsafe.Add(ref heads, lowest & SearchBuffers.RingMask);
            ref var e = ref pool[head];
            head = e.Next;
            count--;
            int c = e.Cell;
            float g0 = e.G;
            ref var node = ref Unsafe.Add(ref nodes, c);
            // A cell is queued again whenever a shorter way to it turns up; only its best entry counts.
            if (node.State == closed || g0 > node.G) continue;
            if (c == goal) break;
            node.State = closed;
            int links = Unsafe.Add(ref linkTable, c);
            int cz = c / width, cx = c - cz * width;
            while (links != 0)
            {
                int d = BitOperations.TrailingZeroCount(links);
                links &= links - 1;
                int n = c + Unsafe.Add(ref offsets, d);
                ref var next = ref Unsafe.Add(ref nodes, n);
                int state = next.State;
                if (state == closed) continue;
                float g = g0 + StepCost[d];
                if (state == seen && g >= next.G) continue;
                next.State = seen;
                next.G = g;
                next.Parent = c;
                float f = g + Octile(cx + StepX[d] - gx, cz + StepZ[d] - gz);

                // Push into the bucket of f (grows rarely, and keeps its size).
                if (used == pool.Length)
                {
                    b.Grow();
                    pool = b.Pool;
                }
                int bucket = (int)(f / SearchBuffers.BucketWidth);
                if (count == 0) lowest = bucket;
                else if (bucket < lowest) bucket = lowest; // rounding only: f never falls below the lowest
                ref int slot = ref Unsafe.Add(ref heads, bucket & SearchBuffers.RingMask);
                pool[used] = new Entry { Cell = n, G = g, Next = slot };
                slot = used++;
                count++;
            }
        }

        // Same region, so the goal was reached: walk the parents back and reverse.
        var path = b.Path;
        int len = 0;
        for (int c = goal; c >= 0; c = b.Nodes[c].Parent) path[len++] = c;
        Array.Reverse(path, 0, len);
        return len;
    }

    // The neighbour directions as constant data, read in the search loop without an array load.
    private static ReadOnlySpan<float> StepCost => [1f, 1f, 1f, 1f, Sqrt2, Sqrt2, Sqrt2, Sqrt2];
    private static ReadOnlySpan<int> StepX => [1, -1, 0, 0, 1, 1, -1, -1];
    private static ReadOnlySpan<int> StepZ => [0, 0, 1, -1, 1, -1, 1, -1];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Octile(int dx, int dz)
    {
        // Without branches: the signs and the longer side vary from cell to cell.
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dz = (dz ^ (dz >> 31)) - (dz >> 31);
        int longer = Math.Max(dx, dz), shorter = Math.Min(dx, dz);
        return longer + (Sqrt2 - 1f) * shorter;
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

        /// <summary>Twice the search's stamp when queued in it, one more when closed.</summary>
        public int State;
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
        public const float BucketWidth = 1f / 64f;
        private const int Ring = 256; // > 2 * sqrt(2) / BucketWidth
        public const int RingMask = Ring - 1;

        public readonly Node[] Nodes;
        public readonly int[] Path;
        public readonly int[] Heads = new int[Ring];
        public Entry[] Pool;
        private int _stamp;

        public SearchBuffers(int cells)
        {
            Nodes = new Node[cells];
            Path = new int[cells];
            Pool = new Entry[Math.Max(64, cells / 4)];
        }

        /// <summary>Entries pushed before the search loop takes the list over (the start only).</summary>
        public int Used { get; private set; }

        public int Lowest { get; private set; }

        /// <summary>Free scratch space of at least one int per cell (for baking, between searches).</summary>
        public int[] Scratch => Path;

        public int NextStamp()
        {
            if (_stamp >= int.MaxValue / 2 - 1)
            {
                for (int i = 0; i < Nodes.Length; i++) Nodes[i].State = 0;
                _stamp = 0;
            }
            return ++_stamp;
        }

        public void Clear()
        {
            Array.Fill(Heads, -1);
            Used = 0;
            Lowest = 0;
        }

        public void Grow() => Array.Resize(ref Pool, Pool.Length * 2);

        /// <summary>The first entry of a search, into the empty list.</summary>
        public void Push(int cell, float f, float g)
        {
            int bucket = (int)(f / BucketWidth);
            Lowest = bucket;
            int slot = bucket & RingMask;
            Pool[0] = new Entry { Cell = cell, G = g, Next = Heads[slot] };
            Heads[slot] = 0;
            Used = 1;
        }
    }
}
