using Engine;

/// <summary>Base of the managers that live on their own node under the surviving "MgrRoot".</summary>
public class CMgrBase : Component
{
    protected static Node? m_Root;

    /// <summary>The root node of the managers, or null before the first manager exists.</summary>
    public static Node? Root => m_Root;

    protected static T CreateNode<T>(string name) where T : Component, new()
    {
        if (m_Root is null || m_Root.IsDestroyed)
        {
            m_Root = new Node("MgrRoot");
            m_Root.MarkSurviveSceneLoad();
        }
        var node = new Node(name);
        node.SetParent(m_Root, worldPositionStays: true);
        return node.AddComponent<T>();
    }
}
