/*
 * Times one engine frame of a fish school in two builds, YuQun with Yu components and NaiveSchool
 * with NaiveFish. Each benchmark's setup calls Build, which uses the same seeds and tuning for
 * both and records the start state; Frame restores that state and steps the runtime. In the naive
 * build each ticker ticks its fish and enlists the school, which NaiveSchoolStep then steps after
 * the updates.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Tests.Gameplay.School;

namespace Bench;

/// <summary>
/// One frame of the school's movement step against the plain per-fish registry walk, with fish
/// spread so each has about the given number of neighbours. Each frame starts from the same
/// placement so both sides measure the same school however many frames they run.
/// </summary>
[MemoryDiagnoser]
public class SchoolingBench
{
    private const float Dt = 0.02f;
    private const float FriendRadius = 2f;

    [Params(200, 1000, 2000)]
    public int FishCount;

    // 45 is the school scene's own density: its spacing within the friend radius.
    [Params(3, 9, 45)]
    public int Neighbours;

    private Runtime _runtime = null!;
    private Node[] _fish = [];
    private Rigidbody[] _bodies = [];
    private Vector3[] _startPositions = [];
    private Vector3[] _startVelocities = [];

    [GlobalSetup(Target = nameof(Naive))]
    public void SetupNaive() => Build(naive: true);

    [GlobalSetup(Target = nameof(School))]
    public void SetupSchool() => Build(naive: false);

    [Benchmark(Baseline = true)]
    public void Naive() => Frame();

    [Benchmark]
    public void School() => Frame();

    /// <summary>
    /// The restore loop is part of the measured time in both benchmarks, so it pulls their ratio
    /// towards one.
    /// </summary>
    private void Frame()
    {
        for (int i = 0; i < _fish.Length; i++)
        {
            _fish[i].Position = _startPositions[i];
            _bodies[i].Velocity = _startVelocities[i];
        }
        _runtime.Step(Dt);
    }

    private void Build(bool naive)
    {
        _runtime = new Runtime();
        Rand.InitState(1);
        var random = new System.Random(3);
        // Fish per unit of volume that puts Neighbours fish in a sphere of FriendRadius: 45 / 33.5
        // is about 1.34.
        float density = Neighbours / (4f / 3f * MathF.PI * FriendRadius * FriendRadius * FriendRadius);
        // Half the side of the cube that holds FishCount at that density: 1000 fish at 1.34 need a
        // volume of about 745, so a side of 9.06 and a half of 4.53. Fish near the faces have
        // fewer neighbours.
        float half = MathF.Cbrt(FishCount / density) / 2f;
        float Next() => (float)(random.NextDouble() * 2.0 - 1.0) * half;

        var anchor = new Node("Anchor");
        YuQun school = YuQun.GetInstant();
        school.yuqun.Clear();
        var naiveSchool = new NaiveSchool();
        Tune(school, naiveSchool, anchor);

        _fish = new Node[FishCount];
        _bodies = new Rigidbody[FishCount];
        _startPositions = new Vector3[FishCount];
        _startVelocities = new Vector3[FishCount];
        for (int i = 0; i < FishCount; i++)
        {
            // Both builds draw from Next in the same order, and neither branch below draws; a draw
            // in just one would give the two schools different placements.
            var node = new Node($"fish{i}") { Position = new Vector3(Next(), Next(), Next()) };
            Rigidbody body = node.AddComponent<Rigidbody>();
            // Measured is the steering alone: the body stays out of the physics world.
            body.Enabled = false;
            body.Velocity = new Vector3(Next(), Next(), Next()) * 0.05f;
            if (naive)
            {
                var f = new NaiveFish(node, naiveSchool) { cd = 1f };
                node.AddComponent<NaiveFishTicker>().fish = f;
                naiveSchool.AddFish(f, i);
            }
            else
            {
                node.AddComponent<Yu>().cd = 1f;
                school.AddFish(node, i);
            }
            _fish[i] = node;
            _bodies[i] = body;
            // Recorded before the waking step below, so that step cannot shift what Frame
            // restores.
            _startPositions[i] = node.Position;
            _startVelocities[i] = body.Velocity;
        }
        for (int i = 0; i < 3; i++) _ = new Node("food") { Tag = "Food", Position = new Vector3(Next(), Next(), Next()) };
        _ = new Node("shark") { Tag = "Enemy", Position = new Vector3(Next(), Next(), Next()) };
        // First frame wakes every component.
        _runtime.Step(Dt);
    }

    /// <summary>
    /// One assignment sets both schools, so a setting cannot differ between them. findFriendDis
    /// must stay FriendRadius, from which Build derives the density.
    /// </summary>
    private static void Tune(YuQun q, NaiveSchool n, Node anchor)
    {
        q.fishGroupObj = n.fishGroupObj = anchor;
        q.foodTag = n.foodTag = "Food";
        q.enemyTag = n.enemyTag = "Enemy";
        q.findFriendDis = n.findFriendDis = FriendRadius;
        q.keepFriendDis = n.keepFriendDis = 0.8f;
        q.predationDis = n.predationDis = 4f;
        q.escapeDis = n.escapeDis = 3f;
        q.predationWeight = n.predationWeight = 3f;
        q.escapeWeight = n.escapeWeight = 5f;
        q.keepCreaterWeight = n.keepCreaterWeight = 1f;
        q.toFriendsCenterWeight = n.toFriendsCenterWeight = 1f;
        q.keepFriendDisWeight = n.keepFriendDisWeight = 1.5f;
        q.keepFriendSpeedWeight = n.keepFriendSpeedWeight = 1f;
        q.randWeight = n.randWeight = 1f;
        q.maxSpeed = n.maxSpeed = 2f;
        q.maxTurnSpeed = n.maxTurnSpeed = 3f;
        q.maxAcceleration = n.maxAcceleration = 2f;
        q.minCD = n.minCD = 0.5f;
        q.maxCD = n.maxCD = 1.5f;
    }
}

public sealed class NaiveFishTicker : Component
{
    [NonSerialized] public NaiveFish? fish;

    protected internal override void Update()
    {
        if (fish is null) return;
        fish.Tick();
        Runtime.GetSystem<NaiveSchoolStep>().Schools.Add(fish.School);
    }
}

/// <summary>Steps the naive schools whose fish ticked, after the frame ticks, as the real school steps.</summary>
public sealed class NaiveSchoolStep : EngineSystem
{
    /// <summary>
    /// A set, so a school enlisted by many fish is held once and steps once per frame.
    /// </summary>
    public HashSet<NaiveSchool> Schools { get; } = [];

    protected internal override void OnAfterUpdate(float deltaTime)
    {
        foreach (NaiveSchool school in Schools) school.Step(deltaTime);
        // Emptied so that a school steps next frame only if one of its fish ticks again.
        Schools.Clear();
    }
}
