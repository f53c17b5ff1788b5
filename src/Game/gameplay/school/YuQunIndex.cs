using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;

/// <summary>
/// The school's members in registry order with their world positions, and a grid of them for
/// the neighbour search. The snapshot is taken again whenever the registry or any node's
/// placement changed, and at least once a frame. Members are sorted into cells at least one
/// friend radius wide and their positions and body velocities copied side by side in cell order,
/// so a fish's friends are found and summed in one pass over the 27 cells around it, eight at a
/// time. The sums run in cell order rather than registry order, so they differ from a registry
/// walk in the last bits only; the friends found are exactly the same.
/// </summary>
internal sealed class YuQunIndex
{
    // Cells are a little wider than the radius so rounding can never put a neighbour two cells away.
    private const double CellSlack = 1.001;
    // The grid never has more cells than this many per member (plus a few): sparse schools get
    // wider cells rather than a huge empty grid.
    private const int CellsPerMember = 4;
    private const int SpareCells = 64;
    private const float NearestSearchStart = 999f;
    private static readonly int Lanes = Vector256<float>.Count;
    // Only friends nearer than this count as the nearest, as in the naive search from 999.
    private static readonly float NearestLimit = SquaredLimit(NearestSearchStart);
    private static readonly Comparer<Yu> RegistryOrder = Comparer<Yu>.Create((a, b) => a.IndexSlot.CompareTo(b.IndexSlot));

    /// <summary>A member as the snapshot holds it, in registry order.</summary>
    private struct Member
    {
        public Yu Fish;
        public Node Node;
        public int NodeId;
        public Rigidbody? Body;
        public Vector3 Position;
    }

    // Snapshot, in registry order.
    private Member[] _members = [];
    private int _count;
    private int _stamp;
    private NodeRegistry? _nodes;
    private Dictionary<int, Yu>? _map;
    private int _mapCount = -1;
    private int _registryVersion = -1;
    private int _transformVersion;
    private int _frame;
    private bool _membersNested;

    private NodeRegistry? _tagNodes;
    private string? _tagA, _tagB;
    private IReadOnlyList<Node>? _taggedA, _taggedB;

    // The grid: members sorted by cell (counting sort), each cell a range of that order, and the
    // members' state copied in that order. The copies are padded by a vector's width so a run
    // ending at the last member can still be read eight at a time.
    private float _gridRadius = float.NaN;
    private float _friendLimit;
    private int[] _cellOf = [];
    private int[] _slotOf = [];
    // The next registry slot holding the same fish, or -1.
    private int[] _sameFish = [];
    private int[] _cellStart = [];
    private int _nx, _ny, _nz;
    private float[] _x = [], _y = [], _z = [];
    private float[] _vx = [], _vy = [], _vz = [];
    private int[] _nodeId = [];
    private int[] _memberAt = [];

    public void Refresh(YuQun school)
    {
        NodeRegistry nodes = NodeRegistry.Current;
        Dictionary<int, Yu> map = school.yuqun;
        if (nodes == _nodes && map == _map && map.Count == _mapCount && school.RegistryVersion == _registryVersion
            && nodes.TransformVersion == _transformVersion && Time.FrameCount == _frame) return;

        bool sameRegistry = nodes == _nodes && map == _map && map.Count == _mapCount && school.RegistryVersion == _registryVersion;
        _nodes = nodes;
        _map = map;
        _mapCount = map.Count;
        _registryVersion = school.RegistryVersion;
        _transformVersion = nodes.TransformVersion;
        // Velocities are copied with the positions; taking both again each frame picks up what
        // physics or a script did to the bodies since.
        _frame = Time.FrameCount;
        if (!sameRegistry || !TakePositionsOfSameMembers(map)) TakePositions(map);
        _gridRadius = float.NaN;
    }

    /// <summary>The engine's index of a tag, kept for the tags the school asks for again and again.</summary>
    public IReadOnlyList<Node> Tagged(string tag)
    {
        NodeRegistry nodes = NodeRegistry.Current;
        if (nodes != _tagNodes)
        {
            _tagNodes = nodes;
            _tagA = _tagB = null;
        }
        if (ReferenceEquals(tag, _tagA)) return _taggedA!;
        if (ReferenceEquals(tag, _tagB)) return _taggedB!;
        // Food and enemy take the two places in turn.
        (_tagB, _taggedB) = (_tagA, _taggedA);
        _tagA = tag;
        _taggedA = nodes.Tagged(tag);
        return _taggedA;
    }

    /// <summary>A fish looked its body up (its first frame): the snapshot holds the body, so take it again.</summary>
    public void Forget() => _nodes = null;

