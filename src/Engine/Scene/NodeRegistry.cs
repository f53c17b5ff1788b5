namespace Engine;

/// <summary>Indexes of live nodes kept up to date as nodes are created, retagged and destroyed.</summary>
public sealed class NodeRegistry
{
    private readonly Dictionary<string, List<Node>> _byTag = new(StringComparer.Ordinal);

    /// <summary>The node indexes of the current runtime.</summary>
    public static NodeRegistry Current => Runtime.Current.Nodes;

    /// <summary>Changes whenever any node's placement changes, so a cache of world positions can tell it is stale.</summary>
    public int TransformVersion { get; private set; }

    internal void OnTransformChanged() => TransformVersion++;

    internal void OnCreated(Node node)
    {
        if (node.Tag != Node.Untagged) Index(node.Tag).Add(node);
    }

    internal void OnTagChanged(Node node, string oldTag)
    {
        if (oldTag != Node.Untagged && _byTag.TryGetValue(oldTag, out List<Node>? list)) list.Remove(node);
        if (node.Tag != Node.Untagged && !node.IsDestroyed) Index(node.Tag).Add(node);
    }

    internal void OnDestroyed(Node node)
    {
        if (node.Tag != Node.Untagged && _byTag.TryGetValue(node.Tag, out List<Node>? list)) list.Remove(node);
    }

    private List<Node> Index(string tag)
    {
        if (!_byTag.TryGetValue(tag, out List<Node>? list))
        {
            list = [];
            _byTag[tag] = list;
        }
        return list;
    }

    /// <summary>Appends the active, live nodes with the tag to results, in tagging order; allocates nothing.</summary>
    public void FindWithTag(string tag, List<Node> results)
    {
        if (!_byTag.TryGetValue(tag, out List<Node>? list)) return;
        foreach (Node n in list)
        {
            if (n.ActiveInHierarchy && !n.IsDestroyed) results.Add(n);
        }
    }

    /// <summary>
    /// The live index of the tag, in tagging order. It still holds inactive nodes (and destroyed
    /// ones until they leave at the end of the frame): check each as <see cref="FindWithTag"/> does.
    /// The same list is returned for the tag every time, so a caller may keep it.
    /// </summary>
    public IReadOnlyList<Node> Tagged(string tag) => Index(tag);

    public Node? FirstWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out List<Node>? list)) return null;
        foreach (Node n in list)
        {
            if (n.ActiveInHierarchy && !n.IsDestroyed) return n;
        }
        return null;
    }
}
