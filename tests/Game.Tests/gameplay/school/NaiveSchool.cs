using Engine;

namespace Game.Tests.Gameplay.School;

/// <summary>
/// The school's rules written the plain way: each moving fish's tick lists it for the frame, and
/// after the frame ticks every listed fish, in tick order, walks the whole registry and searches
/// the tags afresh, allocating as it goes; all of them read the members' positions and velocities
/// as they were when the step began. The real school must give the same velocities but for the
/// last bits of its sums.
/// </summary>
public sealed class NaiveSchool
{
    /// <summary>
    /// Must be set before the first Tick of a moving fish, which reads its position unchecked.
    /// </summary>
    public Node? fishGroupObj;
    public string foodTag = "";
    public string enemyTag = "";
    public float escapeDis, escapeWeight, predationDis, predationWeight, keepCreaterWeight;
    public float findFriendDis, toFriendsCenterWeight, keepFriendDis, keepFriendDisWeight, keepFriendSpeedWeight;
    public float randWeight, maxSpeed, maxTurnSpeed, maxAcceleration, minCD, maxCD;
    /// <summary>
    /// The order of this dictionary is the order in which friends are summed, and it decides who
    /// counts as the last friend.
    /// </summary>
    public Dictionary<int, NaiveFish> members = [];
    /// <summary>A planted fault: every fish overlooks the last of its friends.</summary>
    public bool missLastFriend;

    private readonly List<NaiveFish> _listed = [];

    /// <summary>
    /// The first fish under an id stays; a second one with that id is ignored and does not start
    /// moving.
    /// </summary>
    public void AddFish(NaiveFish fish, int id)
    {
        if (members.ContainsKey(id)) return;
        members[id] = fish;
        fish.moving = true;
    }

    /// <summary>
    /// Clears the velocity too, as Tick no longer touches a fish that is not moving and its body
    /// would drift on.
    /// </summary>
    public void RemoveFish(int id)
    {
        if (!members.TryGetValue(id, out NaiveFish? fish)) return;
        fish.moving = false;
        fish.Body.Velocity = Vector3.zero;
        members.Remove(id);
    }

    /// <summary>Lists a moving fish for this frame's step.</summary>
    public void Enlist(NaiveFish fish)
    {
        if (fish.moving) _listed.Add(fish);
    }

    /// <summary>Steps the listed fish; the calling project runs it after the frame ticks.</summary>
    public void Step(float dt)
    {
        var snapshot = members.Values.Select(f => (Fish: f, Position: f.Node.Position, Velocity: f.Body.Velocity)).ToList();
        var results = new List<(NaiveFish Fish, Vector3 Velocity)>();
        foreach (NaiveFish fish in _listed)
        {
            if (fish.moving) results.Add((fish, fish.Steer(dt, snapshot)));
        }
        _listed.Clear();
        foreach ((NaiveFish fish, Vector3 velocity) in results)
        {
            fish.Body.Velocity = velocity;
            if (velocity.sqrMagnitude > 0f) fish.Node.Rotation = Quaternion.LookRotation(velocity, Vector3.up);
        }
    }
}

/// <summary>
/// One naive fish; a component of the calling project ticks it each frame and has the school
/// stepped after the frame ticks.
/// </summary>
public sealed class NaiveFish(Node node, NaiveSchool school)
{
    public Node Node { get; } = node;
    public NaiveSchool School { get; } = school;
    public float cd, t;
    public bool moving;
    public Vector3 randVelocity;

    public Rigidbody Body => Node.GetComponent<Rigidbody>()!;

    public void Tick() => School.Enlist(this);

    public Vector3 Steer(float dt, List<(NaiveFish Fish, Vector3 Position, Vector3 Velocity)> snapshot)
    {
        NaiveSchool q = School;
        Vector3 p = Node.Position;
        float d = Vector3.Distance(q.fishGroupObj!.Position, p);
        if (d > 5f) q.maxSpeed = 2f;
        else if (q.maxSpeed - dt > 1f) q.maxSpeed -= dt;
        else q.maxSpeed = 1f;

        // Wander, in fixed steps.
        t -= 0.02f;
        if (t <= 0f)
        {
            t = cd;
            cd = Rand.Range(q.minCD, q.maxCD);
            float x = Rand.Range(-1f, 1f), y = Rand.Range(-1f, 1f), z = Rand.Range(-1f, 1f);
            randVelocity = new Vector3(x, y, z).normalized * q.randWeight;
        }

        var friends = snapshot.Where(m => m.Fish.Node != Node && Vector3.Distance(m.Position, p) < q.findFriendDis).ToList();
        if (q.missLastFriend && friends.Count > 0) friends.RemoveAt(friends.Count - 1);

        Vector3 hunt = Vector3.zero, flee = Vector3.zero;
        if (Nearest(q.foodTag, q.predationDis, p) is (Vector3 food, float hs))
            hunt = (food - p).normalized * hs * hs * q.predationWeight;
        if (Nearest(q.enemyTag, q.escapeDis, p) is (Vector3 enemy, float es))
            flee = (p - enemy).normalized * es * es * q.escapeWeight;

        Vector3 align = Vector3.zero, center = Vector3.zero, spacing = Vector3.zero;
        if (friends.Count > 0)
        {
            Vector3 vsum = Vector3.zero, psum = Vector3.zero;
            foreach (var f in friends) vsum += f.Velocity;
            align = (vsum / friends.Count).normalized * q.keepFriendSpeedWeight;
            foreach (var f in friends) psum += f.Position;
            center = (psum / friends.Count - p).normalized * q.toFriendsCenterWeight;
            float best = 999f;
            Vector3? nearest = null;
            foreach (var f in friends)
            {
                float fd = Vector3.Distance(f.Position, p);
                if (fd < best) { best = fd; nearest = f.Position; }
            }
            if (nearest is Vector3 n)
            {
                float k = q.keepFriendDis > 0f ? Mathf.Clamp((best - q.keepFriendDis) / q.keepFriendDis, -1f, 1f) : 1f;
                spacing = (n - p).normalized * k * q.keepFriendDisWeight;
            }
        }
        Vector3 anchor = (q.fishGroupObj.Position - p) * 0.1f * q.keepCreaterWeight;

        Vector3 v = hunt + flee + align + anchor + center + spacing + randVelocity;
        Vector3 desired = Vector3.zero;
        if (q.maxSpeed > 0f)
        {
            v /= q.maxSpeed * 7f;
            desired = v.magnitude > q.maxSpeed ? v.normalized * q.maxSpeed : v;
        }
        return Vector3.RotateTowards(Body.Velocity, desired, q.maxTurnSpeed * dt, q.maxAcceleration * dt);
    }

    private (Vector3, float)? Nearest(string tag, float radius, Vector3 p)
    {
        if (string.IsNullOrEmpty(tag) || !(radius > 0f)) return null;
        var tagged = new List<Node>();
        Node.Runtime.Nodes.FindWithTag(tag, tagged);
        float best = 9999f;
        Vector3? target = null;
        foreach (Node n in tagged)
        {
            float dist = Vector3.Distance(n.Position, p);
            if (dist < best) { best = dist; target = n.Position; }
        }
        if (target is null) return null;
        float s = 1.5f * Mathf.Clamp((radius - best) / radius, 0f, 1f);
        return (target.Value, s);
    }
}