    /// <summary>
    /// Members turning only change where their descendants are; unless a member hangs below
    /// another (or a fish outside the school turned), the positions stay valid and need not be
    /// taken again.
    /// </summary>
    public void NoteTurned(NodeRegistry nodes, int versionBefore, bool onlyMembers)
    {
        if (!onlyMembers || _membersNested || _nodes != nodes || versionBefore != _transformVersion) return;
        _transformVersion = nodes.TransformVersion;
    }

    /// <summary>How many members the snapshot holds.</summary>
    public int Count => _count;

    /// <summary>The member's first slot in registry order, or -1 for a fish outside the snapshot.</summary>
    public int SlotOf(Yu fish) => IsMember(fish) ? fish.IndexSlot : -1;

    /// <summary>Where the snapshot has the member of that slot.</summary>
    public Vector3 PositionAt(int slot) => _members[slot].Position;

    /// <summary>The bodies' velocities changed: the next neighbour search takes them again with a new grid.</summary>
    public void ForgetVelocities() => _gridRadius = float.NaN;

    /// <summary>Sorts the members into a grid of the radius, taking their body velocities as they are now.</summary>
    public void PrepareGrid(float radius)
    {
        if (radius > 0f && _count > 0) BuildGrid(radius);
    }

    /// <summary>A member's body velocity changed (a fish stopped): neighbour searches on this grid see the new one.</summary>
    public void NoteVelocity(Yu member, Vector3 velocity)
    {
        if (!IsMember(member) || float.IsNaN(_gridRadius)) return;
        // A fish registered under several ids has a slot for each.
        for (int i = member.IndexSlot; i >= 0; i = _sameFish[i])
        {
            int slot = _slotOf[i];
            _vx[slot] = velocity.x;
            _vy[slot] = velocity.y;
            _vz[slot] = velocity.z;
        }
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
        if (!radius.Equals(_gridRadius)) BuildGrid(radius);
        int me = self.IndexSlot;
        Vector3 p = _members[me].Position;
        int selfId = _members[me].NodeId;
        int before = results.Count;
        Span<int> starts = stackalloc int[9], ends = stackalloc int[9];
        int runs = Runs(me, starts, ends);
        for (int r = 0; r < runs; r++)
        {
            for (int s = starts[r]; s < ends[r]; s++)
            {
                float dx = _x[s] - p.x, dy = _y[s] - p.y, dz = _z[s] - p.z;
                if (dx * dx + dy * dy + dz * dz < _friendLimit && _nodeId[s] != selfId) results.Add(_members[_memberAt[s]].Fish);
            }
        }
        // Back into registry order, as a walk of the registry lists them.
        results.Sort(before, results.Count - before, RegistryOrder);
    }

    /// <summary>
    /// The sums over a fish's friends within radius: positions and distances from the snapshot,
    /// velocities as of the last grid or noted since. A member's come from the grid; a fish outside
    /// the snapshot walks the members.
    /// </summary>
    public FriendSums SumsFor(Yu self, Vector3 p, float radius)
    {
        if (!(radius > 0f) || _count == 0) return default;
        if (!radius.Equals(_gridRadius)) BuildGrid(radius);
        int slot = SlotOf(self);
        FriendSums sums;
        if (slot >= 0) Gather(slot, out sums);
        else GatherOutsider(p, self.Node, out sums);
        return sums;
    }

    /// <summary>
    /// <see cref="SumsFor"/> once <see cref="PrepareGrid"/> has run for the radius: reads only, so
    /// any number of threads may gather at once.
    /// </summary>
    public void GatherPrepared(int slot, Vector3 p, Node self, out FriendSums sums)
    {
        sums = default;
        if (float.IsNaN(_gridRadius) || _count == 0) return;
        if (slot >= 0) Gather(slot, out sums);
        else GatherOutsider(p, self, out sums);
    }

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

    // The sums for a fish outside the snapshot: every member walked in registry order, with the
    // exact distance test, velocities from the copies.
    private void GatherOutsider(Vector3 p, Node self, out FriendSums sums)
    {
        int count = 0;
        Vector3 velocities = Vector3.zero, positions = Vector3.zero, nearest = default;
        float best = NearestSearchStart;
        bool found = false;
        for (int j = 0; j < _count; j++)
        {
            ref Member m = ref _members[j];
            if (m.Node == self) continue;
            float dist = Vector3.Distance(m.Position, p);
            if (!(dist < _gridRadius)) continue;
            int slot = _slotOf[j];
            count++;
            velocities += new Vector3(_vx[slot], _vy[slot], _vz[slot]);
            positions += m.Position;
            if (dist < best)
            {
                best = dist;
                nearest = m.Position;
                found = true;
            }
        }
        sums = new FriendSums
        {
            Count = count, Velocities = velocities, Positions = positions,
            HasNearest = found, Nearest = nearest, NearestDistance = best,
        };
    }

