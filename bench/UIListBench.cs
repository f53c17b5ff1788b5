using BenchmarkDotNet.Attributes;
using Engine;
using Script;

namespace Bench;

/// <summary>
/// A vertical list of 100,000 entries (view 500 high, items 100 high) scrolled 37 units per frame, as a
/// whole engine frame (layout, draw list, scroll view, list refresh). Baseline: the same scroll view with
/// one node per entry, which is what the recycling list replaces. The list's listener is native and does
/// nothing, so the figures are the list's own, outside any Lua call; the Lua variant has a Lua screen table
/// as listener, and the looping variant also snaps and scales. Each list operation is 1,000 frames.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
public class UIListBench
{
    public const int Entries = 100_000;
    public const float Step = 37f;
    private const int Frames = 1_000;

    private sealed class Silent : IUIListListening
    {
        public int Shows, Hides;
        public void onItemShow(CUIList.Item item) => Shows++;
        public void onItemHide(CUIList.Item item) => Hides++;
        public void onItemRefresh(CUIList.Item item) { }
    }

    private sealed class Screen1
    {
        public Runtime Runtime = null!;
        public RectTransform Content = null!;
        public float Direction = 1f;
        public float Top, Bottom;

        public void Frame()
        {
            Vector3 p = Content.LocalPosition;
            float y = p.y + Step * Direction;
            if (y > Bottom || y < Top)
            {
                Direction = -Direction;
                y = p.y + Step * Direction;
            }
            Content.LocalPosition = new Vector3(p.x, y, 0f);
            Runtime.Step(1f / 60f);
        }
    }

    private Screen1 _list = null!, _allNodes = null!;
    private CUIList _component = null!;
    private readonly Silent _listener = new();
    private LuaEnv? _lua;

    [GlobalSetup(Target = nameof(OneNodePerEntry))]
    public void SetupAllNodes() => _allNodes = Build(out _component, recycling: false);

    [GlobalSetup(Target = nameof(RecyclingList))]
    public void SetupList() => _list = Build(out _component, recycling: true);

    [GlobalSetup(Target = nameof(LoopingSnappingScalingList))]
    public void SetupLoopingList() => _list = Build(out _component, recycling: true, configure: l =>
    {
        l.isLoop = true;
        l.isAdsorb = true;
        l.isScale = true;
        l.adsorbRange = 150f;
        l.adsorbSize = new Vector2(0.3f, 0.3f);
    });

    [GlobalSetup(Target = nameof(RecyclingListLuaListener))]
    public void SetupLuaList()
    {
        _lua = new LuaEnv(CLuaBindings.Set);
        _lua.DoString("""
            shows, hides = 0, 0
            screen = {}
            screen.this = screen
            function screen:onItemShow(item) shows = shows + 1 end
            function screen:onItemHide(item) hides = hides + 1 end
            """);
        _list = Build(out _component, recycling: true, lua: _lua.GetGlobal<LuaTable>("screen"));
    }

    // One runtime per process: BenchmarkDotNet runs each benchmark in its own.
    private Screen1 Build(out CUIList list, bool recycling, Action<CUIList>? configure = null, LuaTable? lua = null)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var runtime = new Runtime();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        list = CUIListLayout.Create(canvas.Node, "list", CUIList.EDirection.Vertical, new Vector2(400, 500), new Vector2(400, 100));
        Node template = CUIListLayout.Template(list)!;
        template.AddComponent<Image>();
        RectTransform content = list.Node.Find("scv_view/scv_content")!.GetComponent<RectTransform>()!;
        configure?.Invoke(list);
        if (lua is not null)
        {
            list.Init(Entries, lua);
        }
        else if (recycling)
        {
            list.InitWithListener(Entries, _listener);
        }
        else
        {
            list.Enabled = false;
            list.SetRectTransformSize(content, new Vector2(400, Entries * 100f));
            for (int i = 0; i < Entries; i++)
            {
                Node item = Node.Instantiate(template, content.Node);
                item.SetActive(true);
                item.GetComponent<RectTransform>()!.LocalPosition = new Vector3(0, -(50 + 100 * i), 0);
            }
        }
        for (int i = 0; i < 3; i++) runtime.Step(1f / 60f);
        float top = content.LocalPosition.y;
        return new Screen1 { Runtime = runtime, Content = content, Top = top, Bottom = top + 20_000f };
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1)]
    public void OneNodePerEntry() => _allNodes.Frame();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RecyclingList()
    {
        for (int i = 0; i < Frames; i++) _list.Frame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void LoopingSnappingScalingList()
    {
        for (int i = 0; i < Frames; i++) _list.Frame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RecyclingListLuaListener()
    {
        for (int i = 0; i < Frames; i++) _list.Frame();
    }

    [GlobalCleanup(Targets = [nameof(RecyclingList), nameof(LoopingSnappingScalingList), nameof(RecyclingListLuaListener)])]
    public void Report()
    {
        // window of 5 positions: the pool may hold at most window + 2 nodes
        int shows = _lua?.GetGlobal<int>("shows") ?? _listener.Shows, hides = _lua?.GetGlobal<int>("hides") ?? _listener.Hides;
        Console.WriteLine($"// UIList: item nodes created {_component.itemCount} (window 5), shows {shows}, hides {hides}");
        if (_component.itemCount > 7) throw new InvalidOperationException($"the list made {_component.itemCount} item nodes");
        _lua?.Dispose();
    }
}
