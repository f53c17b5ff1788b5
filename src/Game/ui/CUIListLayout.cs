using Engine;

/// <summary>
/// Builds a list screen with the layout <see cref="CUIList"/> expects: the view ("scv_view") centred on
/// its pivot, the content ("scv_content") anchored on the view's leading edge (top for a vertical list,
/// left for a horizontal one) with its pivot on that edge and the view's width or height across, and the
/// inactive template ("pfb_item") pivoted at its centre. The view takes the drags (an image that draws
/// nothing but is hit) and clips the items.
/// </summary>
public static class CUIListLayout
{
    public static CUIList Create(Node parent, string name, CUIList.EDirection direction, Vector2 viewSize, Vector2 itemSize, Vector2 spacing = default)
    {
        var root = new Node(name, parent);
        RectTransform rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = viewSize;

        var view = new Node(CUIList.ViewName, root);
        RectTransform viewRect = view.AddComponent<RectTransform>();
        viewRect.Pivot = new Vector2(0.5f, 0.5f);
        viewRect.SizeDelta = viewSize;
        view.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        view.AddComponent<RectMask>();

        var content = new Node(CUIList.ContentName, view);
        RectTransform contentRect = content.AddComponent<RectTransform>();
        if (direction == CUIList.EDirection.Vertical)
        {
            contentRect.AnchorMin = new Vector2(0f, 1f);
            contentRect.AnchorMax = new Vector2(1f, 1f);
            contentRect.Pivot = new Vector2(0.5f, 1f);
        }
        else
        {
            contentRect.AnchorMin = new Vector2(0f, 0f);
            contentRect.AnchorMax = new Vector2(0f, 1f);
            contentRect.Pivot = new Vector2(0f, 0.5f);
        }
        contentRect.SizeDelta = Vector2.zero;
        contentRect.AnchoredPosition = Vector2.zero;

        var template = new Node(CUIList.TemplateName, view);
        RectTransform templateRect = template.AddComponent<RectTransform>();
        templateRect.Pivot = new Vector2(0.5f, 0.5f);
        templateRect.SizeDelta = itemSize;
        template.SetActive(false);

        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Horizontal = direction == CUIList.EDirection.Horizontal;
        scroll.Vertical = direction == CUIList.EDirection.Vertical;

        CUIList list = root.AddComponent<CUIList>();
        list.direction = direction;
        list.spacing = spacing;
        return list;
    }

    /// <summary>The template of a list built here (or laid out the same way), to give the items their look.</summary>
    public static Node? Template(CUIList list) => list.Node.Find(CUIList.ViewName + "/" + CUIList.TemplateName);
}
