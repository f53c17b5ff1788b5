using Engine;

/// <summary>
/// The school's movement step for one runtime. Each moving fish's frame tick puts it on this
/// frame's list (so the engine still decides, as for any component, which fish tick: active,
/// enabled, started, its scene not paused), and after the frame ticks every listed fish is stepped
/// in one pass. All of them read the same snapshot, taken as the step begins: the positions, the
/// body velocities, the food and the enemies, so the pass can be spread over the cores and gives
/// the same result however it is spread. What must stay in tick order stays so and runs first on
/// the main thread: the shared speed limit (each fish lowers or resets it in turn) and the wander
/// draws (one random sequence). Each slice sets its fish's body velocities; the nodes' rotations
/// are written afterwards, on the main thread. Physics moves the bodies by those velocities as
/// before (free bodies: the position a fish has is always its node's).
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
        public bool Turned;
        public int Slot;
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

        Prepare(q);
        if (_count > SliceSize) Workers.Run(this, _count, SliceSize);
        else RunSlice(0, _count);
        WriteBack(index);
    }

    // In tick order: which fish still move, where each starts, the speed limit and the wander draws.
    private void Prepare(YuQun q)
    {
        YuQunIndex index = _index!;
        for (int k = 0; k < _count; k++)
        {
            Yu fish = _fish[k];
            ref Entry e = ref _entries[k];
            Rigidbody? body = fish.Body;
            // Removed, destroyed or switched off by a tick after its own this frame: not stepped.
            e.Moves = fish.IsGroupMove && fish.IsActiveAndEnabled && body is not null;
            if (!e.Moves) continue;
            e.Slot = index.SlotOf(fish);
            e.Position = e.Slot >= 0 ? index.PositionAt(e.Slot) : fish.Node.Position;
            float d = Vector3.Distance(_anchor, e.Position);
            if (d > AnchorSlowRadius) q.maxSpeed = FarSpeedLimit;
            else if (q.maxSpeed - _dt > NearSpeedLimit) q.maxSpeed -= _dt;
            else q.maxSpeed = NearSpeedLimit;
            e.Limit = q.maxSpeed;
            fish.RandomVelocity();
            e.Wander = fish.RandVelocity;
            e.Velocity = body!.Velocity;
        }
    }

    /// <summary>The steering and the turn of the listed fish in [start, end): reads the snapshot, writes only their entries.</summary>
    public void RunSlice(int start, int end)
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
