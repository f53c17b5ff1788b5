namespace Engine;

/// <summary>Lays a part of the UI out now rather than before the next pointer events or drawing.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Places every rect transform under the root (the root included) by its anchors and anchored
    /// position, so node positions read right after a change of size, anchors or parent are the
    /// laid-out ones.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        RectTransform? parent = layoutRoot.ParentRect;
        Lay(layoutRoot.Node, parent is not null, parent?.Rect ?? default);
    }

    private static void Lay(Node node, bool hasParentRect, Rect parentRect)
    {
        if (node.IsDestroyed) return;
        RectTransform? rt = node.GetComponent<RectTransform>();
        Rect rect = rt is null ? default : rt.Layout(hasParentRect, parentRect);
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Lay(children[i], rt is not null, rect);
    }
}