    private bool IsMember(Yu fish) => fish.IndexStamp == _stamp && _nodes is not null;

    /// <summary>
    /// With the registry as it was, only the positions are taken again (no member is written anew);
    /// false, having changed nothing that matters, when a member turns out to differ (a script
    /// replaced one in the map directly).
    /// </summary>
    private bool TakePositionsOfSameMembers(Dictionary<int, Yu> map)
    {
        int i = 0;
        foreach (Yu fish in map.Values)
        {
            if (fish is null) continue;
            if (i == _count || !ReferenceEquals(_members[i].Fish, fish) || !ReferenceEquals(_members[i].Node, fish.Node)) return false;
            _members[i].Position = fish.Node.Position;
            i++;
        }
        return i == _count && MembersNested() == _membersNested;
    }

    private void TakePositions(Dictionary<int, Yu> map)
    {
        int n = map.Count;
        if (_members.Length < n)
        {
            int capacity = Math.Max(n, _members.Length * 2);
            _members = new Member[capacity];
            _cellOf = new int[capacity];
            _slotOf = new int[capacity];
            _sameFish = new int[capacity];
            _memberAt = new int[capacity];
            _nodeId = new int[capacity + Lanes];
            _x = new float[capacity + Lanes];
            _y = new float[capacity + Lanes];
            _z = new float[capacity + Lanes];
            _vx = new float[capacity + Lanes];
            _vy = new float[capacity + Lanes];
            _vz = new float[capacity + Lanes];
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
            m.NodeId = fish.Node.InstanceId;
            m.Body = fish.Body;
            m.Position = fish.Node.Position;
            _sameFish[count] = -1;
            if (fish.IndexStamp != _stamp)
            {
                fish.IndexStamp = _stamp;
                fish.IndexSlot = count;
            }
            else
            {
                _sameFish[count] = _sameFish[fish.IndexSlot];
                _sameFish[fish.IndexSlot] = count;
            }
            count++;
        }
        _count = count;
        if (before > count) Array.Clear(_members, count, before - count);

        _membersNested = MembersNested();
    }

    // Whether some member hangs below another. Fish mostly share a parent: a chain already walked
    // without meeting a member is not walked again.
    private bool MembersNested()
    {
        Node? clearParent = null;
        for (int i = 0; i < _count; i++)
        {
            Node? parent = _members[i].Node.Parent;
            if (parent == clearParent) continue;
            for (Node? up = parent; up is not null; up = up.Parent)
            {
                Yu? above = up.GetComponent<Yu>();
                if (above is not null && IsMember(above)) return true;
            }
            clearParent = parent;
        }
        return false;
    }

    /// <summary>
    /// The least squared distance whose root reaches the radius. The root rounds monotonically, so
    /// a pair is closer than the radius exactly when its squared distance is below this.
    /// </summary>
    private static float SquaredLimit(float radius)
    {
        float limit = (float)((double)radius * radius);
        while (limit > 0f && MathF.Sqrt(MathF.BitDecrement(limit)) >= radius) limit = MathF.BitDecrement(limit);
        while (MathF.Sqrt(limit) < radius) limit = MathF.BitIncrement(limit);
        return limit;
    }

