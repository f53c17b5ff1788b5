using Engine;

/// <summary>
/// The school's members in registry order with their world positions, and a table of every
/// member's neighbours within a radius. Both are taken again whenever the registry or any node's
/// placement changed, so a search finds exactly the fish, in exactly the order, that enumerating
/// the registry would. The table is built once for the whole school: members are sorted into
/// cells one radius wide and every close pair is tested once, instead of each fish walking
/// every other fish. Each neighbour entry keeps the pair's distance, which the spacing term
/// would otherwise work out again.
/// </summary>
internal sealed class YuQunIndex
{
    // Cells are a little wider than the radius so rounding can never put a neighbour two cells away.
    private const double CellSlack = 1.001;
    // The grid never has more cells than this many per member (plus a few): sparse schools get
    // wider cells rather than a huge empty grid.
    private const int CellsPerMember = 4;
    private const int SpareCells = 64;

    /// <summary>A member as the steering terms read it: side by side, one array, no walk through the fish.</summary>
    public struct Member
    {
        public Yu Fish;
        public Node Node;
        public Rigidbody? Body;
        public Vector3 Position;
    }

    /// <summary>A neighbour of some member, and its distance to that member.</summary>
    public struct Link
    {
        public int Member;
        public float Distance;
    }

    // Snapshot, in registry order.
    private Member[] _members = [];
    private int _count;
    private int _stamp;
    private Runtime? _runtime;
    private Dictionary<int, Yu>? _map;
    private int _mapCount = -1;
    private int _registryVersion = -1;
    private int _transformVersion;
    private bool _membersNested;

    private Runtime? _tagRuntime;
    private string? _tagA, _tagB;
    private IReadOnlyList<Node>? _taggedA, _taggedB;

    // Members sorted by grid cell (counting sort), each cell a range of that order, and the neighbour table.
    private float _tableRadius = float.NaN;
    private int[] _cellOf = [];
    private int[] _byCell = [];
    private Vector3[] _cellPositions = [];
    private int[] _cellStart = [];
    private int _nx, _ny, _nz;
    private Pair[] _pairs = [];
    private int _pairCount;
    private int[] _neighbourStart = [];
    private Link[] _neighbours = [];
    private Link[] _unordered = [];

    private struct Pair
    {
        public int A, B;
        public float Distance;
    }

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

    /// <summary>The engine's index of a tag, kept for the tags the school asks for again and again.</summary>
    public IReadOnlyList<Node> Tagged(string tag)
    {
        Runtime runtime = Runtime.Current;
        if (runtime != _tagRuntime)
        {
            _tagRuntime = runtime;
            _tagA = _tagB = null;
        }
        if (ReferenceEquals(tag, _tagA)) return _taggedA!;
        if (ReferenceEquals(tag, _tagB)) return _taggedB!;
        // Food and enemy take the two places in turn.
        (_tagB, _taggedB) = (_tagA, _taggedA);
        _tagA = tag;
        _taggedA = runtime.Nodes.Tagged(tag);
        return _taggedA;
    }

    /// <summary>A fish looked its body up (its first frame): the snapshot holds the body, so take it again.</summary>
    public void Forget() => _runtime = null;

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
        for (int k = _neighbourStart[me], end = _neighbourStart[me + 1]; k < end; k++) results.Add(_members[_neighbours[k].Member].Fish);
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

    public Link[] Neighbours => _neighbours;

    public Member[] Members => _members;

