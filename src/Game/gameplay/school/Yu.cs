using Engine;

/// <summary>
/// A schooling fish: sums its steering velocities, scales and clamps them, and turns its body's
/// velocity toward the result at a bounded rate, facing where it swims. Its frame tick only puts
/// it on the school's list for the frame; the school steps every listed fish at once after
/// the frame ticks (<see cref="YuQunStep"/>).
/// </summary>
public class Yu : Component
{
    // The wander countdown runs in fixed steps per call, whatever the frame time.
    private const float WanderStep = 0.02f;
    private const float NeighbourSearchStart = 999f;

    // scratch buffer, one per thread: schools of other engine scopes may steer at the same time
    [ThreadStatic] private static TagTargets? s_Targets;

    private YuQun? yuqun;
    private Rigidbody? rb;
    public float cd;
    public float t;
    public float maxSpeed;
    private Vector3 randVelocity;
    private Vector3 curVelocity;
    private bool isGroupMove;
    private YuQunStep? step;

    // Where the school's neighbour index last placed this fish.
    internal int IndexStamp;
    internal int IndexSlot;

    internal Vector3 RandVelocity => randVelocity;
    internal Vector3 CurVelocity => curVelocity;
    internal bool IsGroupMove => isGroupMove;
    internal Rigidbody? Body => rb;

    internal YuQun School => yuqun ??= YuQun.GetInstant();

    protected override void Start()
    {
        yuqun = YuQun.GetInstant();
        rb = GetComponent<Rigidbody>();
        step = Runtime.GetSystem<YuQunStep>();
        yuqun.Index.Forget();
        if (rb is null) return;
        rb.UseGravity = false;
        rb.IsKinematic = false;
    }

    protected override void Update()
    {
        if (!isGroupMove) return;
        if (rb is null) throw new InvalidOperationException($"fish \"{Name}\" has no rigid body");
        if (School.fishGroupObj is null) throw new InvalidOperationException("the school has no fishGroupObj");
        (step ??= Runtime.GetSystem<YuQunStep>()).Enlist(this);
    }

    /// <summary>What the school's step worked out for this fish.</summary>
    internal void TakeStep(float limit, Vector3 desired)
    {
        maxSpeed = limit;
        curVelocity = desired;
    }

    public void Compute() => Compute(Node.Position);

    private void Compute(Vector3 p)
    {
        YuQun q = School;
        RandomVelocity();
        q.Index.Refresh(q);
        FriendSums sums = q.Index.SumsFor(this, p, q.findFriendDis);
        Vector3 anchor = AnchorPosition(q);
        curVelocity = new SchoolRules(q).Desired(p, anchor, sums, PredationVelocity(p), EscapeVelocity(p), randVelocity, q.maxSpeed);
    }

    public void SetIsGroupMove(bool status)
    {
        isGroupMove = status;
        if (status) return;
        // Stopped before its first frame, the fish has not looked its body up yet.
        Rigidbody? body = rb ?? GetComponent<Rigidbody>();
        if (body is null) return;
        body.Velocity = Vector3.zero;
        School.Index.NoteVelocity(this, Vector3.zero);
    }

    internal void MarkGroupMove() => isGroupMove = true;

    public void RandomVelocity()
    {
        if (CountDownWander()) DrawWander();
    }

    /// <summary>The wander countdown's fixed step; true when it ran out and a new wander is due.</summary>
    internal bool CountDownWander()
    {
        t -= WanderStep;
        return !(t > 0f);
    }

    /// <summary>The next interval and a new wander velocity, from the one random sequence.</summary>
    internal void DrawWander()
    {
        YuQun q = School;
        t = cd;
        cd = Rand.Range(q.minCD, q.maxCD);
        float x = Rand.Range(-1f, 1f);
        float y = Rand.Range(-1f, 1f);
        float z = Rand.Range(-1f, 1f);
        randVelocity = new Vector3(x, y, z).normalized * q.randWeight;
    }

    /// <summary>The neighbours as a new list, for scripts.</summary>
    public List<Yu> GetFriends()
    {
        var friends = new List<Yu>();
        YuQun q = School;
        q.Index.Refresh(q);
        q.Index.FindWithin(this, q.findFriendDis, friends);
        return friends;
    }

    public Vector3 PredationVelocity() => PredationVelocity(Node.Position);

    private Vector3 PredationVelocity(Vector3 p)
    {
        YuQun q = School;
        return new SchoolRules(q).Hunt(p, Targets(q.foodTag));
    }

    public Vector3 EscapeVelocity() => EscapeVelocity(Node.Position);

    private Vector3 EscapeVelocity(Vector3 p)
    {
        YuQun q = School;
        return new SchoolRules(q).Flee(p, Targets(q.enemyTag));
    }

    // Where the tag's nodes are now; an empty tag switches the term off.
    private ReadOnlySpan<Vector3> Targets(string tag)
    {
        TagTargets targets = s_Targets ??= new TagTargets();
        targets.Take(string.IsNullOrEmpty(tag) ? null : School.Index.Tagged(tag));
        return targets.Positions;
    }

    public Vector3 KeepFriendsVelocity(List<Yu> friends) => new SchoolRules(School).Align(Gather(Node.Position, friends));

    public Vector3 KeepCreaterDisVelocity() => new SchoolRules(School).Anchor(Node.Position, AnchorPosition(School));

    public Vector3 ToCenterVelocity(List<Yu> friends)
    {
        Vector3 p = Node.Position;
        return new SchoolRules(School).ToCenter(p, Gather(p, friends));
    }

    public Vector3 KeepFriendsDisVelocity(List<Yu> friends)
    {
        Vector3 p = Node.Position;
        return new SchoolRules(School).Spacing(p, Gather(p, friends));
    }

    public Vector3 ClampVelocity(Vector3 velocity) => SchoolRules.Clamp(velocity, School.maxSpeed);

    private static Vector3 AnchorPosition(YuQun q) =>
        (q.fishGroupObj ?? throw new InvalidOperationException("the school has no fishGroupObj")).Position;

    /// <summary>What the three neighbour terms read, in one walk over a script's list of friends in its order.</summary>
    private static FriendSums Gather(Vector3 p, List<Yu> friends)
    {
        int count = friends.Count;
        Vector3 velocities = Vector3.zero, positions = Vector3.zero, nearest = default;
        float best = NeighbourSearchStart;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            Yu friend = friends[i];
            if (friend.rb is Rigidbody body) velocities += body.Velocity;
            Vector3 pos = friend.Node.Position;
            positions += pos;
            float dist = Vector3.Distance(pos, p);
            if (dist < best)
            {
                best = dist;
                nearest = pos;
                found = true;
            }
        }
        return new FriendSums
        {
            Count = count, Velocities = velocities, Positions = positions,
            HasNearest = found, Nearest = nearest, NearestDistance = best,
        };
    }
}
