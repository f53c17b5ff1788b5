namespace Engine;

/// <summary>
/// How stored data names a node of its tree: child names from the tree's root joined by "/",
/// "." for the root itself; among siblings of one name, "name[k]" is the k-th (from 0).
/// </summary>
public static class NodePath
{
    public const string Root = ".";

    /// <summary>The node's path under the root, or null when it is not in that tree.</summary>
    public static string? Of(Node node, Node root)
    {
        var parts = new List<string>();
        for (Node? n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, root))
            {
                parts.Reverse();
                return parts.Count == 0 ? Root : string.Join('/', parts);
            }
            if (n.Parent is null) return null;
            int same = 0, index = 0;
            foreach (Node sibling in n.Parent.Children)
            {
                if (sibling.IsDestroyed || sibling.Name != n.Name) continue;
                if (ReferenceEquals(sibling, n)) index = same;
                same++;
            }
            parts.Add(same > 1 ? $"{n.Name}[{index}]" : n.Name);
        }
        return null;
    }

    /// <summary>Follows a path through a tree whose nodes give their children's names; null when a step is missing.</summary>
    public static T? Find<T>(T root, string path, Func<T, IEnumerable<(string Name, T Child)>> children) where T : class
    {
        if (path == Root) return root;
        T current = root;
        foreach (string part in path.Split('/'))
        {
            string name = part;
            int wanted = 0;
            int open = part.LastIndexOf('[');
            if (open > 0 && part.EndsWith(']') && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), out int k))
            {
                name = part[..open];
                wanted = k;
            }
            T? next = null;
            int seen = 0;
            foreach ((string childName, T child) in children(current))
            {
                if (childName != name) continue;
                if (seen++ == wanted) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }
}
