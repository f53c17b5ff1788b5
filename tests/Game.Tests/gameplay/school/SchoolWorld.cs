using Engine;

namespace Game.Tests.Gameplay.School;

/// <summary>The school's tuning, applied alike to the real school and to the naive one.</summary>
public sealed record SchoolTuning
{
    public float FindFriendDis = 2f, KeepFriendDis = 0.8f, PredationDis = 4f, EscapeDis = 3f;
    public float PredationWeight = 3f, EscapeWeight = 5f, KeepCreaterWeight = 1f, ToFriendsCenterWeight = 1f;
    public float KeepFriendDisWeight = 1.5f, KeepFriendSpeedWeight = 1f, RandWeight = 1f;
    /// <summary>
    /// MaxSpeed is only the starting limit, because a running school changes its own maxSpeed.
    /// MinCD and MaxCD bound the drawn wander interval, so setting them equal fixes it.
    /// </summary>
    public float MaxSpeed = 2f, MaxTurnSpeed = 3f, MaxAcceleration = 2f, MinCD = 0.5f, MaxCD = 1.5f;
    public string FoodTag = "Food", EnemyTag = "Enemy";

    public YuQun ApplyToSchool(Node anchor)
    {
        // GetInstant takes no arguments, so a school obtained here may already hold fish. Clearing
        // yuqun and rewriting the tuned fields, including the maxSpeed that ticking changes, gives
        // the caller a fresh start.
        YuQun q = YuQun.GetInstant();
        q.yuqun.Clear();
        q.fishGroupObj = anchor;
        q.foodTag = FoodTag; q.enemyTag = EnemyTag;
        q.findFriendDis = FindFriendDis; q.keepFriendDis = KeepFriendDis; q.predationDis = PredationDis; q.escapeDis = EscapeDis;
        q.predationWeight = PredationWeight; q.escapeWeight = EscapeWeight; q.keepCreaterWeight = KeepCreaterWeight;
        q.toFriendsCenterWeight = ToFriendsCenterWeight; q.keepFriendDisWeight = KeepFriendDisWeight;
        q.keepFriendSpeedWeight = KeepFriendSpeedWeight; q.randWeight = RandWeight; q.maxSpeed = MaxSpeed;
        q.maxTurnSpeed = MaxTurnSpeed; q.maxAcceleration = MaxAcceleration; q.minCD = MinCD; q.maxCD = MaxCD;
        return q;
    }

    public NaiveSchool ApplyToNaive(Node anchor) => new()
    {
        fishGroupObj = anchor,
        foodTag = FoodTag, enemyTag = EnemyTag,
        findFriendDis = FindFriendDis, keepFriendDis = KeepFriendDis, predationDis = PredationDis, escapeDis = EscapeDis,
        predationWeight = PredationWeight, escapeWeight = EscapeWeight, keepCreaterWeight = KeepCreaterWeight,
        toFriendsCenterWeight = ToFriendsCenterWeight, keepFriendDisWeight = KeepFriendDisWeight,
        keepFriendSpeedWeight = KeepFriendSpeedWeight, randWeight = RandWeight, maxSpeed = MaxSpeed,
        maxTurnSpeed = MaxTurnSpeed, maxAcceleration = MaxAcceleration, minCD = MinCD, maxCD = MaxCD,
    };
}

/// <summary>A headless world with an anchor, fish scattered around it, food and enemies; physics moves the bodies.</summary>
public sealed class SchoolWorld
{
    public required Runtime Runtime { get; init; }
    public required Node Anchor { get; init; }
    public required List<Node> Fish { get; init; }
    public required List<Node> Food { get; init; }
    public required List<Node> Enemies { get; init; }
    /// <summary>
    /// Build sets exactly one of School and Naive. The members below test School and otherwise use
    /// Naive without a null check.
    /// </summary>
    public YuQun? School { get; init; }
    public NaiveSchool? Naive { get; init; }

