/*
 * Builds one canvas tree and the runtime that drives it, then times several ways to ask what lies
 * under a point, and the stepping of a frame. Setup fills the fields the benchmarks read. The ray
 * casts share one fixed point, while the frame benchmark gets its pointer from the mouse source.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One pointer ray cast against 2,000 UI graphics (40 panels of 50 images), against a naive baseline
/// that asks every graphic's rect transform for a screen-to-local conversion; and a whole frame of
/// the event system with a moving mouse (layout, draw list, ray cast, enter/exit).
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBench
{
    public const int Panels = 40, PerPanel = 50;

    private sealed class MovingMouse : IInputSource
    {
        public int Frame;

        public void Sample(InputState state, int frame)
        {
            Frame++;
            // Counts by its own Frame, so x stays within 100 to 699 and y within 100 to 499: Frame
            // 650 gives (150, 350).
            state.SetMousePosition(new Vector2(100f + Frame % 600, 100f + Frame % 400));
        }
    }

    private Runtime _runtime = null!;
    private CanvasSystem _canvases = null!;
    private Graphic[] _graphics = null!;
    /// <summary>
    /// Capacity exceeds the 2,000 graphics, so one result per graphic fits without growing the
    /// list.
    /// </summary>
    private readonly List<RaycastResult> _results = new(2_100);
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        _runtime = new Runtime();
        _runtime.AddInputSource(new MovingMouse());
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var graphics = new List<Graphic>();
        for (int p = 0; p < Panels; p++)
        {
            var panel = new Node("panel" + p, canvas);
            RectTransform prt = panel.AddComponent<RectTransform>();
            // Eight panels to a row: p = 9 is column 1 of row 1, at (-450, -180).
            prt.AnchoredPosition = new Vector2(-600f + p % 8 * 150f, -300f + p / 8 * 120f);
            prt.SizeDelta = new Vector2(140f, 110f);
            for (int i = 0; i < PerPanel; i++)
            {
                var n = new Node("img" + i, panel);
                RectTransform rt = n.AddComponent<RectTransform>();
                // Ten images to a row: i = 23 is column 3 of row 2, at (-21, -10).
                rt.AnchoredPosition = new Vector2(-60f + i % 10 * 13f, -50f + i / 10 * 20f);
                rt.SizeDelta = new Vector2(12f, 18f);
                graphics.Add(n.AddComponent<Image>());
            }
        }
        _graphics = graphics.ToArray();
        // Frames run here keep first-frame work out of the measurements.
        for (int i = 0; i < 3; i++) _runtime.Step(1f / 60f);
        _canvases = _runtime.GetSystem<CanvasSystem>();
        _point = new Vector2(3f, 5f); // between the panels: every graphic is tested, none is hit
    }

    [Benchmark(Baseline = true)]
    public int NaiveRaycast()
    {
        int hits = 0;
        // The hit count is returned so that the loop's work has a used result.
        for (int i = _graphics.Length - 1; i >= 0; i--)
        {
            Graphic g = _graphics[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (!g.RectTransform.ContainsScreenPoint(_point, null)) continue;
            if (g is IRaycastFilter f && !f.IsRaycastLocationValid(_point, null)) continue;
            hits++;
        }
        return hits;
    }

    [Benchmark]
    public bool RaycastTop() => _canvases.RaycastTop(_point).IsValid;

    [Benchmark]
    public int RaycastAll()
    {
        _canvases.Raycast(_point, _results);
        return _results.Count;
    }

    [Benchmark]
    public void EventSystemFrame() => _runtime.Step(1f / 60f);
}
