using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A warm Allocate/Recycle pair on the shared plain pool and on a scene object pool, against
/// making the object anew each time (a new plain object; a clone destroyed at once).
/// </summary>
[MemoryDiagnoser]
public class ResourcesPoolBench
{
    public sealed class Pooled : IPoolable
    {
        public bool isRecycle { get; set; }
        public int Value;
        public void OnRecycle() => Value = 0;
    }

    private Runtime _runtime = null!;
    private CDefaultPool<Pooled> _pool = null!;
    private CSceneObjectPool _scenePool = null!;
    private Node _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _pool = CDefaultPool<Pooled>.Instance;
        _pool.Init(5, 5);
        _template = new Node("Bubble");
        new Node("Shine", _template);
        _template.SetActive(false);
        _scenePool = CSceneObjectPoolMgr.Instance.CreateSceneObjectPool(_template, "bench", 10, 2);
        for (int i = 0; i < 4; i++) ScenePoolPair(); // lists reach their working size
    }

    [Benchmark(Baseline = true)]
    public Pooled NewObject() => new() { Value = 1 };

    [Benchmark]
    public Pooled DefaultPoolPair()
    {
        Pooled p = _pool.Allocate();
        p.Value = 1;
        _pool.Recycle(p);
        return p;
    }

    [Benchmark]
    public Node ScenePoolPair()
    {
        Node n = _scenePool.Allocate();
        _scenePool.Recycle(n);
        return n;
    }

    [Benchmark]
    public Node CloneAndDestroy()
    {
        Node n = Node.Instantiate(_template);
        n.Destroy();
        _runtime.FlushDestroys();
        return n;
    }
}
