using System.Collections.Concurrent;
using Engine;
using Script;

/// <summary>
/// Script errors on screen, for whoever is making the game: every error a script raises in a
/// callback (frame ticks, events, timers, clicks) is listed over the game in its font, wrapped to
/// the window, the newest on top, with the script's position ("lua/NAME.lua:LINE") and traceback.
/// A repeated error moves to the top with a count instead of filling the list. The close button
/// empties the list. On with the setting "script_error_panel" (on under --watch, off for players).
/// </summary>
public sealed class CScriptErrorPanel : Component, IExceptionSink
{
    public const string NodeName = "ScriptErrors";

    // what fits above the game: the newest few, each cut to its first lines
    private const int MaxEntries = 4;
    private const int MaxLinesPerEntry = 10;
    private const int MaxCharsPerEntry = 1500;
    private const int FontSize = 16;
    private const float Margin = 10f;

    private static readonly ScopeLocal<CScriptErrorPanel?> s_Current = new(static () => null);

    private readonly ConcurrentQueue<string> m_Arrived = new();
    private readonly List<(string Text, int Count)> m_Entries = [];
    private Node? m_Panel;
    private Text? m_Text;
    private int m_ScreenHeight;

    /// <summary>The panel of this game, or null when it is off.</summary>
    public static CScriptErrorPanel? Current => s_Current.Value is { IsDestroyed: false } p ? p : null;

    /// <summary>Whether the setting asks for the panel; a value that is neither on nor off is an error.</summary>
    public static bool IsWanted(AppSettings settings) => GameSettings.ScriptErrorPanel.Read(settings);

    /// <summary>Puts the panel (hidden until an error comes) over every scene of the game.</summary>
    public static CScriptErrorPanel Install()
    {
        if (Current is { } existing) return existing;
        var node = new Node(NodeName);
        node.MarkSurviveSceneLoad();
        CScriptErrorPanel panel = node.AddComponent<CScriptErrorPanel>();
        panel.Build();
        s_Current.Value = panel;
        Log.AddExceptionSink(panel);
        return panel;
    }

