namespace Strikeline.Platform.Navigation;

// Long paths through a hierarchy of clusters: the grid is cut into squares of ClusterSize cells,
// the open stretches of each border between two squares get entrance cells, and the shortest way
// between two entrances of one square is found once, at bake. A long query searches the squares of
// its two ends for their entrances, then the small graph of entrances, and strings the stored ways
// together; the usual smoothing straightens the result. Short queries keep the exact search.
public sealed partial class NavGrid
{
    internal const int ClusterSize = 16;

    /// <summary>
    /// Cells apart (along X or Z) from which a query goes through the clusters: a chase inside a
    /// level stays cell by cell, as exact as ever; crossing a large map does not.
    /// </summary>
    internal const int HierarchyReach = 4 * ClusterSize;

    /// <summary>Border stretches longer than this get an entrance per piece of this length.</summary>
    private const int MaxEntranceRun = 8;

    private int _clustersX;
    private int _clustersZ;

    // Entrances: their cell, and their ways out (to entrances of the same square, or across a border).
    private int[] _entranceCell = [];
    private int[] _edgeStart = [];
    private int[] _edgeSource = [];
    private int[] _edgeTarget = [];
    private int[] _entranceCluster = [];
    private float[] _edgeCost = [];
    private int[] _edgeWayStart = [];
    private int[] _edgeWayLength = [];
    private int[] _wayCells = [];
    private int[] _clusterEntranceStart = [];
    private int[] _clusterEntrances = [];

    // Every cell's way to each entrance of its square: the distance and the next cell (-1 at the
    // entrance, or where it cannot be reached inside the square), from the cell's start in the table.
    private int[] _cellTableStart = [];
    private float[] _toEntranceDist = [];
    private int[] _toEntranceNext = [];
    private int[] _entranceSlot = [];

    // Search state, stamped like the cell search's.
    private float[] _cellDist = [];
    private int[] _cellParent = [];
    private int[] _cellMark = [];
    private int _cellStamp;
    private float[] _entranceG = [];
    private int[] _entranceMark = [];
    private int[] _entranceParentEdge = [];
    private float[] _startCost = [];
    private float[] _goalCost = [];
    private int _entranceStamp;
    private readonly MinHeap _heap = new();

    /// <summary>Entrances of the cluster hierarchy (for tests and the bench).</summary>
    public int EntranceCount => _entranceCell.Length;

    private int ClusterOf(int cell)
    {
        int z = cell / Width, x = cell - z * Width;
        return z / ClusterSize * _clustersX + x / ClusterSize;
    }

