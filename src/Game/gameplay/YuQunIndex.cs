using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;

/// <summary>
/// The school's members in registry order with their world positions, and a table of every
/// member's neighbours within a radius. Both are taken again whenever the registry or any node's
/// placement changed, so a search finds exactly the fish, in exactly the order, that enumerating
/// the registry would. The table is built once for the whole school: members are sorted into
/// cells one radius wide and each scans only the cells around it, eight candidates at a time,
/// instead of each fish walking every other fish. Each neighbour entry keeps the pair's
/// distance, which the spacing term would otherwise work out again.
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

    /// <summary>A neighbour of some member (its grid slot), and its distance to that member.</summary>
    public struct Link
    {
        public int Slot;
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
    // Some node is in the registry twice (the same fish under two ids, or two fish on one node).
    private bool _twins;
    private bool _sharedNodes;

    private Runtime? _tagRuntime;
    private string? _tagA, _tagB;
    private IReadOnlyList<Node>? _taggedA, _taggedB;

    // Members sorted by grid cell (counting sort) into slots, each cell a range of slots, what the
    // scan and the steering read kept by slot, and the neighbour table, a slice per slot.
    private float _tableRadius = float.NaN;
    private int[] _cellOf = [];
    private int[] _byCell = [];
    private int[] _slotOf = [];
    private float[] _xs = [], _ys = [], _zs = [];
    private Node[] _slotNodes = [];
    private Rigidbody?[] _slotBodies = [];
    private int[] _cellStart = [];
    private int _nx, _ny, _nz;
    private int[] _neighbourStart = [];
    private int[] _fill = [];
    private Link[] _neighbours = [];

    public void Refresh(YuQun school)
    {
        Runtime runtime = Runtime.Current;
        Dictionary<int, Yu> map = school.yuqun;
        if (runtime == _runtime && map == _map && map.Count == _mapCount
            && school.RegistryVersion == _registryVersion && runtime.Nodes.TransformVersion == _transformVersion) return;

        bool registryChanged = runtime != _runtime || map != _map || map.Count != _mapCount || school.RegistryVersion != _registryVersion;
        _runtime = runtime;
        _map = map;
        _mapCount = map.Count;
        _registryVersion = school.RegistryVersion;
        _transformVersion = runtime.Nodes.TransformVersion;
        TakePositions(map, registryChanged);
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
        int slot = _slotOf[me];
        for (int k = _neighbourStart[slot], end = _neighbourStart[slot + 1]; k < end; k++) results.Add(_members[_byCell[_neighbours[k].Slot]].Fish);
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
        int slot = _slotOf[self.IndexSlot];
        first = _neighbourStart[slot];
        end = _neighbourStart[slot + 1];
        return true;
    }

    public Link[] Neighbours => _neighbours;

    // By slot: what the steering terms read of a neighbour.
    public float[] Xs => _xs;
    public float[] Ys => _ys;
    public float[] Zs => _zs;
    public Rigidbody?[] Bodies => _slotBodies;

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

    private void TakePositions(Dictionary<int, Yu> map, bool registryChanged)
    {
        // Two fish on one node: at least one of them is not the node's first Yu.
        if (registryChanged)
        {
            _sharedNodes = false;
            foreach (Yu fish in map.Values)
            {
                if (fish is not null && fish.Node.GetComponent<Yu>() != fish) { _sharedNodes = true; break; }
            }
        }

        int n = map.Count;
        if (_members.Length < n)
        {
            int capacity = Math.Max(n, _members.Length * 2);
            _members = new Member[capacity];
            _cellOf = new int[capacity];
            _byCell = new int[capacity];
            _slotOf = new int[capacity];
            // A run's last eight lanes may read past the last slot: those lanes are masked off.
            _xs = new float[capacity + Vector256<float>.Count];
            _ys = new float[capacity + Vector256<float>.Count];
            _zs = new float[capacity + Vector256<float>.Count];
            _slotNodes = new Node[capacity];
            _slotBodies = new Rigidbody?[capacity];
            _neighbourStart = new int[capacity + 1];
            _fill = new int[capacity];
        }

        // Slots past the new count let go of fish that left.
        int before = _count;
        _stamp++;
        _twins = _sharedNodes;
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
            else _twins = true;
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

        // Slices are kept in grid order, so the neighbours of neighbours lie close together.
        // First every slot counts its neighbours over the 27 cells around it.
        Array.Clear(_neighbourStart, 0, n + 1);
        for (int x = 0; x < _nx; x++)
        for (int y = 0; y < _ny; y++)
        for (int z = 0; z < _nz; z++)
        {
            int cell = (x * _ny + y) * _nz + z;
            for (int s = _cellStart[cell], end = _cellStart[cell + 1]; s < end; s++) ScanAround(s, x, y, z, limit, default(Counter));
        }
        int edges = 0;
        for (int s = 0; s < n; s++)
        {
            int count = _neighbourStart[s];
            _neighbourStart[s] = edges;
            edges += count;
        }
        _neighbourStart[n] = edges;
        if (_neighbours.Length < edges) _neighbours = new Link[Math.Max(edges + edges / 4, _neighbours.Length * 2)];

        // Then each member, in registry order, hands itself to its neighbours: every slice fills
        // in registry order, the relation being symmetric.
        _neighbourStart.AsSpan(0, n).CopyTo(_fill);
        for (int j = 0; j < n; j++)
        {
            int s = _slotOf[j];
            int cell = _cellOf[j];
            ScanAround(s, cell / (_ny * _nz), cell / _nz % _ny, cell % _nz, limit, default(Writer));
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

    private interface IRunVisitor
    {
        void Visit(YuQunIndex index, int s, int from, int to, float limit);
    }

    private readonly struct Counter : IRunVisitor
    {
        public void Visit(YuQunIndex index, int s, int from, int to, float limit) => index._neighbourStart[s] += index.CountRun(s, from, to, limit);
    }

    private readonly struct Writer : IRunVisitor
    {
        public void Visit(YuQunIndex index, int s, int from, int to, float limit) => index.WriteRun(s, from, to, limit);
    }

    // The cell itself and its 26 neighbours, as nine runs of consecutive cells along z.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ScanAround<T>(int s, int x, int y, int z, float limit, T visitor) where T : struct, IRunVisitor
    {
        int z0 = Math.Max(z - 1, 0), z1 = Math.Min(z + 1, _nz - 1);
        for (int cx = Math.Max(x - 1, 0), xEnd = Math.Min(x + 1, _nx - 1); cx <= xEnd; cx++)
        for (int cy = Math.Max(y - 1, 0), yEnd = Math.Min(y + 1, _ny - 1); cy <= yEnd; cy++)
        {
            int row = (cx * _ny + cy) * _nz;
            visitor.Visit(this, s, _cellStart[row + z0], _cellStart[row + z1 + 1], limit);
        }
    }

    // The squared distance is worked out as the distance itself is, b - a component by component,
    // eight at a time with the very same operations, so comparing it with the limit gives the very
    // answer of Vector3.Distance(b, a) < radius. The lanes past the run are masked off.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint CloseLanes(int s, int t, int to, float limit, out Vector256<float> squared)
    {
        Vector256<float> dx = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_xs), (nuint)t) - Vector256.Create(_xs[s]);
        Vector256<float> dy = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_ys), (nuint)t) - Vector256.Create(_ys[s]);
        Vector256<float> dz = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_zs), (nuint)t) - Vector256.Create(_zs[s]);
        squared = dx * dx + dy * dy + dz * dz;
        uint close = Vector256.LessThan(squared, Vector256.Create(limit)).ExtractMostSignificantBits();
        int left = to - t;
        return left < Vector256<float>.Count ? close & ((1u << left) - 1) : close;
    }

    // A node is never its own neighbour, even when registered twice. Without twins the only such
    // slot is the member's own, which is close unless its position is not finite.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CountRun(int s, int from, int to, float limit)
    {
        int count = 0;
        for (int t = from; t < to; t += Vector256<float>.Count)
        {
            uint close = CloseLanes(s, t, to, limit, out _);
            if (!_twins)
            {
                count += System.Numerics.BitOperations.PopCount(close);
                if (s - t >= 0 && s - t < Vector256<float>.Count) count -= (int)((close >> (s - t)) & 1);
                continue;
            }
            for (; close != 0; close &= close - 1)
            {
                if (_slotNodes[t + System.Numerics.BitOperations.TrailingZeroCount(close)] != _slotNodes[s]) count++;
            }
        }
        return count;
    }

    // The distance either way round is the same to the last bit: a - b is exactly -(b - a).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteRun(int s, int from, int to, float limit)
    {
        Link[] neighbours = _neighbours;
        int[] fill = _fill;
        Node self = _slotNodes[s];
        for (int t = from; t < to; t += Vector256<float>.Count)
        {
            uint close = CloseLanes(s, t, to, limit, out Vector256<float> squared);
            for (; close != 0; close &= close - 1)
            {
                int lane = System.Numerics.BitOperations.TrailingZeroCount(close);
                int other = t + lane;
                if (_twins ? _slotNodes[other] == self : other == s) continue;
                neighbours[fill[other]++] = new Link { Slot = s, Distance = MathF.Sqrt(squared.GetElement(lane)) };
            }
        }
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
            ref Member m = ref _members[i];
            _byCell[slot] = i;
            _slotOf[i] = slot;
            _xs[slot] = m.Position.x;
            _ys[slot] = m.Position.y;
            _zs[slot] = m.Position.z;
            _slotNodes[slot] = m.Node;
            _slotBodies[slot] = m.Body;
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