    /// <summary>The text an error shows: a script's message and traceback; null for an error that did not come from a script.</summary>
    public static string? Describe(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is LuaException lua) return lua.Message;
        return null;
    }

    void IExceptionSink.Write(Exception e, string? context)
    {
        if (Describe(e) is { } text) m_Arrived.Enqueue(text);
    }

    /// <summary>Adds a message of the host's own (a reload that failed); safe from any thread.</summary>
    public void Show(string message) => m_Arrived.Enqueue(message);

    /// <summary>Empties the list and hides the panel.</summary>
    public void Clear()
    {
        m_Arrived.Clear();
        m_Entries.Clear();
        Refresh();
    }

    public IReadOnlyList<string> Entries => m_Entries.Select(e => e.Text).ToList();

    private void Build()
    {
        Canvas canvas = Node.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        canvas.RectTransform.Sync();

        m_Panel = new Node("Panel", Node);
        RectTransform area = m_Panel.AddComponent<RectTransform>();
        area.AnchorMin = new Vector2(0f, 1f);
        area.AnchorMax = new Vector2(1f, 1f);
        area.Pivot = new Vector2(0.5f, 1f);
        area.AnchoredPosition = new Vector2(0f, -Margin);
        m_Panel.AddComponent<Image>().Color = new Color(0.12f, 0.02f, 0.03f, 0.94f);
        m_Panel.AddComponent<RectMask>();

        var textNode = new Node("Text", m_Panel);
        RectTransform textArea = textNode.AddComponent<RectTransform>();
        textArea.AnchorMin = Vector2.zero;
        textArea.AnchorMax = Vector2.one;
        textArea.SizeDelta = Vector2.zero;
        textArea.OffsetMin = new Vector2(Margin, Margin);
        textArea.OffsetMax = new Vector2(-44f, -Margin);
        m_Text = textNode.AddComponent<Text>();
        m_Text.FontSize = FontSize;
        m_Text.Alignment = TextAnchor.UpperLeft;
        m_Text.Wrap = true;
        // error texts hold "<" and ">" of their own
        m_Text.RichText = false;
        m_Text.RaycastTarget = false;
        m_Text.Color = new Color(1f, 0.82f, 0.78f);

        var closeNode = new Node("Close", m_Panel);
        RectTransform closeArea = closeNode.AddComponent<RectTransform>();
        closeArea.AnchorMin = closeArea.AnchorMax = closeArea.Pivot = new Vector2(1f, 1f);
        closeArea.AnchoredPosition = new Vector2(-6f, -6f);
        closeArea.SizeDelta = new Vector2(32f, 32f);
        closeNode.AddComponent<Image>().Color = new Color(0.45f, 0.1f, 0.1f, 1f);
        closeNode.AddComponent<Button>().OnClick.AddListener(Clear);
        var crossNode = new Node("Label", closeNode);
        RectTransform crossArea = crossNode.AddComponent<RectTransform>();
        crossArea.AnchorMin = Vector2.zero;
        crossArea.AnchorMax = Vector2.one;
        crossArea.SizeDelta = Vector2.zero;
        Text cross = crossNode.AddComponent<Text>();
        cross.Value = "×";
        cross.FontSize = 22;
        cross.RaycastTarget = false;
        Refresh();
    }

    protected override void LateUpdate()
    {
        bool changed = false;
        while (m_Arrived.TryDequeue(out string? text))
        {
            Add(Shorten(text));
            changed = true;
        }
        if (changed || m_ScreenHeight != Screen.Height) Refresh();
    }

    private void Add(string text)
    {
        int count = 1;
        int at = m_Entries.FindIndex(e => e.Text == text);
        if (at >= 0)
        {
            count += m_Entries[at].Count;
            m_Entries.RemoveAt(at);
        }
        m_Entries.Insert(0, (text, count));
        if (m_Entries.Count > MaxEntries) m_Entries.RemoveRange(MaxEntries, m_Entries.Count - MaxEntries);
    }

    // an error's first lines, and of a message of any length (a script may raise a whole file) its start
    private static string Shorten(string text)
    {
        string[] lines = text.Split('\n');
        string kept = lines.Length <= MaxLinesPerEntry ? text : string.Join('\n', lines.Take(MaxLinesPerEntry)) + "\n\t...";
        return kept.Length <= MaxCharsPerEntry ? kept : kept[..MaxCharsPerEntry] + " ...";
    }

    private void Refresh()
    {
        if (m_Panel is null || m_Text is null) return;
        m_ScreenHeight = Screen.Height;
        m_Panel.SetActive(m_Entries.Count > 0);
        m_Text.Value = string.Join("\n\n", m_Entries.Select(e => e.Count > 1 ? $"{e.Text}\n(× {e.Count})" : e.Text)).Replace("\t", "    ");
        RectTransform area = m_Panel.GetComponent<RectTransform>()!;
        // as tall as the text wraps to (estimated from the font's average glyph width), at most the
        // top part of the window, so the game stays in sight below it
        float textWidth = Math.Max(1f, Screen.Width - 2f * Margin - Margin - 44f);
        int perLine = Math.Max(1, (int)(textWidth / (FontSize * 0.55f)));
        int lines = m_Text.Value.Split('\n').Sum(l => 1 + l.Length / perLine);
        float height = lines * FontSize * 1.25f + 2f * Margin;
        area.SizeDelta = new Vector2(-2f * Margin, MathF.Round(Math.Clamp(height, 48f, Screen.Height * 0.45f)));
    }

    protected override void OnDestroy()
    {
        Log.RemoveExceptionSink(this);
        if (ReferenceEquals(s_Current.Value, this)) s_Current.Value = null;
    }
}