    /// <summary>
    /// Whether some live member's squared distance to the point is below limit: one walk over the
    /// snapshot rather than through every fish's node.
    /// </summary>
    public bool AnyWithin(Vector3 point, float limit)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Member m = ref _members[i];
            Vector3 d = m.Position - point;
            if (d.x * d.x + d.y * d.y + d.z * d.z < limit && !m.Fish.IsDestroyed) return true;
        }
        return false;
    }

    // A fish outside the registry (moved by a script, or asked for its friends) walks the members.
    private void ScanWithin(Node self, float radius, List<Yu> results)
    {
        Vector3 p = self.Position;
        for (int j = 0; j < _count; j++)
        {
            ref Member m = ref _members[j];
            if (m.Node != self && Vector3.Distance(m.Position, p) < radius) results.Add(m.Fish);
        }
    }

    private bool IsMember(Yu fish) => fish.IndexStamp == _stamp && _runtime is not null;

    private void TakePositions(Dictionary<int, Yu> map)
    {
        int n = map.Count;
        if (_members.Length < n)
        {
            int capacity = Math.Max(n, _members.Length * 2);
            _members = new Member[capacity];
            _cellOf = new int[capacity];
            _byCell = new int[capacity];
            _cellPositions = new Vector3[capacity];
            _neighbourStart = new int[capacity + 1];
        }

        // Slots past the new count let go of fish that left.
        int before = _count;
        _stamp++;
        int count = 0;
        foreach (Yu fish in map.Values)
        {
            if (fish is null) continue;
            ref Member m = ref _members[count];
            m.Fish = fish;
            m.Node = fish.Node;
            m.Body = fish.Body;
            m.Position = fish.Node.Position;
            if (fish.IndexStamp != _stamp)
            {
                fish.IndexStamp = _stamp;
                fish.IndexSlot = count;
            }
            count++;
        }
        _count = count;
        if (before > count) Array.Clear(_members, count, before - count);

        // Fish mostly share a parent: a chain already walked without meeting a member is not walked again.
        _membersNested = false;
        Node? clearParent = null;
        for (int i = 0; i < count && !_membersNested; i++)
        {
            Node? parent = _members[i].Node.Parent;
            if (parent == clearParent) continue;
            for (Node? up = parent; up is not null; up = up.Parent)
            {
                Yu? above = up.GetComponent<Yu>();
                if (above is not null && IsMember(above)) { _membersNested = true; break; }
            }
            clearParent = parent;
        }
    }

    private void BuildTable(float radius)
    {
        _tableRadius = radius;
        int n = _count;
        SortIntoCells(radius * CellSlack);

        float limit = SquaredLimit(radius);
        _pairCount = 0;
        // A cell meets itself and the 13 cells after it in index order, as five ranges of
        // consecutive cells (a z run of up to three): every close pair of cells meets once.
        for (int x = 0; x < _nx; x++)
        for (int y = 0; y < _ny; y++)
        for (int z = 0; z < _nz; z++)
        {
            int cell = (x * _ny + y) * _nz + z;
            if (_cellStart[cell] == _cellStart[cell + 1]) continue;
            PairWithin(cell, limit);
            if (z + 1 < _nz) PairAcross(cell, _cellStart[cell + 1], _cellStart[cell + 2], limit);
            if (y + 1 < _ny) PairWithRun(cell, x, y + 1, z, limit);
            if (x + 1 < _nx)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (y + dy >= 0 && y + dy < _ny) PairWithRun(cell, x + 1, y + dy, z, limit);
                }
            }
        }
        KeepCloseCandidates();

        // Each member's neighbours as one slice, sorted back into registry order.
        Array.Clear(_neighbourStart, 0, n + 1);
        Pair[] pairs = _pairs;
        for (int e = 0; e < _pairCount; e++)
        {
            _neighbourStart[pairs[e].A + 1]++;
            _neighbourStart[pairs[e].B + 1]++;
        }
        for (int i = 0; i < n; i++) _neighbourStart[i + 1] += _neighbourStart[i];
        int edges = 2 * _pairCount;
        if (_neighbours.Length < edges)
        {
            _neighbours = new Link[Math.Max(edges, _neighbours.Length * 2)];
            _unordered = new Link[_neighbours.Length];
        }
        Link[] unordered = _unordered, neighbours = _neighbours;
        Span<int> fill = _byCell.AsSpan(0, n);
        _neighbourStart.AsSpan(0, n).CopyTo(fill);
        for (int e = 0; e < _pairCount; e++)
        {
            Pair pair = pairs[e];
            unordered[fill[pair.A]++] = new Link { Member = pair.B, Distance = pair.Distance };
            unordered[fill[pair.B]++] = new Link { Member = pair.A, Distance = pair.Distance };
        }
        // Walking the members in registry order and handing each to its neighbours leaves every
        // slice in registry order: the neighbour relation is symmetric.
        _neighbourStart.AsSpan(0, n).CopyTo(fill);
        for (int j = 0; j < n; j++)
        {
            for (int k = _neighbourStart[j], end = _neighbourStart[j + 1]; k < end; k++)
            {
                Link link = unordered[k];
                neighbours[fill[link.Member]++] = new Link { Member = j, Distance = link.Distance };
            }
        }
    }

    /// <summary>
    /// The least squared distance whose root reaches the radius. The root rounds monotonically, so
    /// a pair is closer than the radius exactly when its squared distance is below this, and the
    /// root is only taken for the pairs kept.
    /// </summary>
    private static float SquaredLimit(float radius)
    {
        float limit = (float)((double)radius * radius);
        while (limit > 0f && MathF.Sqrt(MathF.BitDecrement(limit)) >= radius) limit = MathF.BitDecrement(limit);
        while (MathF.Sqrt(limit) < radius) limit = MathF.BitIncrement(limit);
        return limit;
    }

    private void PairWithRun(int cell, int x, int y, int z, float limit)
    {
        int first = (x * _ny + y) * _nz + Math.Max(z - 1, 0);
        int last = (x * _ny + y) * _nz + Math.Min(z + 1, _nz - 1);
        PairAcross(cell, _cellStart[first], _cellStart[last + 1], limit);
    }

    // The squared distance is worked out as the distance itself is, b - a component by component,
    // so comparing it with the limit gives the very answer of Vector3.Distance(b, a) < radius.
    // Every tested pair is written and only the close ones are counted: most tests fail, and a
    // branch on each would be guessed wrong too often. The pairs hold grid slots and squared
    // distances until KeepCloseCandidates.
    private void PairWithin(int cell, float limit)
    {
        Vector3[] positions = _cellPositions;
        int start = _cellStart[cell], end = _cellStart[cell + 1];
        Pair[] pairs = RoomForPairs((end - start) * (end - start - 1) / 2);
        int count = _pairCount;
        for (int s = start; s < end; s++)
        {
            Vector3 a = positions[s];
            for (int t = s + 1; t < end; t++)
            {
                Vector3 b = positions[t];
                float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
                float squared = dx * dx + dy * dy + dz * dz;
                pairs[count] = new Pair { A = s, B = t, Distance = squared };
                count += squared < limit ? 1 : 0;
            }
        }
        _pairCount = count;
    }

    private void PairAcross(int cell, int from, int to, float limit)
    {
        if (from == to) return;
        Vector3[] positions = _cellPositions;
        int start = _cellStart[cell], end = _cellStart[cell + 1];
        Pair[] pairs = RoomForPairs((end - start) * (to - from));
        int count = _pairCount;
        for (int s = start; s < end; s++)
        {
            Vector3 a = positions[s];
            for (int t = from; t < to; t++)
            {
                Vector3 b = positions[t];
                float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
                float squared = dx * dx + dy * dy + dz * dz;
                pairs[count] = new Pair { A = s, B = t, Distance = squared };
                count += squared < limit ? 1 : 0;
            }
        }
        _pairCount = count;
    }

    private Pair[] RoomForPairs(int tests)
    {
        int needed = _pairCount + tests;
        if (needed > _pairs.Length) Array.Resize(ref _pairs, Math.Max(Math.Max(64, needed), _pairs.Length * 2));
        return _pairs;
    }

    // Grid slots become members, squared distances become distances.
    private void KeepCloseCandidates()
    {
        Pair[] pairs = _pairs;
        int kept = 0;
        for (int e = 0; e < _pairCount; e++)
        {
            int i = _byCell[pairs[e].A], j = _byCell[pairs[e].B];
            // The same node registered twice is never its own neighbour.
            if (_members[i].Node == _members[j].Node) continue;
            // The distance either way round is the same to the last bit: a - b is exactly -(b - a).
            pairs[kept++] = new Pair { A = i, B = j, Distance = MathF.Sqrt(pairs[e].Distance) };
        }
        _pairCount = kept;
    }

    /// <summary>
    /// Lays a grid over the members' bounding box, cells at least cellSize wide (wider when the
    /// box would need too many), and sorts the members into it by counting.
    /// </summary>
    private void SortIntoCells(double cellSize)
    {
        int n = _count;
        double minX = double.MaxValue, minY = double.MaxValue, minZ = double.MaxValue;
        double maxX = double.MinValue, maxY = double.MinValue, maxZ = double.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _members[i].Position;
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) continue;
            minX = Math.Min(minX, p.x); maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y); maxY = Math.Max(maxY, p.y);
            minZ = Math.Min(minZ, p.z); maxZ = Math.Max(maxZ, p.z);
        }
        if (minX > maxX) minX = maxX = minY = maxY = minZ = maxZ = 0;

        long budget = (long)CellsPerMember * n + SpareCells;
        while (true)
        {
            _nx = Span(maxX - minX, cellSize);
            _ny = Span(maxY - minY, cellSize);
            _nz = Span(maxZ - minZ, cellSize);
            double cells = (double)_nx * _ny * _nz;
            if (cells <= budget) break;
            cellSize *= Math.Cbrt(cells / budget) * 1.01;
        }
        int cellCount = _nx * _ny * _nz;
        if (_cellStart.Length < cellCount + 2) _cellStart = new int[Math.Max(cellCount + 2, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cellCount + 2);

        // Cells are slightly wider than needed, so a multiply by the inverse places members safely.
        double perCell = 1.0 / cellSize;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _members[i].Position;
            int cell = (Index(p.x, minX, perCell, _nx) * _ny + Index(p.y, minY, perCell, _ny)) * _nz + Index(p.z, minZ, perCell, _nz);
            _cellOf[i] = cell;
            _cellStart[cell + 1]++;
        }
        for (int c = 0; c <= cellCount; c++) _cellStart[c + 1] += _cellStart[c];
        // Place members from each cell's end backwards, so the starts are left where they belong.
        for (int i = n - 1; i >= 0; i--)
        {
            int slot = --_cellStart[_cellOf[i] + 1];
            _byCell[slot] = i;
            _cellPositions[slot] = _members[i].Position;
        }
        // _cellStart[c + 1] now holds the start of cell c; shift back to starts by cell.
        for (int c = 0; c <= cellCount; c++) _cellStart[c] = _cellStart[c + 1];
        _cellStart[cellCount] = n;
        _cellStart[cellCount + 1] = n;
    }

    private static int Span(double extent, double cellSize) => (int)Math.Min(extent / cellSize, 1 << 20) + 1;

    // NaN and infinite coordinates land in the first cell; they are never within any radius.
    private static int Index(float v, double min, double perCell, int count)
    {
        double c = Math.Floor((v - min) * perCell);
        return double.IsNaN(c) ? 0 : (int)Math.Clamp(c, 0, count - 1);
    }
}
