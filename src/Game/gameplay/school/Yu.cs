using Engine;

/// <summary>
/// A schooling fish: sums its steering velocities, scales and clamps them, and turns its body's
/// velocity toward the result at a bounded rate, facing where it swims.
/// </summary>
public class Yu : Component
{
    // The wander countdown runs in fixed steps per call, whatever the frame time.
    private const float WanderStep = 0.02f;
    private const float AnchorSlowRadius = 5f;
    private const float FarSpeedLimit = 2f;
    private const float NearSpeedLimit = 1f;
    private const float TagSearchStart = 9999f;
    private const float NeighbourSearchStart = 999f;

    // Shared by every fish: ticks run one at a time on the main thread.
    // scratch list, one per thread: schools of other engine scopes may steer at the same time
    [ThreadStatic] private static List<Yu>? s_Friends;

    private YuQun? yuqun;
    private Rigidbody? rb;
    public float cd;
    public float t;
    public float maxSpeed;
    private Vector3 randVelocity;
    private Vector3 curVelocity;
    private bool isGroupMove;

    // Where the school's neighbour index last placed this fish.
    internal int IndexStamp;
    internal int IndexSlot;

    internal Vector3 RandVelocity => randVelocity;
    internal Vector3 CurVelocity => curVelocity;
    internal bool IsGroupMove => isGroupMove;
    internal Rigidbody? Body => rb;

    private YuQun School => yuqun ??= YuQun.GetInstant();

    protected override void Start()
    {
        yuqun = YuQun.GetInstant();
        rb = GetComponent<Rigidbody>();
        yuqun.Index.Forget();
        if (rb is null) return;
        rb.UseGravity = false;
        rb.IsKinematic = false;
    }

    protected override void Update()
    {
        if (!isGroupMove) return;
        YuQun q = School;
        Rigidbody body = rb ?? throw new InvalidOperationException($"fish \"{Name}\" has no rigid body");
        Node anchor = q.fishGroupObj ?? throw new InvalidOperationException("the school has no fishGroupObj");
        float dt = Time.DeltaTime;

        // Nothing in the step moves the fish before it turns, so its position is read once.
        Vector3 p = Node.Position;
        float d = Vector3.Distance(anchor.Position, p);
        if (d > AnchorSlowRadius) q.maxSpeed = FarSpeedLimit;
        else if (q.maxSpeed - dt > NearSpeedLimit) q.maxSpeed -= dt;
        else q.maxSpeed = NearSpeedLimit;
        maxSpeed = q.maxSpeed;

        Compute(p);

        Vector3 velocity = Vector3.RotateTowards(body.Velocity, curVelocity, q.maxTurnSpeed * dt, q.maxAcceleration * dt);
        body.Velocity = velocity;
        q.Index.NoteVelocity(this, velocity);
        // A fish at rest keeps its facing rather than snapping to the world axes.
        if (velocity.sqrMagnitude > 0f)
        {
            int before = Runtime.Nodes.TransformVersion;
            Node.Rotation = Quaternion.LookRotation(velocity, Vector3.up);
            q.Index.NoteMemberTurned(this, before);
        }
    }

    public void Compute() => Compute(Node.Position);

    private void Compute(Vector3 p)
    {
        YuQun q = School;
        RandomVelocity();
        q.Index.Refresh(q);
        if (!q.Index.TryGather(this, q.findFriendDis, out FriendSums sums))
        {
            List<Yu> friends = s_Friends ??= [];
            friends.Clear();
            FindFriends(friends);
            sums = Gather(p, friends);
            friends.Clear();
        }
        Vector3 v = PredationVelocity(p) + EscapeVelocity(p) + KeepFriendsVelocity(sums) + KeepCreaterDisVelocity(p)
            + ToCenterVelocity(p, sums) + KeepFriendsDisVelocity(p, sums) + randVelocity;

        // No speed allowed means no movement, not a division by zero.
        curVelocity = q.maxSpeed > 0f ? ClampVelocity(v / (q.maxSpeed * 7f)) : Vector3.zero;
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
        YuQun q = School;
        t -= WanderStep;
        if (t > 0f) return;
        t = cd;
        cd = Rand.Range(q.minCD, q.maxCD);
        float x = Rand.Range(-1f, 1f);
        float y = Rand.Range(-1f, 1f);
        float z = Rand.Range(-1f, 1f);
        randVelocity = new Vector3(x, y, z).normalized * q.randWeight;
    }

