namespace Engine;

/// <summary>Fades and blocks a whole UI subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Groups above this one no longer count for the subtree.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Whether groups allow interaction with a node: none of the enabled groups on it or above forbids it.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            foreach (Component c in n.ComponentList)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
