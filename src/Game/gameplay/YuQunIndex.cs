using Engine;

/// <summary>
/// The school's members in registry order with their world positions, and a table of every
/// member's neighbours within a radius. Both are taken again whenever the registry or any node's
/// placement changed, so a search finds exactly the fish, in exactly the order, that enumerating
/// the registry would. The table is built once for the whole school: members are sorted into
/// cells one radius wide and every close pair is tested once, instead of each fish walking
/// every other fish.
/// </summary>
internal sealed class YuQunIndex
{
    // Cells are a little wider than the radius so rounding can never put a neighbour two cells away.
    private const double CellSlack = 1.001;
    // A squared distance a little over the radius lets through every pair the exact test could keep.
    private const float PrefilterSlack = 1.0001f;
    private const int CellBits = 21;
    private const long CellOffset = 1L << (CellBits - 1);
    private const double CellLimit = CellOffset - 2;
    private const int ColumnCount = 5;
    private static readonly long[] ColumnFirst =
        [Key(0, 0, 1) - Key(0, 0, 0), Key(0, 1, -1) - Key(0, 0, 0), Key(1, -1, -1) - Key(0, 0, 0), Key(1, 0, -1) - Key(0, 0, 0), Key(1, 1, -1) - Key(0, 0, 0)];
    private static readonly long[] ColumnLast =
        [Key(0, 0, 1) - Key(0, 0, 0), Key(0, 1, 1) - Key(0, 0, 0), Key(1, -1, 1) - Key(0, 0, 0), Key(1, 0, 1) - Key(0, 0, 0), Key(1, 1, 1) - Key(0, 0, 0)];

    // Snapshot, in registry order.
    private Yu[] _fish = [];
    private Node[] _nodes = [];
    private Vector3[] _positions = [];
    private int _count;
    private int _stamp;
    private Runtime? _runtime;
    private Dictionary<int, Yu>? _map;
    private int _mapCount = -1;
    private int _registryVersion = -1;
    private int _transformVersion;
    private bool _membersNested;

    // Members sorted by cell, the cells as runs of that order, and the neighbour table.
    private float _tableRadius = float.NaN;
    private long[] _cellKeys = [];
    private int[] _byCell = [];
    private Vector3[] _cellPositions = [];
    private long[] _runKeys = [];
    private int[] _runStart = [];
    private int _runCount;
    private int[] _pairA = [], _pairB = [];
    private int _pairCount;
    private int[] _neighbourStart = [];
    private int[] _neighbours = [];
    private int[] _unordered = [];

    public void Refresh(YuQun school)
    {
        Runtime runtime = Runtime.Current;
        Dictionary<int, Yu> map = school.yuqun;
        if (runtime == _runtime && map == _map && map.Count == _mapCount
            && school.RegistryVersion == _registryVersion && runtime.Nodes.TransformVersion == _transformVersion) return;

        _runtime = runtime;
        _map = map;
        _mapCount = map.Count;
        _registryVersion = school.RegistryVersion;
        _transformVersion = runtime.Nodes.TransformVersion;
        TakePositions(map);
        _tableRadius = float.NaN;
    }

    /// <summary>
    /// A member turning only changes where its descendants are; unless a member hangs below
    /// another, the positions stay valid and need not be taken again.
    /// </summary>
    public void NoteMemberTurned(Yu member, int versionBefore)
    {
        if (_membersNested || _runtime != member.Runtime || versionBefore != _transformVersion) return;
        if (!IsMember(member)) return;
        _transformVersion = _runtime.Nodes.TransformVersion;
    }

    /// <summary>Appends every member other than <paramref name="self"/> closer to it than radius, in registry order.</summary>
    public void FindWithin(Yu self, float radius, List<Yu> results)
    {
        // Nothing is strictly closer than a radius that is not positive.
        if (!(radius > 0f) || _count == 0) return;
        if (!IsMember(self))
        {
            ScanWithin(self.Node, radius, results);
            return;
        }
        if (!radius.Equals(_tableRadius)) BuildTable(radius);
        int me = self.IndexSlot;
        for (int k = _neighbourStart[me], end = _neighbourStart[me + 1]; k < end; k++) results.Add(_fish[_neighbours[k]]);
    }