    /// <summary>
    /// Equal arguments give both kinds of world the same layout, since the random draws do not
    /// depend on naive. nestEvery must be 0 or at least 2: with 4, fish 3 rides on fish 2 and fish
    /// 7 on fish 6, while 1 would look for a carrier before fish 0.
    /// </summary>
    public static SchoolWorld Build(bool naive, SchoolTuning tuning, int fishCount, float spread, int seed = 7, int food = 2, int enemies = 1, int nudgeAfter = -1, int nestEvery = 0)
    {
        var runtime = new Runtime();
        var random = new System.Random(seed);
        // Maps a draw from 0 to 1 onto -spread to spread: 0.75 with a spread of 6 gives 3. Adding
        // or reordering calls shifts the later placements.
        float Next() => (float)(random.NextDouble() * 2.0 - 1.0) * spread;

        var anchor = new Node("Anchor") { Position = new Vector3(0.5f, 0f, -0.25f) };
        YuQun? school = naive ? null : tuning.ApplyToSchool(anchor);
        NaiveSchool? naiveSchool = naive ? tuning.ApplyToNaive(anchor) : null;

        var fish = new List<Node>();
        for (int i = 0; i < fishCount; i++)
        {
            var node = new Node($"fish{i}") { Position = new Vector3(Next(), Next() * 0.5f, Next()) };
            // Some fish ride on another, so turning one moves the other.
            if (nestEvery > 0 && i % nestEvery == nestEvery - 1) node.SetParent(fish[i - 1]);
            Rigidbody body = node.AddComponent<Rigidbody>();
            // As the fish's own first frame would set it, so both schools start alike.
            body.UseGravity = false;
            body.Velocity = new Vector3(Next(), Next(), Next()) * 0.1f;
            // Drawn before the branch so that both kinds of fish use up the same random numbers:
            // cd falls between 0.5 and 1.5, t between 0 and 1.
            float cd = 0.5f + (float)random.NextDouble(), t = (float)random.NextDouble();
            if (naive)
            {
                var f = new NaiveFish(node, naiveSchool!) { cd = cd, t = t };
                node.AddComponent<NaiveFishTicker>().fish = f;
                // Ids start at 100, so the fish at index 3 is registered as 103. The other branch
                // must use the same ids for membership changes to hit the same fish.
                naiveSchool!.AddFish(f, 100 + i);
            }
            else
            {
                Yu f = node.AddComponent<Yu>();
                f.cd = cd; f.t = t;
                school!.AddFish(node, 100 + i);
            }
            // Added before the nudger is made, which reads fish[0] even when nudgeAfter is 0.
            fish.Add(node);
            // Something ticking between the fish that moves one of them mid-frame.
            if (i == nudgeAfter) new Node("nudger").AddComponent<Nudger>().target = fish[0];
        }

        var foodNodes = new List<Node>();
        // The tags here are literals, so a tuning that names another tag leaves these nodes in
        // place but unmatched.
        for (int i = 0; i < food; i++) foodNodes.Add(new Node($"food{i}") { Tag = "Food", Position = new Vector3(Next(), 0f, Next()) });
        var enemyNodes = new List<Node>();
        for (int i = 0; i < enemies; i++) enemyNodes.Add(new Node($"enemy{i}") { Tag = "Enemy", Position = new Vector3(Next(), 0f, Next()) });

        return new SchoolWorld
        {
            Runtime = runtime, Anchor = anchor, Fish = fish, Food = foodNodes, Enemies = enemyNodes,
            School = school, Naive = naiveSchool,
        };
    }

    public void AddFish(Node node, int id)
    {
        // A naive world accepts only nodes that already carry a NaiveFishTicker with its fish set,
        // as Build makes them.
        if (School is not null) School.AddFish(node, id);
        else Naive!.AddFish(node.GetComponent<NaiveFishTicker>()!.fish!, id);
    }

