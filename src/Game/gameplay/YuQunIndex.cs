using System.Numerics;
using Engine;
using Vector3 = Engine.Vector3;

/// <summary>
/// World positions of the school's members in registry order, laid out for a vector scan. It is
/// taken again whenever the registry or any node's placement changed since, so a search finds
/// exactly the fish, in exactly the order, that enumerating the registry would.
/// </summary>
internal sealed class YuQunIndex
{
    private static readonly int Lanes = Vector<float>.Count;

    // A candidate is kept for the exact distance test when its squared distance is under the
    // squared radius with this much room, so rounding in the vector step can never drop a fish.
    private const float PrefilterSlack = 1.0001f;

    private readonly HashSet<Node> _memberNodes = [];
    private Yu[] _fish = [];
    private Node[] _nodes = [];
    private float[] _x = [], _y = [], _z = [];
    private int _count;
    private Runtime? _runtime;
    private Dictionary<int, Yu>? _map;
    private int _mapCount = -1;
    private int _registryVersion = -1;
    private int _transformVersion;
    private bool _membersNested;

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
        Rebuild(map);
    }

    /// <summary>
    /// A member turning only changes where its descendants are; unless a member hangs below
    /// another, the positions stay valid and need not be taken again.
    /// </summary>
    public void NoteMemberTurned(Node member, int versionBefore)
    {
        if (_membersNested || _runtime != member.Runtime || versionBefore != _transformVersion) return;
        if (!_memberNodes.Contains(member)) return;
        _transformVersion = _runtime.Nodes.TransformVersion;
    }

    /// <summary>Appends every member other than <paramref name="self"/> closer to p than radius, in registry order.</summary>
    public void FindWithin(Node self, Vector3 p, float radius, List<Yu> results)
    {
        // Nothing is strictly closer than a radius that is not positive.
        if (!(radius > 0f)) return;
        float r = radius * PrefilterSlack;
        var limit = new Vector<float>(r * r);
        var px = new Vector<float>(p.x);
        var py = new Vector<float>(p.y);
        var pz = new Vector<float>(p.z);
        float[] xs = _x, ys = _y, zs = _z;
        for (int i = 0; i < _count; i += Lanes)
        {
            Vector<float> dx = new Vector<float>(xs, i) - px;
            Vector<float> dy = new Vector<float>(ys, i) - py;
            Vector<float> dz = new Vector<float>(zs, i) - pz;
            Vector<int> near = Vector.LessThan(dx * dx + dy * dy + dz * dz, limit);
            if (near == Vector<int>.Zero) continue;
            for (int k = 0; k < Lanes; k++)
            {
                if (near[k] == 0) continue;
                int j = i + k;
                if (_nodes[j] == self) continue;
                if (Vector3.Distance(new Vector3(xs[j], ys[j], zs[j]), p) < radius) results.Add(_fish[j]);
            }
        }
    }

    private void Rebuild(Dictionary<int, Yu> map)
    {
        int padded = (map.Count + Lanes - 1) / Lanes * Lanes;
        if (_x.Length < padded)
        {
            int capacity = Math.Max(padded, _x.Length * 2);
            _fish = new Yu[capacity];
            _nodes = new Node[capacity];
            _x = new float[capacity];
            _y = new float[capacity];
            _z = new float[capacity];
        }

        _memberNodes.Clear();
        int n = 0;
        foreach (Yu fish in map.Values)
        {
            if (fish is null) continue;
            Vector3 pos = fish.Node.Position;
            _fish[n] = fish;
            _nodes[n] = fish.Node;
            _x[n] = pos.x;
            _y[n] = pos.y;
            _z[n] = pos.z;
            _memberNodes.Add(fish.Node);
            n++;
        }
        // NaN never compares as near, so the tail of the last vector drops out by itself.
        for (int i = n; i < _x.Length; i++)
        {
            _x[i] = _y[i] = _z[i] = float.NaN;
            _fish[i] = null!;
            _nodes[i] = null!;
        }
        _count = n;

        _membersNested = false;
        for (int i = 0; i < n && !_membersNested; i++)
        {
            for (Node? up = _nodes[i].Parent; up is not null; up = up.Parent)
            {
                if (_memberNodes.Contains(up)) { _membersNested = true; break; }
            }
        }
    }
}