    /// <summary>
    /// The slice of the neighbour table holding a member's neighbours within radius, in registry
    /// order; false for a fish outside the registry.
    /// </summary>
    public bool TryGetNeighbours(Yu self, float radius, out int first, out int end)
    {
        first = end = 0;
        if (!(radius > 0f)) return true;
        if (!IsMember(self)) return false;
        if (!radius.Equals(_tableRadius)) BuildTable(radius);
        first = _neighbourStart[self.IndexSlot];
        end = _neighbourStart[self.IndexSlot + 1];
        return true;
    }

    public Yu NeighbourFish(int k) => _fish[_neighbours[k]];

    public Vector3 NeighbourPosition(int k) => _positions[_neighbours[k]];

    // A fish outside the registry (moved by a script, or asked for its friends) walks the members.
    private void ScanWithin(Node self, float radius, List<Yu> results)
    {
        Vector3 p = self.Position;
        for (int j = 0; j < _count; j++)
        {
            if (_nodes[j] != self && Vector3.Distance(_positions[j], p) < radius) results.Add(_fish[j]);
        }
    }

    private bool IsMember(Yu fish) => fish.IndexStamp == _stamp && _runtime is not null;

    private void TakePositions(Dictionary<int, Yu> map)
    {
        int n = map.Count;
        if (_fish.Length < n)
        {
            int capacity = Math.Max(n, _fish.Length * 2);
            _fish = new Yu[capacity];
            _nodes = new Node[capacity];
            _positions = new Vector3[capacity];
            _cellKeys = new long[capacity];
            _byCell = new int[capacity];
            _cellPositions = new Vector3[capacity];
            _runKeys = new long[capacity];
            _runStart = new int[capacity + 1];
            _neighbourStart = new int[capacity + 1];
        }

        Array.Clear(_fish);
        Array.Clear(_nodes);
        _stamp++;
        int count = 0;
        foreach (Yu fish in map.Values)
        {
            if (fish is null) continue;
            _fish[count] = fish;
            _nodes[count] = fish.Node;
            _positions[count] = fish.Node.Position;
            if (fish.IndexStamp != _stamp)
            {
                fish.IndexStamp = _stamp;
                fish.IndexSlot = count;
            }
            count++;
        }
        _count = count;

        _membersNested = false;
        for (int i = 0; i < count && !_membersNested; i++)
        {
            for (Node? up = _nodes[i].Parent; up is not null; up = up.Parent)
            {
                Yu? above = up.GetComponent<Yu>();
                if (above is not null && IsMember(above)) { _membersNested = true; break; }
            }
        }
    }

