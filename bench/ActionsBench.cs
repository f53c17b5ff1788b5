/*
 * Setup builds the runtime, a driver component whose Update advances the action manager, and one
 * node per tree, then fills the arrays the baseline works on. ActionFrame measures Frame: one
 * engine step, then a scan of the roots that starts a new tree in each slot whose root was
 * recycled. PlainArrays touches only its own arrays, so the two benchmarks share the tree count,
 * time step and durations but no running state.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 1,000 running action trees (a sequence of a move, a delay and a fade), each restarted from the pools
/// as soon as it finishes, advanced by one engine frame; against a hand-written state machine over plain
/// arrays doing the same timing and arithmetic. Starts are spread over one tree's length so that no more
/// trees finish in a frame than the pools keep (five per class). Figures are per tree.
/// </summary>
[MemoryDiagnoser]
public class ActionsBench
{
    public const int Trees = 1_000;
    private const float Dt = 1f / 60f;
    private const float MoveTime = 1.5f, DelayTime = 1f, FadeTime = 1f;

    public sealed class Driver : Component
    {
        /// <summary>
        /// Frame calls only the runtime's step, so the trees advance through this Update.
        /// </summary>
        protected internal override void Update() => CActionMgr.Instance.Update();
    }

    private Runtime _runtime = null!;
    private Node[] _nodes = null!;
    /// <summary>
    /// A slot is null from the moment Frame sees its root recycled until Start fills it again;
    /// MeasureTreeLength waits for that null.
    /// </summary>
    private CSequenceContainer?[] _roots = null!;
    private int[] _runs = null!;
    private bool _restart;

    // The baseline's state: stage 0 move, 1 delay, 2 fade; per-stage timer; values.
    private int[] _stage = null!;
    private float[] _timer = null!;
    private Vector3[] _from = null!, _to = null!, _position = null!;
    private float[] _alphaFrom = null!, _alphaTo = null!, _alpha = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        CActionMgr.Instance.Init();
        new Node("driver").AddComponent<Driver>();
        _nodes = new Node[Trees];
        _roots = new CSequenceContainer?[Trees];
        _runs = new int[Trees];
        for (int i = 0; i < Trees; i++)
        {
            _nodes[i] = new Node("n" + i);
            _nodes[i].AddComponent<Image>();
        }

        // Must run before _restart is set: with restarts on, Frame would refill slot 0 at once and
        // the measuring loop would never end.
        int length = MeasureTreeLength();
        _restart = true;
        for (int frame = 0; frame < length; frame++)
        {
            // Starts every length-th tree: with a length of 250, frame 0 starts trees 0, 250, 500
            // and 750, and frame 1 starts 1, 251, 501 and 751.
            for (int i = frame; i < Trees; i += length) Start(i);
            Frame();
        }
        for (int i = 0; i < 3 * length; i++) Frame(); // pools and tween arrays at their steady size
        int before = _runs.Sum();
        for (int i = 0; i < length + 1; i++) Frame();
        // Compares sums, so it requires one restart per tree on average over length + 1 frames,
        // not one in each slot.
        if (_runs.Sum() - before < Trees) throw new InvalidOperationException("the trees stopped restarting");

        _stage = new int[Trees];
        _timer = new float[Trees];
        _from = new Vector3[Trees];
        _to = new Vector3[Trees];
        _position = new Vector3[Trees];
        _alphaFrom = new float[Trees];
        _alphaTo = new float[Trees];
        _alpha = new float[Trees];
        for (int i = 0; i < Trees; i++)
        {
            _to[i] = new Vector3(1f, 0f, 0f);
            _timer[i] = i % length * Dt;
        }
    }

    private int MeasureTreeLength()
    {
        Start(0);
        int frames = 0;
        while (_roots[0] is not null) { Frame(); frames++; }
        return frames;
    }

    private void Start(int i)
    {
        // The run's parity picks both targets: run 1 passes 1 and run 2 passes 0, so consecutive
        // runs do not ask for the same values.
        int run = ++_runs[i];
        Node node = _nodes[i];
        _roots[i] = CSequenceContainer.Allocate()
            .Append(CMoveAction.Allocate(node, new Vector3(run & 1, 0f, 0f), MoveTime))
            .Append(CDelayAction.Allocate(DelayTime))
            .Append(CAlphaAction.Allocate(node, run & 1, FadeTime));
        CActionMgr.Instance.RunAction(_roots[i]!);
    }

    private void Frame()
    {
        _runtime.Step(Dt);
        for (int i = 0; i < Trees; i++)
        {
            CSequenceContainer? root = _roots[i];
            if (root is null || !root.isRecycle) continue;
            _roots[i] = null;
            if (_restart) Start(i);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Trees)]
    public void PlainArrays()
    {
        for (int i = 0; i < Trees; i++)
        {
            float t = _timer[i] += Dt;
            switch (_stage[i])
            {
                case 0:
                    {
                        float p = MathF.Min(1f, t / MoveTime);
                        // Quadratic ease-out: p = 0.5 gives 1 - 0.5 * 0.5 = 0.75, and p = 1 gives
                        // exactly 1, so the move lands on its target.
                        _position[i] = _from[i] + (_to[i] - _from[i]) * (1f - (1f - p) * (1f - p));
                        if (p >= 1f) { _stage[i] = 1; _timer[i] = 0f; }
                        break;
                    }
                case 1:
                    if (t >= DelayTime) { _stage[i] = 2; _timer[i] = 0f; _alphaFrom[i] = _alpha[i]; }
                    break;
                default:
                    {
                        float p = MathF.Min(1f, t / FadeTime);
                        _alpha[i] = _alphaFrom[i] + (_alphaTo[i] - _alphaFrom[i]) * (1f - (1f - p) * (1f - p));
                        if (p >= 1f)
                        {
                            // Back to the move with its ends swapped and the fade target flipped
                            // between 0 and 1, so the cycle repeats without allocating.
                            _stage[i] = 0;
                            _timer[i] = 0f;
                            (_from[i], _to[i]) = (_to[i], _from[i]);
                            _alphaTo[i] = 1f - _alphaTo[i];
                        }
                        break;
                    }
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Trees)]
    public void ActionFrame() => Frame();
}
