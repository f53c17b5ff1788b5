using Engine;

/// <summary>
/// Fades the image, the text and the canvas group of a node, whichever it has, to one opacity. Only the
/// last kind's tween is tracked. A node with none of them waits the fade's duration instead, so a tree
/// keeps its timing whether or not the node can fade.
/// </summary>
public class CAlphaAction : CTweenAction<CAlphaAction>
{
    private float m_Alpha;
    private Tween m_AlphaAnim;

    protected override Tween Handle { get => m_AlphaAnim; set => m_AlphaAnim = value; }

    public static CAlphaAction Allocate(Node? go, float alpha, float time)
    {
        CAlphaAction action = Take(go, time);
        action.m_Alpha = alpha;
        return action;
    }

    protected override Tween StartTween(Node target)
    {
        Tween tracked = Tween.None;
        if (target.GetComponent<Image>() is { } image) tracked = Tweens.Fade(image, m_Alpha, m_Time);
        if (target.GetComponent<Text>() is { } text) tracked = Tweens.Fade(text, m_Alpha, m_Time);
        if (target.GetComponent<CanvasGroup>() is { } group) tracked = Tweens.Fade(group, m_Alpha, m_Time);
        if (tracked == Tween.None) tracked = Tweens.Timer(m_Time).SetTarget(target);
        return tracked;
    }
}