    private void BakeClusters()
    {
        _clustersX = (Width + ClusterSize - 1) / ClusterSize;
        _clustersZ = (Depth + ClusterSize - 1) / ClusterSize;
        int n = CellCount;
        _cellDist = new float[n];
        _cellParent = new int[n];
        _cellMark = new int[n];

        var entranceOf = new Dictionary<int, int>();
        var cells = new List<int>();
        var across = new List<(int A, int B)>();
        int Entrance(int cell)
        {
            if (entranceOf.TryGetValue(cell, out int e)) return e;
            entranceOf[cell] = cells.Count;
            cells.Add(cell);
            return cells.Count - 1;
        }

        // Borders between columns of squares (crossed along +X), then between rows (along +Z).
        for (int bx = ClusterSize; bx < Width; bx += ClusterSize)
        {
            ScanBorder(Depth, i => i * Width + bx - 1, 0, 2, (a, b) => across.Add((Entrance(a), Entrance(b))));
        }
        for (int bz = ClusterSize; bz < Depth; bz += ClusterSize)
        {
            ScanBorder(Width, i => (bz - 1) * Width + i, 2, 0, (a, b) => across.Add((Entrance(a), Entrance(b))));
        }

        int count = cells.Count;
        _entranceCell = cells.ToArray();
        var byCluster = new List<int>[_clustersX * _clustersZ];
        for (int c = 0; c < byCluster.Length; c++) byCluster[c] = new List<int>();
        for (int e = 0; e < count; e++) byCluster[ClusterOf(_entranceCell[e])].Add(e);
        _clusterEntranceStart = new int[byCluster.Length + 1];
        var flat = new List<int>();
        for (int c = 0; c < byCluster.Length; c++)
        {
            _clusterEntranceStart[c] = flat.Count;
            flat.AddRange(byCluster[c]);
        }
        _clusterEntranceStart[byCluster.Length] = flat.Count;
        _clusterEntrances = flat.ToArray();

        // Ways out of each entrance: across its border, and to every entrance of its square it reaches inside it.
        var edges = new List<(int From, int To, float Cost, int WayStart, int WayLength)>();
        var way = new List<int>();
        foreach (var (a, b) in across)
        {
            edges.Add((a, b, 1f, 0, 0));
            edges.Add((b, a, 1f, 0, 0));
        }
        _entranceSlot = new int[count];
        for (int c = 0; c < byCluster.Length; c++)
        {
            for (int k = 0; k < byCluster[c].Count; k++) _entranceSlot[byCluster[c][k]] = k;
        }
        _cellTableStart = new int[n];
        int total = 0;
        for (int cell = 0; cell < n; cell++)
        {
            _cellTableStart[cell] = total;
            total += byCluster[ClusterOf(cell)].Count;
        }
        _toEntranceDist = new float[total];
        _toEntranceNext = new int[total];
        Array.Fill(_toEntranceDist, float.PositiveInfinity);
        Array.Fill(_toEntranceNext, -1);

        var stepBack = new List<int>();
        for (int e = 0; e < count; e++)
        {
            int cluster = ClusterOf(_entranceCell[e]);
            int stamp = SearchCluster(_entranceCell[e], cluster);
            FillTable(cluster, _entranceSlot[e], stamp);
            for (int k = _clusterEntranceStart[cluster]; k < _clusterEntranceStart[cluster + 1]; k++)
            {
                int other = _clusterEntrances[k];
                int target = _entranceCell[other];
                if (other == e || _cellMark[target] != stamp) continue;
                // The way from e to other, without e's own cell.
                stepBack.Clear();
                for (int c = target; c != _entranceCell[e]; c = _cellParent[c]) stepBack.Add(c);
                stepBack.Reverse();
                edges.Add((e, other, _cellDist[target], way.Count, stepBack.Count));
                way.AddRange(stepBack);
            }
        }
        edges.Sort((x, y) => x.From != y.From ? x.From.CompareTo(y.From) : x.To.CompareTo(y.To));
        _edgeStart = new int[count + 1];
        _edgeSource = new int[edges.Count];
        _edgeTarget = new int[edges.Count];
        _edgeCost = new float[edges.Count];
        _edgeWayStart = new int[edges.Count];
        _edgeWayLength = new int[edges.Count];
        for (int i = 0; i < edges.Count; i++)
        {
            _edgeStart[edges[i].From + 1]++;
            _edgeSource[i] = edges[i].From;
            _edgeTarget[i] = edges[i].To;
            _edgeCost[i] = edges[i].Cost;
            _edgeWayStart[i] = edges[i].WayStart;
            _edgeWayLength[i] = edges[i].WayLength;
        }
        for (int e = 0; e < count; e++) _edgeStart[e + 1] += _edgeStart[e];
        _entranceCluster = new int[count];
        for (int e = 0; e < count; e++) _entranceCluster[e] = ClusterOf(_entranceCell[e]);
        _wayCells = way.ToArray();
        _entranceG = new float[count];
        _entranceMark = new int[count];
        _entranceParentEdge = new int[count];
        _startCost = new float[count];
        _goalCost = new float[count];
        BakePairs();
    }

    /// <summary>
    /// Walks one border: <paramref name="near"/> gives the cell on the near side at position i along
    /// it, crossing is the direction over the border, along the direction down it. Stretches where
    /// both sides are linked across and to their neighbours along get an entrance pair per piece.
    /// </summary>
    private void ScanBorder(int length, Func<int, int> near, int crossing, int along, Action<int, int> add)
    {
        int runStart = -1;
        for (int i = 0; i <= length; i++)
        {
            bool open = i < length && (_links[near(i)] & (1 << crossing)) != 0;
            // A stretch also ends at a square's corner (the next piece borders other squares), and
            // where either side is not linked to the cell before it along the border.
            bool goesOn = open && runStart >= 0 && i % ClusterSize != 0
                          && (_links[near(i - 1)] & (1 << along)) != 0
                          && (_links[near(i - 1) + _offsets[crossing]] & (1 << along)) != 0;
            if (runStart >= 0 && !goesOn) Close(i);
            if (open && runStart < 0) runStart = i;
        }

        void Close(int end)
        {
            int run = end - runStart;
            int pieces = (run + MaxEntranceRun - 1) / MaxEntranceRun;
            for (int p = 0; p < pieces; p++)
            {
                int from = runStart + p * run / pieces, to = runStart + (p + 1) * run / pieces;
                int cell = near((from + to - 1) / 2);
                add(cell, cell + _offsets[crossing]);
            }
            runStart = -1;
        }
    }

