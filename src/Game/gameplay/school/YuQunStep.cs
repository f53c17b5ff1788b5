using Engine;

/// <summary>
/// The school's movement step for one runtime. Each moving fish's frame tick puts it on this
/// frame's list (so the engine still decides, as for any component, which fish tick: active,
/// enabled, started, its scene not paused), and after the frame ticks every listed fish is stepped
/// at once. All of them read the same snapshot, taken as the step begins: the positions, the body
/// velocities, the food and the enemies, so the work can be spread over the cores and gives the
/// same result however it is spread. Two passes run in slices: the first reads each fish's
/// starting state, the second steers and turns it and sets its body's velocity. Between them, on
/// the main thread and in tick order, runs what is shared: the speed limit (each fish lowers or
/// resets it in turn) and the wander draws (one random sequence). The nodes' rotations are written
/// last, on the main thread. Physics moves the bodies by their velocities as before (free bodies:
/// where a fish is, is always its node's position).
/// </summary>
internal sealed class YuQunStep : EngineSystem, ISlicedWork
{
    private const float AnchorSlowRadius = 5f;
    private const float FarSpeedLimit = 2f;
    private const float NearSpeedLimit = 1f;

    /// <summary>What one listed fish starts its step from and what the step worked out for it.</summary>
    private struct Entry
    {
        public bool Moves;
        public bool Draws;
        public bool Turned;
        public int Slot;
        public float AnchorDistance;
        public float Limit;
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Wander;
        public Vector3 Desired;
        public Vector3 NewVelocity;
        public Quaternion Rotation;
    }

    private Yu[] _fish = [];
    private Entry[] _entries = [];
    private int _count;

    // What the slices read, set on the main thread before they run.
    private readonly TagTargets _food = new();
    private readonly TagTargets _enemies = new();
    private YuQunIndex? _index;
    private SchoolRules _rules;
    private Vector3 _anchor;
    private float _dt;
    private bool _friends;
    // Which of the two passes RunSlice runs: the fish's starting state, or their steering.
    private bool _starting;

    /// <summary>The threads the pass is spread over.</summary>
    internal SliceWorkers Workers { get; set; } = SliceWorkers.Shared;

    /// <summary>Fish per slice of the pass; a school no larger runs on the main thread alone.</summary>
    internal int SliceSize { get; set; } = 256;

    /// <summary>Puts a fish on this frame's list; its frame tick calls this, once a frame.</summary>
    internal void Enlist(Yu fish)
    {
        if (_count == _fish.Length)
        {
            int capacity = Math.Max(64, _fish.Length * 2);
            Array.Resize(ref _fish, capacity);
            Array.Resize(ref _entries, capacity);
        }
        _fish[_count++] = fish;
    }

    protected override void OnAfterUpdate(float deltaTime)
    {
        if (_count == 0) return;
        try
        {
            Step(deltaTime);
        }
        finally
        {
            // The list is the frame's: fish that leave are not held on to.
            Array.Clear(_fish, 0, _count);
            _count = 0;
            _index = null;
        }
    }

    private void Step(float dt)
    {
        YuQun q = YuQun.GetInstant();
        // A tick later in the frame may have taken the anchor away after the fish listed themselves.
        Node anchor = q.fishGroupObj ?? throw new InvalidOperationException("the school has no fishGroupObj");
        YuQunIndex index = q.Index;
        index.Refresh(q);
        float radius = q.findFriendDis;
        _friends = radius > 0f && index.Count > 0;
        if (_friends) index.PrepareGrid(radius);
        _index = index;
        _rules = new SchoolRules(q);
        _anchor = anchor.Position;
        _dt = dt;
        _food.Take(string.IsNullOrEmpty(q.foodTag) ? null : index.Tagged(q.foodTag));
        _enemies.Take(string.IsNullOrEmpty(q.enemyTag) ? null : index.Tagged(q.enemyTag));

        _starting = true;
        Spread();
        InTickOrder(q);
        _starting = false;
        Spread();
        WriteBack(index);
    }

    private void Spread()
    {
        if (_count > SliceSize) Workers.Run(this, _count, SliceSize);
        else RunSlice(0, _count);
    }