    /// <summary>
    /// Lays a grid over the members' bounding box, cells at least one radius wide (wider when the
    /// box would need too many), and sorts the members into it by counting, copying their
    /// positions, velocities and nodes in cell order.
    /// </summary>
    private void BuildGrid(float radius)
    {
        _gridRadius = radius;
        _friendLimit = SquaredLimit(radius);
        double cellSize = radius * CellSlack;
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
        // Sized to the budget at once: a school spreading out in play reaches a new cell count every few
        // frames, and each growth would be garbage in a steady frame.
        if (_cellStart.Length < cellCount + 2) _cellStart = new int[Math.Max((int)budget + 2, _cellStart.Length * 2)];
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
            _slotOf[i] = slot;
            _memberAt[slot] = i;
            _x[slot] = m.Position.x;
            _y[slot] = m.Position.y;
            _z[slot] = m.Position.z;
            Vector3 v = m.Body?.Velocity ?? Vector3.zero;
            _vx[slot] = v.x;
            _vy[slot] = v.y;
            _vz[slot] = v.z;
            _nodeId[slot] = m.NodeId;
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

    // The runs of consecutive slots (up to three cells along z each) around a member's cell: at most nine.
    private int Runs(int member, Span<int> starts, Span<int> ends)
    {
        int cell = _cellOf[member];
        int z = cell % _nz, y = cell / _nz % _ny, x = cell / (_nz * _ny);
        int z0 = Math.Max(z - 1, 0), z1 = Math.Min(z + 1, _nz - 1);
        int runs = 0;
        for (int gx = Math.Max(x - 1, 0); gx <= Math.Min(x + 1, _nx - 1); gx++)
            for (int gy = Math.Max(y - 1, 0); gy <= Math.Min(y + 1, _ny - 1); gy++)
            {
                int row = (gx * _ny + gy) * _nz;
                starts[runs] = _cellStart[row + z0];
                ends[runs++] = _cellStart[row + z1 + 1];
            }
        return runs;
    }

    // The pair test is the one of Vector3.Distance, b - a component by component, squared and
    // compared with the squared limit: the friends found are the ones a registry walk finds.
    // Eight candidates at a time, every sum masked rather than branched on.
    private void Gather(int member, out FriendSums sums)
    {
        Vector3 p = _members[member].Position;
        Vector256<float> px = Vector256.Create(p.x), py = Vector256.Create(p.y), pz = Vector256.Create(p.z);
        Vector256<float> limit = Vector256.Create(_friendLimit);
        Vector256<int> self = Vector256.Create(_members[member].NodeId);
        Vector256<int> lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        Vector256<int> count = Vector256<int>.Zero;
        Vector256<float> sx = Vector256<float>.Zero, sy = sx, sz = sx, svx = sx, svy = sx, svz = sx;
        Vector256<float> best = Vector256.Create(NearestLimit), bx = sx, by = sx, bz = sx;
        // The copies hold every slot plus a vector's width, so a load at any slot below the
        // member count stays inside them: loads without a bounds check each.
        ref float xs = ref MemoryMarshal.GetArrayDataReference(_x), ys = ref MemoryMarshal.GetArrayDataReference(_y);
        ref float zs = ref MemoryMarshal.GetArrayDataReference(_z), vxs = ref MemoryMarshal.GetArrayDataReference(_vx);
        ref float vys = ref MemoryMarshal.GetArrayDataReference(_vy), vzs = ref MemoryMarshal.GetArrayDataReference(_vz);
        ref int ids = ref MemoryMarshal.GetArrayDataReference(_nodeId);

        Span<int> starts = stackalloc int[9], ends = stackalloc int[9];
        int runs = Runs(member, starts, ends);
        for (int r = 0; r < runs; r++)
        {
            int end = ends[r];
            for (int s = starts[r]; s < end; s += Lanes)
            {
                nuint at = (nuint)s;
                Vector256<float> cx = Vector256.LoadUnsafe(ref xs, at), cy = Vector256.LoadUnsafe(ref ys, at), cz = Vector256.LoadUnsafe(ref zs, at);
                Vector256<float> dx = cx - px, dy = cy - py, dz = cz - pz;
                Vector256<float> squared = dx * dx + dy * dy + dz * dz;
                Vector256<int> inRun = Vector256.LessThan(lane, Vector256.Create(end - s));
                Vector256<int> notSelf = ~Vector256.Equals(Vector256.LoadUnsafe(ref ids, at), self);
                Vector256<float> friend = Vector256.LessThan(squared, limit) & (inRun & notSelf).AsSingle();
                count -= friend.AsInt32();
                sx += cx & friend;
                sy += cy & friend;
                sz += cz & friend;
                svx += Vector256.LoadUnsafe(ref vxs, at) & friend;
                svy += Vector256.LoadUnsafe(ref vys, at) & friend;
                svz += Vector256.LoadUnsafe(ref vzs, at) & friend;
                Vector256<float> nearer = Vector256.LessThan(squared, best) & friend;
                best = Vector256.ConditionalSelect(nearer, squared, best);
                bx = Vector256.ConditionalSelect(nearer, cx, bx);
                by = Vector256.ConditionalSelect(nearer, cy, by);
                bz = Vector256.ConditionalSelect(nearer, cz, bz);
            }
        }

        sums = new FriendSums
        {
            Count = Vector256.Sum(count),
            Positions = new Vector3(Vector256.Sum(sx), Vector256.Sum(sy), Vector256.Sum(sz)),
            Velocities = new Vector3(Vector256.Sum(svx), Vector256.Sum(svy), Vector256.Sum(svz)),
        };
        // The nearest over the lanes; of equally near ones the lowest lane, so runs repeat exactly.
        int pick = -1;
        float bestSquared = NearestLimit;
        for (int i = 0; i < Lanes; i++)
        {
            if (best.GetElement(i) < bestSquared)
            {
                bestSquared = best.GetElement(i);
                pick = i;
            }
        }
        if (pick < 0) return;
        sums.HasNearest = true;
        sums.Nearest = new Vector3(bx.GetElement(pick), by.GetElement(pick), bz.GetElement(pick));
        sums.NearestDistance = MathF.Sqrt(bestSquared);
    }
}