    private void FillTable(int cluster, int slot, int stamp)
    {
        int x0 = cluster % _clustersX * ClusterSize, z0 = cluster / _clustersX * ClusterSize;
        int x1 = Math.Min(Width, x0 + ClusterSize), z1 = Math.Min(Depth, z0 + ClusterSize);
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                int cell = z * Width + x;
                if (_cellMark[cell] != stamp) continue;
                int at = _cellTableStart[cell] + slot;
                _toEntranceDist[at] = _cellDist[cell];
                _toEntranceNext[at] = _cellParent[cell];
            }
        }
    }

    /// <summary>Dijkstra from a cell over the linked cells of one square; returns the stamp of the cells it reached.</summary>
    private int SearchCluster(int from, int cluster)
    {
        if (++_cellStamp == int.MaxValue)
        {
            Array.Clear(_cellMark);
            _cellStamp = 1;
        }
        int stamp = _cellStamp;
        int x0 = cluster % _clustersX * ClusterSize, z0 = cluster / _clustersX * ClusterSize;
        int x1 = Math.Min(Width, x0 + ClusterSize), z1 = Math.Min(Depth, z0 + ClusterSize);
        var heap = _heap;
        heap.Clear();
        _cellMark[from] = stamp;
        _cellDist[from] = 0f;
        _cellParent[from] = -1;
        heap.Push(0f, from);
        while (heap.Count > 0)
        {
            heap.Pop(out float d, out int c);
            if (d > _cellDist[c]) continue;
            int links = _links[c];
            int cz = c / Width, cx = c - cz * Width;
            while (links != 0)
            {
                int dir = System.Numerics.BitOperations.TrailingZeroCount(links);
                links &= links - 1;
                int nx = cx + StepX[dir], nz = cz + StepZ[dir];
                if (nx < x0 || nx >= x1 || nz < z0 || nz >= z1) continue;
                int next = c + _offsets[dir];
                float nd = d + StepCost[dir];
                if (_cellMark[next] == stamp && nd >= _cellDist[next]) continue;
                _cellMark[next] = stamp;
                _cellDist[next] = nd;
                _cellParent[next] = c;
                heap.Push(nd, next);
            }
        }
        return stamp;
    }

    /// <summary>Off: every query searches cell by cell (to compare the two, in tests and the bench).</summary>
    internal bool HierarchyEnabled { get; set; } = true;

    /// <summary>Whether a query is long enough for the hierarchy.</summary>
    private bool UseClusters(int start, int goal)
    {
        if (!HierarchyEnabled || _entranceCell.Length == 0) return false;
        int sz = start / Width, sx = start - sz * Width, gz = goal / Width, gx = goal - gz * Width;
        return Math.Abs(sx - gx) >= HierarchyReach || Math.Abs(sz - gz) >= HierarchyReach;
    }

    /// <summary>
    /// A path from start to goal through the entrances, into the path buffer; its length, or -1 when
    /// the hierarchy finds none (the caller then searches cell by cell).
    /// </summary>
    private int SearchClusters(int start, int goal)
    {
        int startCluster = ClusterOf(start), goalCluster = ClusterOf(goal);
        if (++_entranceStamp >= int.MaxValue / 2 - 1)
        {
            Array.Clear(_entranceMark);
            _entranceStamp = 1;
        }
        int seen = _entranceStamp * 2, closed = seen + 1;
        int gz = goal / Width, gx = goal - gz * Width;

        // Both ends' costs to the entrances of their squares come from the tables.
        int goalRow = _cellTableStart[goal];
        for (int k = _clusterEntranceStart[goalCluster]; k < _clusterEntranceStart[goalCluster + 1]; k++)
        {
            int e = _clusterEntrances[k];
            _goalCost[e] = _toEntranceDist[goalRow + _entranceSlot[e]];
        }
        int startRow = _cellTableStart[start];
        int last = _pairDist.Length > 0
            ? PairsSearch(startCluster, goalCluster, startRow)
            : EntranceSearch(startCluster, goalCluster, startRow, seen, closed, gx, gz);
        if (last < 0) return -1;

        // Cells: start .. first entrance (the start's parents, reversed), the stored ways, then to the goal.
        var path = _search.Path;
        int len = 0;
        int firstEntrance = last;
        int edgeCount = 0;
        while (_entranceParentEdge[firstEntrance] >= 0)
        {
            edgeCount++;
            firstEntrance = EdgeFrom(_entranceParentEdge[firstEntrance]);
        }
        int slot = _entranceSlot[firstEntrance];
        path[len++] = start;
        for (int c = start; c != _entranceCell[firstEntrance];)
        {
            c = _toEntranceNext[_cellTableStart[c] + slot];
            path[len++] = c;
        }
        // The ways, last first into a scratch stack of edges, then in order.
        var edgesUsed = EdgeScratch(edgeCount);
        int at = last;
        for (int k = edgeCount - 1; k >= 0; k--)
        {
            int edge = _entranceParentEdge[at];
            edgesUsed[k] = edge;
            at = EdgeFrom(edge);
        }
        for (int k = 0; k < edgeCount; k++)
        {
            int edge = edgesUsed[k];
            if (_edgeWayLength[edge] == 0)
            {
                path[len++] = _entranceCell[_edgeTarget[edge]];
                continue;
            }
            Array.Copy(_wayCells, _edgeWayStart[edge], path, len, _edgeWayLength[edge]);
            len += _edgeWayLength[edge];
        }
        // From the last entrance to the goal: the goal's way to it, written backwards.
        int lastCell = _entranceCell[last], lastSlot = _entranceSlot[last];
        int steps = 0;
        for (int c = goal; c != lastCell; c = _toEntranceNext[_cellTableStart[c] + lastSlot]) steps++;
        int write = len + steps - 1;
        for (int c = goal; c != lastCell; c = _toEntranceNext[_cellTableStart[c] + lastSlot]) path[write--] = c;
        return len + steps;
    }

    /// <summary>A* over the entrances, from those the start reaches in its cluster to the goal's; the last entrance, or -1.</summary>
    private int EntranceSearch(int startCluster, int goalCluster, int startRow, int seen, int closed, int gx, int gz)
    {
        var heap = _heap;
        heap.Clear();
        for (int k = _clusterEntranceStart[startCluster]; k < _clusterEntranceStart[startCluster + 1]; k++)
        {
            int e = _clusterEntrances[k];
            float d = _toEntranceDist[startRow + _entranceSlot[e]];
            if (float.IsPositiveInfinity(d)) continue;
            _entranceMark[e] = seen;
            _entranceG[e] = d;
            _entranceParentEdge[e] = -1;
            heap.Push(d + EntranceHeuristic(e, gx, gz), e);
        }

        float best = float.PositiveInfinity;
        int last = -1;
        while (heap.Count > 0)
        {
            heap.Pop(out float f, out int u);
            if (f >= best) break;
            if (_entranceMark[u] == closed) continue;
            _entranceMark[u] = closed;
            float g = _entranceG[u];
            if (_entranceCluster[u] == goalCluster && g + _goalCost[u] < best)
            {
                best = g + _goalCost[u];
                last = u;
            }
            for (int i = _edgeStart[u]; i < _edgeStart[u + 1]; i++)
            {
                int v = _edgeTarget[i];
                if (_entranceMark[v] == closed) continue;
                float ng = g + _edgeCost[i];
                if (_entranceMark[v] == seen && ng >= _entranceG[v]) continue;
                _entranceMark[v] = seen;
                _entranceG[v] = ng;
                _entranceParentEdge[v] = i;
                heap.Push(ng + EntranceHeuristic(v, gx, gz), v);
            }
        }
        return last;
    }

    /// <summary>
    /// The same answer read from the table of entrance-to-entrance ways: the cheapest pair of a
    /// start entrance and a goal entrance; the chain of edges between them is left in the parents.
    /// </summary>
    private int PairsSearch(int startCluster, int goalCluster, int startRow)
    {
        int n = _entranceCell.Length;
        float best = float.PositiveInfinity;
        int from = -1, to = -1;
        for (int k = _clusterEntranceStart[startCluster]; k < _clusterEntranceStart[startCluster + 1]; k++)
        {
            int a = _clusterEntrances[k];
            float ds = _toEntranceDist[startRow + _entranceSlot[a]];
            if (float.IsPositiveInfinity(ds)) continue;
            int row = a * n;
            for (int j = _clusterEntranceStart[goalCluster]; j < _clusterEntranceStart[goalCluster + 1]; j++)
            {
                int b = _clusterEntrances[j];
                float total = ds + _pairDist[row + b] + _goalCost[b];
                if (total < best)
                {
                    best = total;
                    from = a;
                    to = b;
                }
            }
        }
        if (to < 0) return -1;
        int rowFrom = from * n;
        for (int t = to; t != from;)
        {
            int edge = _pairEdge[rowFrom + t];
            _entranceParentEdge[t] = edge;
            t = _edgeSource[edge];
        }
        _entranceParentEdge[from] = -1;
        return to;
    }

    /// <summary>Above this many entrances the table would be too big (it grows with their square); the search runs instead.</summary>
    private const int MaxTableEntrances = 1500;

    private float[] _pairDist = [];
    private int[] _pairEdge = [];

    /// <summary>Whether long queries read the entrance table (else they search the entrances).</summary>
    internal bool PairTableInUse => _pairDist.Length > 0;

    /// <summary>Drops the table, as a grid too large for one has none (to compare the two, in tests).</summary>
    internal void DropPairTable()
    {
        _pairDist = [];
        _pairEdge = [];
    }

    /// <summary>Every entrance's shortest ways to all the others (Dijkstra from each over the entrance graph).</summary>
    private void BakePairs()
    {
        int n = _entranceCell.Length;
        if (n == 0 || n > MaxTableEntrances) return;
        _pairDist = new float[n * n];
        _pairEdge = new int[n * n];
        Array.Fill(_pairDist, float.PositiveInfinity);
        Array.Fill(_pairEdge, -1);
        var heap = _heap;
        for (int src = 0; src < n; src++)
        {
            int row = src * n;
            _pairDist[row + src] = 0f;
            heap.Clear();
            heap.Push(0f, src);
            while (heap.Count > 0)
            {
                heap.Pop(out float d, out int u);
                if (d > _pairDist[row + u]) continue;
                for (int i = _edgeStart[u]; i < _edgeStart[u + 1]; i++)
                {
                    int v = _edgeTarget[i];
                    float nd = d + _edgeCost[i];
                    if (nd >= _pairDist[row + v]) continue;
                    _pairDist[row + v] = nd;
                    _pairEdge[row + v] = i;
                    heap.Push(nd, v);
                }
            }
        }
    }

    private float EntranceHeuristic(int e, int gx, int gz)
    {
        int cell = _entranceCell[e];
        int z = cell / Width, x = cell - z * Width;
        return Octile(x - gx, z - gz);
    }

    private int EdgeFrom(int edge) => _edgeSource[edge];

    private int[] _edgeScratch = new int[64];

    private int[] EdgeScratch(int count)
    {
        if (_edgeScratch.Length < count) _edgeScratch = new int[Math.Max(count, _edgeScratch.Length * 2)];
        return _edgeScratch;
    }

    /// <summary>A binary heap of (cost, index), cheapest first; equal costs come out in a fixed order.</summary>
    private sealed class MinHeap
    {
        private float[] _keys = new float[256];
        private int[] _values = new int[256];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(float key, int value)
        {
            if (Count == _keys.Length)
            {
                Array.Resize(ref _keys, Count * 2);
                Array.Resize(ref _values, Count * 2);
            }
            int i = Count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (!Less(key, value, _keys[parent], _values[parent])) break;
                _keys[i] = _keys[parent];
                _values[i] = _values[parent];
                i = parent;
            }
            _keys[i] = key;
            _values[i] = value;
        }

        public void Pop(out float key, out int value)
        {
            key = _keys[0];
            value = _values[0];
            int n = --Count;
            if (n == 0) return;
            float k = _keys[n];
            int v = _values[n];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && Less(_keys[child + 1], _values[child + 1], _keys[child], _values[child])) child++;
                if (!Less(_keys[child], _values[child], k, v)) break;
                _keys[i] = _keys[child];
                _values[i] = _values[child];
                i = child;
            }
            _keys[i] = k;
            _values[i] = v;
        }

        private static bool Less(float ka, int va, float kb, int vb) => ka < kb || (ka == kb && va < vb);
    }
}
