using Engine;

/// <summary>An invisible UI element that only takes touches: it has a rectangle for hit tests but builds nothing to draw.</summary>
public class CUICollider : Graphic
{
    private Node? m_CacheNode;
    private RectTransform? m_CacheTransform;

    public Node cacheNode
    {
        get
        {
            if (m_CacheNode is null || m_CacheNode.IsDestroyed) m_CacheNode = Node;
            return m_CacheNode;
        }
    }

    public RectTransform cacheTransform
    {
        get
        {
            if (m_CacheTransform is null || m_CacheTransform.IsDestroyed) m_CacheTransform = RectTransform;
            return m_CacheTransform;
        }
    }

    /// <summary>Builds nothing, so the element stays invisible while its rectangle still receives touches.</summary>
    public override void Rebuild(CanvasUpdate update)
    {
    }
}