    private void BuildTable(float radius)
    {
        _tableRadius = radius;
        double cellSize = radius * CellSlack;
        int n = _count;

        for (int i = 0; i < n; i++)
        {
            Vector3 p = _positions[i];
            _cellKeys[i] = Key(Cell(p.x, cellSize), Cell(p.y, cellSize), Cell(p.z, cellSize));
            _byCell[i] = i;
        }
        Array.Sort(_cellKeys, _byCell, 0, n);
        _runCount = 0;
        for (int s = 0; s < n; s++)
        {
            _cellPositions[s] = _positions[_byCell[s]];
            if (s == 0 || _cellKeys[s] != _cellKeys[s - 1])
            {
                _runKeys[_runCount] = _cellKeys[s];
                _runStart[_runCount++] = s;
            }
        }
        _runStart[_runCount] = n;

        float reach = radius * PrefilterSlack;
        float limit = reach * reach;
        _pairCount = 0;
        // The 13 cells after a cell in key order, as five columns of consecutive keys: every close
        // pair of cells meets once. Keys are linear in the cell, so each column start only moves
        // forward as the cells are walked in order.
        Span<int> cursor = stackalloc int[ColumnCount];
        cursor.Clear();
        for (int a = 0; a < _runCount; a++)
        {
            long key = _runKeys[a];
            PairWithin(a, limit, radius);
            for (int c = 0; c < ColumnCount; c++)
            {
                long first = key + ColumnFirst[c], last = key + ColumnLast[c];
                int r = cursor[c];
                while (r < _runCount && _runKeys[r] < first) r++;
                cursor[c] = r;
                if (r >= _runCount || _runKeys[r] > last) continue;
                int from = _runStart[r];
                while (r < _runCount && _runKeys[r] <= last) r++;
                PairAcross(a, from, _runStart[r], limit, radius);
            }
        }

        // Each member's neighbours as one slice, sorted back into registry order.
        Array.Clear(_neighbourStart, 0, n + 1);
        for (int e = 0; e < _pairCount; e++)
        {
            _neighbourStart[_pairA[e] + 1]++;
            _neighbourStart[_pairB[e] + 1]++;
        }
        for (int i = 0; i < n; i++) _neighbourStart[i + 1] += _neighbourStart[i];
        int edges = 2 * _pairCount;
        if (_neighbours.Length < edges)
        {
            _neighbours = new int[Math.Max(edges, _neighbours.Length * 2)];
            _unordered = new int[_neighbours.Length];
        }
        Span<int> fill = _byCell.AsSpan(0, n);
        _neighbourStart.AsSpan(0, n).CopyTo(fill);
        for (int e = 0; e < _pairCount; e++)
        {
            int a = _pairA[e], b = _pairB[e];
            _unordered[fill[a]++] = b;
            _unordered[fill[b]++] = a;
        }
        // Walking the members in registry order and handing each to its neighbours leaves every
        // slice in registry order: the neighbour relation is symmetric.
        _neighbourStart.AsSpan(0, n).CopyTo(fill);
        for (int j = 0; j < n; j++)
        {
            for (int k = _neighbourStart[j], end = _neighbourStart[j + 1]; k < end; k++) _neighbours[fill[_unordered[k]]++] = j;
        }
    }

    private void PairWithin(int run, float limit, float radius)
    {
        Vector3[] positions = _cellPositions;
        int start = _runStart[run], end = _runStart[run + 1];
        for (int s = start; s < end; s++)
        {
            Vector3 a = positions[s];
            for (int t = s + 1; t < end; t++)
            {
                Vector3 b = positions[t];
                float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
                if (dx * dx + dy * dy + dz * dz < limit) RecordIfClose(s, t, radius);
            }
        }
    }

    private void PairAcross(int run, int from, int to, float limit, float radius)
    {
        Vector3[] positions = _cellPositions;
        for (int s = _runStart[run], end = _runStart[run + 1]; s < end; s++)
        {
            Vector3 a = positions[s];
            for (int t = from; t < to; t++)
            {
                Vector3 b = positions[t];
                float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
                if (dx * dx + dy * dy + dz * dz < limit) RecordIfClose(s, t, radius);
            }
        }
    }

    private void RecordIfClose(int s, int t, float radius)
    {
        int i = _byCell[s], j = _byCell[t];
        // The same node registered twice is never its own neighbour.
        if (_nodes[i] == _nodes[j]) return;
        // The distance either way round is the same to the last bit: a - b is exactly -(b - a).
        if (!(Vector3.Distance(_positions[j], _positions[i]) < radius)) return;
        if (_pairCount == _pairA.Length)
        {
            int grown = Math.Max(64, _pairA.Length * 2);
            Array.Resize(ref _pairA, grown);
            Array.Resize(ref _pairB, grown);
        }
        _pairA[_pairCount] = i;
        _pairB[_pairCount++] = j;
    }

    private static long Cell(float v, double cellSize)
    {
        // NaN lands in cell 0; it is never within any radius, so any cell would do. Far positions
        // share the edge cells, which keeps neighbours adjacent and only costs extra tests.
        double c = Math.Floor(v / cellSize);
        return double.IsNaN(c) ? 0 : (long)Math.Clamp(c, -CellLimit, CellLimit);
    }

    private static long Key(long x, long y, long z) =>
        ((x + CellOffset) << (2 * CellBits)) | ((y + CellOffset) << CellBits) | (z + CellOffset);
}