    /// <summary>The neighbours as a new list, for scripts; the movement step reuses one buffer.</summary>
    public List<Yu> GetFriends()
    {
        var friends = new List<Yu>();
        FindFriends(friends);
        return friends;
    }

    private void FindFriends(List<Yu> results)
    {
        YuQun q = School;
        q.Index.Refresh(q);
        q.Index.FindWithin(this, q.findFriendDis, results);
    }

    public Vector3 PredationVelocity() => PredationVelocity(Node.Position);

    private Vector3 PredationVelocity(Vector3 p)
    {
        YuQun q = School;
        if (!NearestTagged(p, q.foodTag, q.predationDis, out Vector3 food, out float s)) return Vector3.zero;
        return (food - p).normalized * s * s * q.predationWeight;
    }

    public Vector3 EscapeVelocity() => EscapeVelocity(Node.Position);

    private Vector3 EscapeVelocity(Vector3 p)
    {
        YuQun q = School;
        if (!NearestTagged(p, q.enemyTag, q.escapeDis, out Vector3 enemy, out float s)) return Vector3.zero;
        return (p - enemy).normalized * s * s * q.escapeWeight;
    }

    // The nearest active node with the tag, and 1.5 x its closeness within the radius (0 outside it).
    private bool NearestTagged(Vector3 p, string tag, float radius, out Vector3 target, out float s)
    {
        target = default;
        s = 0f;
        // An empty tag switches the term off; so does a radius that is not positive (it would divide by zero).
        if (string.IsNullOrEmpty(tag) || !(radius > 0f)) return false;
        IReadOnlyList<Node> tagged = School.Index.Tagged(tag);
        float best = TagSearchStart;
        bool found = false;
        for (int i = 0, count = tagged.Count; i < count; i++)
        {
            Node node = tagged[i];
            if (!node.ActiveInHierarchy || node.IsDestroyed) continue;
            Vector3 pos = node.Position;
            float dist = Vector3.Distance(pos, p);
            if (dist < best)
            {
                best = dist;
                target = pos;
                found = true;
            }
        }
        if (!found) return false;
        s = 1.5f * Mathf.Clamp((radius - best) / radius, 0f, 1f);
        return true;
    }

    public Vector3 KeepFriendsVelocity(List<Yu> friends) => KeepFriendsVelocity(Gather(Node.Position, friends));

    private Vector3 KeepFriendsVelocity(in FriendSums friends)
    {
        int count = friends.Count;
        if (count == 0) return Vector3.zero;
        return (friends.Velocities / count).normalized * School.keepFriendSpeedWeight;
    }

    public Vector3 KeepCreaterDisVelocity() => KeepCreaterDisVelocity(Node.Position);

    private Vector3 KeepCreaterDisVelocity(Vector3 p)
    {
        YuQun q = School;
        Node anchor = q.fishGroupObj ?? throw new InvalidOperationException("the school has no fishGroupObj");
        return (anchor.Position - p) * 0.1f * q.keepCreaterWeight;
    }

    public Vector3 ToCenterVelocity(List<Yu> friends)
    {
        Vector3 p = Node.Position;
        return ToCenterVelocity(p, Gather(p, friends));
    }

    private Vector3 ToCenterVelocity(Vector3 p, in FriendSums friends)
    {
        int count = friends.Count;
        if (count == 0) return Vector3.zero;
        return (friends.Positions / count - p).normalized * School.toFriendsCenterWeight;
    }

    public Vector3 KeepFriendsDisVelocity(List<Yu> friends)
    {
        Vector3 p = Node.Position;
        return KeepFriendsDisVelocity(p, Gather(p, friends));
    }

    private Vector3 KeepFriendsDisVelocity(Vector3 p, in FriendSums friends)
    {
        if (!friends.HasNearest) return Vector3.zero;
        YuQun q = School;
        float best = friends.NearestDistance;
        // With no preferred distance (0 or less) the fish always closes in, the limit of a vanishing spacing.
        float k = q.keepFriendDis > 0f ? Mathf.Clamp((best - q.keepFriendDis) / q.keepFriendDis, -1f, 1f) : 1f;
        return (friends.Nearest - p).normalized * k * q.keepFriendDisWeight;
    }

    /// <summary>
    /// What the three neighbour terms read, in one walk over a list of friends in its order (a
    /// script's list, or the friends of a fish outside the school).
    /// </summary>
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

    public Vector3 ClampVelocity(Vector3 velocity)
    {
        float limit = School.maxSpeed;
        if (!(limit > 0f)) return Vector3.zero;
        return velocity.magnitude > limit ? velocity.normalized * limit : velocity;
    }
}