    /// <summary>
    /// Ends the membership only. The node stays in Fish, so indexes used by Velocity, Capture and
    /// Load do not shift.
    /// </summary>
    public void RemoveFish(int id)
    {
        if (School is not null) School.RemoveFish(id);
        else Naive!.RemoveFish(id);
    }

    /// <summary>One frame with its own random seed, then the food circles.</summary>
    public void Frame(int frame, float dt)
    {
        // Seeding by frame number makes the random draws independent of earlier frames, so a
        // loaded world can repeat frame 40 with the draws the other world had.
        Rand.InitState(1000 + frame);
        Runtime.Step(dt);
        foreach (Node f in Food) f.Position += new Vector3(MathF.Cos(frame * 0.05f), 0f, MathF.Sin(frame * 0.05f)) * dt;
    }

    /// <summary>
    /// Takes an index into Fish, not a registration id.
    /// </summary>
    public Vector3 Velocity(int fish) => Fish[fish].GetComponent<Rigidbody>()!.Velocity;

    public float SpeedLimit => School?.maxSpeed ?? Naive!.maxSpeed;

    /// <summary>Everything a frame of the school starts from: placements, velocities, wander states, the speed limit.</summary>
    public SchoolState Capture() => new(
        [.. Fish.Select(f => f.Position)], [.. Fish.Select(f => f.Rotation)], [.. Enumerable.Range(0, Fish.Count).Select(Velocity)],
        [.. Fish.Select(Wander)], SpeedLimit);

    /// <summary>Puts a naive world's fish into a captured state, so its next frame starts where the other world's did.</summary>
    public void Load(SchoolState state)
    {
        // The limit drifts as fish tick, so it has to be restored along with the fish.
        Naive!.maxSpeed = state.SpeedLimit;
        for (int i = 0; i < Fish.Count; i++)
        {
            // in order, so a fish riding on another is placed after its carrier
            Fish[i].SetPositionAndRotation(state.Positions[i], state.Rotations[i]);
            Fish[i].GetComponent<Rigidbody>()!.Velocity = state.Velocities[i];
            NaiveFish fish = Fish[i].GetComponent<NaiveFishTicker>()!.fish!;
            (fish.t, fish.cd, fish.randVelocity) = state.Wander[i];
        }
    }

    private static (float T, float Cd, Vector3 Wander) Wander(Node node)
    {
        if (node.GetComponent<Yu>() is Yu yu) return (yu.t, yu.cd, yu.RandVelocity);
        NaiveFish fish = node.GetComponent<NaiveFishTicker>()!.fish!;
        return (fish.t, fish.cd, fish.randVelocity);
    }
}

/// <summary>
/// The arrays run parallel, indexed as in SchoolWorld.Fish. Record equality compares arrays by
/// reference, so compare their elements instead.
/// </summary>
public sealed record SchoolState(
    Vector3[] Positions, Quaternion[] Rotations, Vector3[] Velocities, (float T, float Cd, Vector3 Wander)[] Wander, float SpeedLimit);
/// <summary>Moves its target a little every frame tick, as a script might.</summary>
public sealed class Nudger : Component
{
    public Node? target;

    protected override void Update()
    {
        // A fixed offset per tick, not scaled by the frame time.
        if (target is not null) target.Position += new Vector3(0.03f, 0f, -0.02f);
    }
}

public sealed class NaiveFishTicker : Component
{
    [NonSerialized] public NaiveFish? fish;

    protected override void Update()
    {
        if (fish is null) return;
        fish.Tick();
        Runtime.GetSystem<NaiveSchoolStep>().Schools.Add(fish.School);
    }
}

/// <summary>Steps the naive schools whose fish ticked, after the frame ticks, as the real school steps.</summary>
public sealed class NaiveSchoolStep : EngineSystem
{
    public HashSet<NaiveSchool> Schools { get; } = [];

    protected override void OnAfterUpdate(float deltaTime)
    {
        foreach (NaiveSchool school in Schools) school.Step(deltaTime);
        Schools.Clear();
    }
}