    public void RunSlice(int start, int end)
    {
        if (_starting) Begin(start, end);
        else Steer(start, end);
    }

    // Which fish still move and where each starts; reads the fish, writes only their entries and
    // their own wander countdowns.
    private void Begin(int start, int end)
    {
        YuQunIndex index = _index!;
        for (int k = start; k < end; k++)
        {
            Yu fish = _fish[k];
            ref Entry e = ref _entries[k];
            Rigidbody? body = fish.Body;
            // Removed, destroyed or switched off by a tick after its own this frame: not stepped.
            e.Moves = fish.IsGroupMove && fish.IsActiveAndEnabled && body is not null;
            if (!e.Moves) continue;
            e.Slot = index.SlotOf(fish);
            e.Velocity = body!.Velocity;
            e.Draws = fish.CountDownWander();
            e.Wander = fish.RandVelocity;
            // a fish outside the snapshot reads its node on the main thread
            if (e.Slot < 0) continue;
            e.Position = index.PositionAt(e.Slot);
            e.AnchorDistance = Vector3.Distance(_anchor, e.Position);
        }
    }

    // In tick order, on the main thread: the shared speed limit, lowered or reset by each fish in
    // turn, and the wander draws from the one random sequence.
    private void InTickOrder(YuQun q)
    {
        for (int k = 0; k < _count; k++)
        {
            ref Entry e = ref _entries[k];
            if (!e.Moves) continue;
            Yu fish = _fish[k];
            if (e.Slot < 0)
            {
                e.Position = fish.Node.Position;
                e.AnchorDistance = Vector3.Distance(_anchor, e.Position);
            }
            if (e.AnchorDistance > AnchorSlowRadius) q.maxSpeed = FarSpeedLimit;
            else if (q.maxSpeed - _dt > NearSpeedLimit) q.maxSpeed -= _dt;
            else q.maxSpeed = NearSpeedLimit;
            e.Limit = q.maxSpeed;
            if (!e.Draws) continue;
            fish.DrawWander();
            e.Wander = fish.RandVelocity;
        }
    }

    // The steering and the turn: reads the snapshot, writes only the fish's entries, their own
    // fields and their bodies' velocities.
    private void Steer(int start, int end)
    {
        YuQunIndex index = _index!;
        ReadOnlySpan<Vector3> food = _food.Positions, enemies = _enemies.Positions;
        for (int k = start; k < end; k++)
        {
            ref Entry e = ref _entries[k];
            if (!e.Moves) continue;
            FriendSums sums = default;
            if (_friends) index.GatherPrepared(e.Slot, e.Position, _fish[k].Node, out sums);
            e.Desired = _rules.Desired(e.Position, _anchor, sums, _rules.Hunt(e.Position, food), _rules.Flee(e.Position, enemies), e.Wander, e.Limit);
            e.NewVelocity = _rules.Turn(e.Velocity, e.Desired, _dt);
            // The fish's and its body's own fields: nothing else reads them during the pass.
            Yu fish = _fish[k];
            fish.TakeStep(e.Limit, e.Desired);
            fish.Body!.Velocity = e.NewVelocity;
            // A fish at rest keeps its facing rather than snapping to the world axes.
            e.Turned = e.NewVelocity.sqrMagnitude > 0f;
            if (e.Turned) e.Rotation = Quaternion.LookRotation(e.NewVelocity, Vector3.up);
        }
    }

    // The nodes' rotations, on the main thread (a transform write is not for other threads).
    private void WriteBack(YuQunIndex index)
    {
        NodeRegistry nodes = Runtime.Nodes;
        int before = nodes.TransformVersion;
        bool onlyMembers = true;
        for (int k = 0; k < _count; k++)
        {
            ref Entry e = ref _entries[k];
            if (!e.Moves || !e.Turned) continue;
            _fish[k].Node.Rotation = e.Rotation;
            onlyMembers &= e.Slot >= 0;
        }
        index.NoteTurned(nodes, before, onlyMembers);
        // queries later in the frame (a script's Compute, GetFriends) see the new velocities
        index.ForgetVelocities();
    }
}
