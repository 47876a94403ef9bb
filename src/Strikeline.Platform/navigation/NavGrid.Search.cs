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
        int stamp = b.NextStamp();
        int gx = goal % Width, gz = goal / Width;
        b.Count = 0;
        b.Open(start, stamp, 0f, Octile(start % Width - gx, start / Width - gz), -1);
        while (b.Count > 0)
        {
            int c = b.Pop();
            if (c == goal) break;
            b.Closed[c] = stamp;
            int links = _links[c];
            float gc = b.G[c];
            for (int d = 0; d < 8; d++)
            {
                if ((links & (1 << d)) == 0) continue;
                int n = c + DirX[d] + DirZ[d] * Width;
                if (b.Closed[n] == stamp) continue;
                float g = gc + (d < 4 ? 1f : Sqrt2);
                if (b.Seen[n] == stamp)
                {
                    if (g >= b.G[n]) continue;
                    b.Improve(n, g, c);
                }
                else
                {
                    b.Open(n, stamp, g, Octile(n % Width - gx, n / Width - gz), c);
                }
            }
        }

        // Same region, so the goal was reached: walk the parents back and reverse.
        var path = b.Path;
        int len = 0;
        for (int c = goal; c >= 0; c = b.Parent[c]) path[len++] = c;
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

    /// <summary>Per-grid search state, stamped so that nothing is cleared between searches.</summary>
    private sealed class SearchBuffers
    {
        public readonly float[] G;
        public readonly float[] F;
        public readonly int[] Parent;
        public readonly int[] Seen;
        public readonly int[] Closed;
        public readonly int[] HeapIndex;
        public readonly int[] Heap;
        public readonly int[] Path;
        public int Count;
        private int _stamp;

        public SearchBuffers(int cells)
        {
            G = new float[cells];
            F = new float[cells];
            Parent = new int[cells];
            Seen = new int[cells];
            Closed = new int[cells];
            HeapIndex = new int[cells];
            Heap = new int[cells];
            Path = new int[cells];
        }

        public int NextStamp()
        {
            if (_stamp == int.MaxValue)
            {
                Array.Clear(Seen);
                Array.Clear(Closed);
                _stamp = 0;
            }
            return ++_stamp;
        }

        public void Open(int cell, int stamp, float g, float h, int parent)
        {
            Seen[cell] = stamp;
            G[cell] = g;
            F[cell] = g + h;
            Parent[cell] = parent;
            int i = Count++;
            Heap[i] = cell;
            HeapIndex[cell] = i;
            Up(i);
        }

        public void Improve(int cell, float g, int parent)
        {
            F[cell] -= G[cell] - g;
            G[cell] = g;
            Parent[cell] = parent;
            Up(HeapIndex[cell]);
        }

        public int Pop()
        {
            int top = Heap[0];
            Count--;
            if (Count > 0)
            {
                Heap[0] = Heap[Count];
                HeapIndex[Heap[0]] = 0;
                Down(0);
            }
            return top;
        }

        // Ties on f go to the larger g: the node nearer the goal, which keeps the open set small.
        private bool Before(int a, int b) => F[a] < F[b] || (F[a] == F[b] && G[a] > G[b]);

        private void Up(int i)
        {
            int cell = Heap[i];
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (!Before(cell, Heap[p])) break;
                Heap[i] = Heap[p];
                HeapIndex[Heap[i]] = i;
                i = p;
            }
            Heap[i] = cell;
            HeapIndex[cell] = i;
        }

        private void Down(int i)
        {
            int cell = Heap[i];
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= Count) break;
                int r = l + 1;
                int child = r < Count && Before(Heap[r], Heap[l]) ? r : l;
                if (!Before(Heap[child], cell)) break;
                Heap[i] = Heap[child];
                HeapIndex[Heap[i]] = i;
                i = child;
            }
            Heap[i] = cell;
            HeapIndex[cell] = i;
        }
    }
}
