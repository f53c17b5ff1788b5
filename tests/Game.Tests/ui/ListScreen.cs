using Engine;

namespace Game.Tests.UI;

/// <summary>A list screen on a headless canvas, with a listener that records the list's calls.</summary>
internal sealed class ListScreen : IDisposable
{
    public readonly UiScreen Ui = new();
    public readonly MemoryLogSink Log = Engine.Log.Capture();
    public readonly ListRecorder Recorder = new();
    public readonly CUIList List;

    public ListScreen(CUIList.EDirection direction, Vector2 viewSize, Vector2 itemSize, Vector2 spacing = default, Action<CUIList>? configure = null)
    {
        List = CUIListLayout.Create(Ui.Canvas.Node, "list", direction, viewSize, itemSize, spacing);
        configure?.Invoke(List);
        Ui.Frame();
    }

    public ScrollRect Scroll => List.Node.Find("scv_view")!.GetComponent<ScrollRect>()!;
    public RectTransform Content => List.Node.Find("scv_view/scv_content")!.GetComponent<RectTransform>()!;
    public Node ContentNode => Content.Node;

    public void Init(int count) => List.InitWithListener(count, Recorder);

    /// <summary>Moves the content to a local position; the scroll view reports it in the next frame's late tick.</summary>
    public void ScrollTo(float x, float y)
    {
        Content.LocalPosition = new Vector3(x, y, 0f);
        Ui.Frame();
    }

    /// <summary>Shown positions in the map's order.</summary>
    public List<int> Shown() => List.activeList.Keys.ToList();

    public List<Node> Items() => ContentNode.Children.ToList();

    public void Dispose() => Log.Dispose();
}

internal sealed class ListRecorder : IUIListListening
{
    public readonly List<string> Calls = [];

    public void onItemShow(CUIList.Item item) => Calls.Add($"show {item.index}{(item.go.ActiveSelf ? " active" : "")}");
    public void onItemHide(CUIList.Item item) => Calls.Add($"hide {item.index}");
    public void onItemRefresh(CUIList.Item item) => Calls.Add("refresh");

    public List<string> Take()
    {
        List<string> calls = [.. Calls];
        Calls.Clear();
        return calls;
    }
}
