using Engine;

/// <summary>Base of the managers that live on their own node under the surviving "MgrRoot".</summary>
public class CMgrBase : Component
{
    private static readonly ScopeLocal<Node?> m_Root = new(static () => null);

    /// <summary>The root node of the managers, or null before the first manager exists.</summary>
    public static Node? Root => m_Root.Value;

    protected static T CreateNode<T>(string name) where T : Component, new()
    {
        Node? root = m_Root.Value;
        if (root is null || root.IsDestroyed)
        {
            m_Root.Value = root = new Node("MgrRoot");
            root.MarkSurviveSceneLoad();
        }
        var node = new Node(name);
        node.SetParent(root, worldPositionStays: true);
        return node.AddComponent<T>();
    }
}
