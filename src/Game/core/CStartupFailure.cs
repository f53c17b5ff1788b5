/*
 * Builds a full-window canvas in code and reuses it for later failures. Show looks the node up by
 * name, builds it if none is found, then sets the message and the retry callback. Retry hides the
 * screen and runs that callback, which may call Show again when the start fails once more, as the
 * one from CMain does.
 */
using Engine;

/// <summary>
/// The screen a start that failed leaves up: what went wrong, and buttons to try again or quit,
/// so a failed start (a script past its budget, damaged content) never leaves a blank window.
/// </summary>
public sealed class CStartupFailure : Component
{
    public const string NodeName = "StartupFailure";

    private Text m_Message = null!;
    private Action? m_Retry;

    /// <summary>Shows the screen (or updates the one already up) with the reason; retry runs the start again.</summary>
    public static CStartupFailure Show(string reason, Action retry)
    {
        CStartupFailure screen = Node.FindByName(NodeName)?.GetComponent<CStartupFailure>() ?? Build();
        screen.Node.SetActive(true);
        screen.m_Message.Value = "The game could not start:\n" + reason;
        screen.m_Retry = retry;
        return screen;
    }

    public void Retry()
    {
        // Hidden before the callback runs: a retry that fails calls Show inside Invoke, and hiding
        // afterwards would cover up that new message.
        Node.SetActive(false);
        m_Retry?.Invoke();
    }

    public static void Quit() => Application.Quit();

    private static CStartupFailure Build()
    {
        var root = new Node(NodeName);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        Stretch(canvas.RectTransform);
        root.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.12f, 0.96f);
        CStartupFailure screen = root.AddComponent<CStartupFailure>();

        var message = new Node("Message", root);
        RectTransform box = message.AddComponent<RectTransform>();
        box.AnchorMin = new Vector2(0.1f, 0.35f);
        box.AnchorMax = new Vector2(0.9f, 0.85f);
        box.SizeDelta = Vector2.zero;
        screen.m_Message = message.AddComponent<Text>();
        screen.m_Message.FontSize = 24;
        // The reason is arbitrary exception text, so any tags in it are shown as written.
        screen.m_Message.RichText = false;
        screen.m_Message.Color = Color.white;

        AddButton(root, "Retry", new Vector2(-130f, 0f), screen.Retry);
        AddButton(root, "Quit", new Vector2(130f, 0f), Quit);
        return screen;
    }

    private static void AddButton(Node parent, string label, Vector2 offset, Action click)
    {
        var node = new Node(label, parent);
        RectTransform rect = node.AddComponent<RectTransform>();
        // Both anchors share one point, so SizeDelta is the button's full size. With offsets of
        // -130 and 130 and a width of 200, a gap of 60 stays between the two buttons.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.22f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = new Vector2(200f, 56f);
        Image face = node.AddComponent<Image>();
        face.Color = new Color(0.2f, 0.45f, 0.7f, 1f);
        Button button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => click());

        var caption = new Node("Text", node);
        Stretch(caption.AddComponent<RectTransform>());
        Text text = caption.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 26;
        text.Color = Color.white;
        // The caption covers the whole face, so it must let clicks through to the button.
        text.RaycastTarget = false;
    }

    private static void Stretch(RectTransform rect)
    {
        // Anchors on the parent's opposite corners with no extra size make the rect follow the
        // parent's size.
        rect.AnchorMin = Vector2.zero;
        rect.AnchorMax = Vector2.one;
        rect.SizeDelta = Vector2.zero;
    }
}
