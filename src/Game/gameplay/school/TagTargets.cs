using Engine;

/// <summary>
/// Where the active, live nodes of a tag are, in tagging order, taken into a buffer that only
/// grows: a frame's targets read by every fish (on any thread) without touching a node.
/// </summary>
internal sealed class TagTargets
{
    private Vector3[] _positions = [];
    private int _count;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>Takes the positions of the index's nodes that are active and not destroyed; none for no index.</summary>
    public void Take(IReadOnlyList<Node>? tagged)
    {
        _count = 0;
        if (tagged is null) return;
        int n = tagged.Count;
        if (_positions.Length < n) _positions = new Vector3[Math.Max(n, _positions.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            Node node = tagged[i];
            if (node.ActiveInHierarchy && !node.IsDestroyed) _positions[_count++] = node.Position;
        }
    }
}
