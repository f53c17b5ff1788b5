/*
 * Mirrors the scene's registered colliders and rigid bodies as Jitter bodies and shapes, and turns
 * contacts into component callbacks. OnPhysicsStep runs in a fixed order: Sync builds and places
 * bodies, PushMotion hands over velocities, World.Step advances them, PullMotion writes poses
 * back, and only then are triggers and collisions reported. Raycast runs the same Sync first, so
 * it sees colliders added or changed since the last tick. Lookup tables lead from Jitter's shapes
 * and bodies back to Collider and PhysicsBody; SyncCollider and CreateBody fill them, Detach and
 * RemoveBody empty them. Contact events are queued as Jitter raises them and delivered after the
 * step.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The runtime's physics world on Jitter2. Each physics tick it matches bodies to their
/// nodes, steps the world, writes moved bodies back to their nodes and reports trigger
/// and collision contacts to the components of the nodes involved. A rigid body without
/// colliders can touch nothing, so it stays out of the world: the system moves it by its
/// velocity itself (a school of thousands of such fish would otherwise pay for a solver, a
/// broadphase and two pose copies per body that change nothing).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The world lives as long as its runtime, which has no end of life to dispose it at")]
public sealed class PhysicsSystem : EngineSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<PhysicsBody> _bodies = [];
    /// <summary>
    /// Holds a shape only while its collider is built. The filters, ray casts and trigger search
    /// all use it to get from Jitter's shape to the collider.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids count up and are not handed out again after a removal, so an old pair key finds nothing
    /// here instead of a newer collider.
    /// </summary>
    private readonly Dictionary<int, Collider> _byId = [];
    /// <summary>
    /// Bit b of entry a is set when layers a and b may meet. The table is kept symmetric, so a
    /// lookup needs to read only one of the two entries.
    /// </summary>
    private readonly uint[] _layerCollisions = new uint[32];

    private HashSet<ulong> _triggerPairs = [];
    /// <summary>
    /// Pairs of the previous tick, as PairKey values of collider ids; comparing them with the
    /// current set tells enter, stay and exit apart.
    /// </summary>
    private HashSet<ulong> _lastTriggerPairs = [];
    /// <summary>
    /// Keys here are built from PhysicsBody ids, not collider ids, so they cannot be compared with
    /// the trigger pairs.
    /// </summary>
    private readonly HashSet<ulong> _touching = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<(PhysicsBody A, PhysicsBody B, bool Begin)> _collisionEvents = [];
    private readonly Dictionary<JRigidBody, PhysicsBody> _byBody = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Kept in fields so that all bodies share one delegate instead of allocating their own.
    /// </summary>
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    private readonly ContactFilters _filters;
    /// <summary>
    /// Null until the World property is first read. Code that must not create a world, such as the
    /// Gravity setter, Detach and RemoveBody, tests this field instead of the property.
    /// </summary>
    private World? _world;
    private int _nextColliderId;
    private int _nextBodyId;
    /// <summary>
    /// This and the trigger flag carry Raycast's arguments to AcceptForRay, whose delegate receives
    /// only the proxy. They mean something only during that cast.
    /// </summary>
    private int _rayMask;
    private bool _rayHitsTriggers;
    /// <summary>
    /// Kept beside the world's own value because the world may not exist yet and MoveFree applies
    /// gravity without it.
    /// </summary>
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    public PhysicsSystem()
    {
        // With all bits set, every layer meets every other until IgnoreLayerCollision clears a
        // pair.
        Array.Fill(_layerCollisions, uint.MaxValue);
        _onBeginCollide = a => OnContact(a, begin: true);
        _onEndCollide = a => OnContact(a, begin: false);
        _rayFilter = AcceptForRay;
        _filters = new ContactFilters(this);
    }

    /// <summary>Whether ray casts report trigger colliders (true by default).</summary>
    public bool RaycastsHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null) _world.Gravity = PhysicsConvert.ToJ(value);
        }
    }

    private World World
    {
        get
        {
            if (_world is not null) return _world;
            _world = new World
            {
                // Kinematic bodies stand still for long stretches and must still see triggers.
                AllowDeactivation = false,
                Gravity = PhysicsConvert.ToJ(_gravity),
                NarrowPhaseFilter = _filters,
                BroadPhaseFilter = _filters,
            };
            return _world;
        }
    }

    /// <summary>
    /// Both layers are checked before anything is written, so a bad argument leaves the table
    /// unchanged. Ignoring 3 and 5 clears bit 5 of entry 3 and bit 3 of entry 5; doing only one
    /// would make the answer depend on the order of the pair.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>
    /// The shifts need this check as much as the array index does: C# uses only the low five bits
    /// of the count, so 1u &lt;&lt; 32 would quietly mean layer 0.
    /// </summary>
    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0 to 31");
    }

    /// <summary>
    /// Only registers the collider. Its shapes and body are made by the next Sync, which a tick or
    /// a ray cast runs.
    /// </summary>
    internal void Add(Collider c)
    {
        c.Id = ++_nextColliderId;
        _byId[c.Id] = c;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        // Detach works from the collider's body and shapes and can take a fixed body out of the
        // world with its last collider.
        Detach(c);
        _byId.Remove(c.Id);
        _colliders.Remove(c);
    }

    internal void Add(Rigidbody rb)
    {
        // A body that is enabled again waits out its first tick again in MoveFree.
        rb.Joined = false;
        _rigidbodies.Add(rb);
    }

    internal void Remove(Rigidbody rb)
    {
        _rigidbodies.Remove(rb);
        if (rb.Body is not PhysicsBody body) return;
        // Iterates over a copy because Detach removes each collider from this list. The colliders
        // stay registered, so the next Sync puts each on a fixed body of its own.
        foreach (Collider c in body.Colliders.ToArray()) Detach(c);
        RemoveBody(body);
        rb.Body = null;
    }

    protected internal override void OnPhysicsStep(float dt)
    {
        // An empty scene costs nothing and creates no world. Leftover trigger pairs still let one
        // more tick through, so that ReportTriggers can clear them.
        if (_colliders.Count == 0 && _rigidbodies.Count == 0 && _lastTriggerPairs.Count == 0) return;
        Sync();
        PushMotion(dt);
        // Runs on one thread: the filters and OnContact, called from inside the step, use plain
        // dictionaries, sets and lists without locks.
        World.Step(dt, multiThread: false);
        PullMotion();
        // The whole pair set is complete before ReportTriggers calls component code, which may
        // add, move or remove colliders.
        FindTriggerOverlaps();
        ReportTriggers();
        ReportCollisions();
    }

    /// <summary>Brings bodies, shapes and poses in line with the scene (also before a ray cast).</summary>
    internal void Sync()
    {
        // Order matters: rigid bodies first drop a body left without colliders and settle their
        // motion type, then colliders join or create bodies, and the last loop sees all of them,
        // including new ones.
        for (int i = 0; i < _rigidbodies.Count; i++) SyncRigidbody(_rigidbodies[i]);
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            // Shapes are added and removed without touching the mass, so it is worked out once
            // here however many colliders changed. The floor of 1e-4 keeps a zero or negative Mass
            // away from the solver.
            if (b.NeedsMassUpdate && b.Rigidbody is Rigidbody rb && b.Body.MotionType == MotionType.Dynamic)
            {
                b.Body.SetMassInertia(MathF.Max(rb.Mass, 1e-4f));
            }
            // Cleared for fixed and kinematic bodies too; MatchMotion raises it again if one turns
            // dynamic.
            b.NeedsMassUpdate = false;
            // A kinematic body must keep its old pose here, because PushMotion derives the sweep
            // velocity from the gap between body and node. Until the next step, ray casts meet it
            // at that old pose.
            if (b.Body.MotionType != MotionType.Kinematic) SyncPose(b);
        }
    }

    private void SyncRigidbody(Rigidbody rb)
    {
        if (rb.Body is not PhysicsBody pb) return;
        // Its last collider gone, the body leaves the world and moves freely.
        if (pb.Colliders.Count == 0)
        {
            RemoveBody(pb);
            rb.Body = null;
            return;
        }
        MatchMotion(rb);
    }

    // A collider makes its rigid body a body of the world, starting where the node is.
    private PhysicsBody BodyOf(Rigidbody rb)
    {
        if (rb.Body is PhysicsBody existing) return existing;
        rb.Body = CreateBody(rb.Node, rb);
        MatchPose(rb.Body);
        // CreateBody has already chosen the motion type, but UseGravity is carried over only here.
        MatchMotion(rb);
        return rb.Body;
    }

    /// <summary>
    /// Needs rb.Body to be set. A change of type asks for a mass update, since Sync sets mass only
    /// on dynamic bodies.
    /// </summary>
    private static void MatchMotion(Rigidbody rb)
    {
        JRigidBody body = rb.Body!.Body;
        MotionType wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            rb.Body.NeedsMassUpdate = true;
        }
        if (body.AffectedByGravity != rb.UseGravity) body.AffectedByGravity = rb.UseGravity;
    }

    /// <summary>
    /// Rebuilds the collider's shapes only when its body, key, scale or dynamic state differs from
    /// what was last built; otherwise it returns before touching the world.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        Rigidbody? rb = c.Node.GetComponent<Rigidbody>();
        PhysicsBody? owner = rb is not null && rb.IsActiveAndEnabled ? BodyOf(rb) : null;
        Vector3 scale = c.Node.LossyScale;
        ShapeKey key = c.Key;
        // Without an active rigid body the collider belongs on a fixed body; with one, on exactly
        // that body. Disabling a Rigidbody therefore fails this test and moves the collider to a
        // fixed body.
        bool rightBody = owner is null ? c.Body is not null && c.Body.Rigidbody is null : c.Body == owner;
        bool dynamicBody = owner?.Rigidbody is { IsKinematic: false };
        if (rightBody && c.Built && key == c.BuiltKey && scale == c.BuiltScale && dynamicBody == c.BuiltDynamic) return;

        Detach(c);
        // Each collider without a rigid body gets a fixed body to itself, even when several share
        // a node.
        PhysicsBody target = owner ?? CreateBody(c.Node, null);
        if (owner is null) MatchPose(target);
        c.CreateShapes(scale, dynamicBody, c.Shapes);
        foreach (RigidBodyShape shape in c.Shapes)
        {
            target.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _byShape[shape] = c;
        }
        // Must follow the loop above, as it counts the collider's shapes and all registered
        // shapes.
        ReserveQueries(c);
        target.Colliders.Add(c);
        target.NeedsMassUpdate = true;
        c.Body = target;
        c.Built = true;
        c.BuiltDynamic = dynamicBody;
        c.BuiltKey = key;
        c.BuiltScale = scale;
    }

    private PhysicsBody CreateBody(Node node, Rigidbody? rb)
    {
        JRigidBody body = World.CreateRigidBody();
        body.MotionType = rb is null ? MotionType.Static : rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Drag is applied in TakeMotion, so Jitter's own damping is switched off to avoid slowing
        // bodies twice.
        body.Damping = (0f, 0f);
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        var pb = new PhysicsBody(++_nextBodyId, body, node, rb);
        body.Tag = pb;
        _byBody[body] = pb;
        _bodies.Add(pb);
        return pb;
    }

    /// <summary>
    /// Undoes SyncCollider and does nothing for a collider that has no body. The shape list is
    /// emptied last, since the loop needs it to unregister each shape.
    /// </summary>
    private void Detach(Collider c)
    {
        PhysicsBody? body = c.Body;
        if (body is null) return;
        foreach (RigidBodyShape shape in c.Shapes)
        {
            _byShape.Remove(shape);
            if (_world is not null && shape.RigidBody is not null) body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        body.Colliders.Remove(c);
        body.NeedsMassUpdate = true;
        c.Body = null;
        c.Shapes.Clear();
        c.Built = false;
        // A rigid body's body is kept even when empty, because SyncCollider may be about to refill
        // it. If it stays empty, SyncRigidbody removes it at the next Sync.
        if (body.Rigidbody is null && body.Colliders.Count == 0) RemoveBody(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        // Forgotten before the world drops the body, so any contact event raised by the removal
        // finds no record in OnContact and is ignored.
        _byBody.Remove(body.Body);
        // The body's id may sit in either half of a key: for bodies 3 and 7, removing 7 matches
        // the low half. The pair is dropped without an exit report.
        _touching.RemoveWhere(k => (int)(k >> 32) == body.Id || (int)(k & 0xffffffff) == body.Id);
        if (_world is not null) _world.Remove(body.Body);
    }

    private static void MatchPose(PhysicsBody b)
    {
        Vector3 p = b.Node.Position;
        Quaternion q = b.Node.Rotation;
        b.Body.Position = PhysicsConvert.ToJ(p);
        b.Body.Orientation = PhysicsConvert.ToJ(q);
        b.SyncedPosition = p;
        b.SyncedRotation = q;
    }

    // Dynamic and fixed bodies jump to wherever code put their node since the last tick.
    private static void SyncPose(PhysicsBody b)
    {
        Vector3 p = b.Node.Position;
        Quaternion q = b.Node.Rotation;
        // Unless code moved the node, the body keeps the solver's own pose. PullMotion stores the
        // node's pose after writing it, so that write does not count as a move.
        if (p.Equals(b.SyncedPosition) && q.Equals(b.SyncedRotation)) return;
        b.Body.Position = PhysicsConvert.ToJ(p);
        b.Body.Orientation = PhysicsConvert.ToJ(q);
        b.SyncedPosition = p;
        b.SyncedRotation = q;
    }

    /// <summary>
    /// Bodies without colliders are moved completely here. Dynamic ones get their velocities for
    /// the step, and kinematic ones get the velocity that carries them to their target.
    /// </summary>
    private void PushMotion(float dt)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            Rigidbody rb = _rigidbodies[i];
            if (rb.Body is not PhysicsBody pb)
            {
                MoveFree(rb, dt);
                continue;
            }
            JRigidBody body = pb.Body;
            if (rb.HasMoveTarget && !rb.IsKinematic)
            {
                // A dynamic body jumps to its move target rather than sweeping; its velocity is
                // left as it was.
                rb.Node.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                SyncPose(pb);
                rb.HasMoveTarget = false;
            }
            if (rb.IsKinematic)
            {
                // A kinematic body sweeps to its node's (or its move target's) pose within the tick.
                Vector3 target = rb.HasMoveTarget ? rb.MoveTargetPosition : rb.Node.Position;
                Quaternion targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : rb.Node.Rotation;
                if (rb.HasMoveTarget) rb.Node.SetPositionAndRotation(target, targetRot);
                rb.HasMoveTarget = false;
                Vector3 from = PhysicsConvert.ToE(body.Position);
                // Covers the whole gap in one step: from x = 0 to x = 0.5 with dt = 0.02 gives 25
                // units per second. PullMotion zeroes it afterwards.
                body.Velocity = PhysicsConvert.ToJ((target - from) / dt);
                body.AngularVelocity = PhysicsConvert.ToJ(AngularStep(PhysicsConvert.ToE(body.Orientation), targetRot, dt));
                pb.SyncedPosition = target;
                pb.SyncedRotation = targetRot;
                continue;
            }
            (Vector3 v, Vector3 w) = TakeMotion(rb, dt);
            body.Velocity = PhysicsConvert.ToJ(v);
            body.AngularVelocity = PhysicsConvert.ToJ(w);
        }
    }

    // The velocities a dynamic body enters the tick with: pending forces and drag applied.
    private static (Vector3 Linear, Vector3 Angular) TakeMotion(Rigidbody rb, float dt)
    {
        // Accelerations are scaled by the tick length, while velocity changes count in full.
        Vector3 v = rb.Velocity + rb.PendingVelocityChange + rb.PendingAcceleration * dt;
        // With Drag 1 and dt 0.02 the factor is 1 / 1.02, about 0.98. It stays above zero however
        // large the drag, so drag can slow a body but not reverse it.
        if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
        Vector3 w = rb.AngularVelocity;
        if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
        // Cleared once used, so each AddForce call acts in a single tick.
        rb.PendingVelocityChange = Vector3.zero;
        rb.PendingAcceleration = Vector3.zero;
        return (v, w);
    }

    // A body without colliders, stepped as the world steps a body nothing touches: gravity into
    // the velocity, then the velocities into the pose.
    private void MoveFree(Rigidbody rb, float dt)
    {
        Node node = rb.Node;
        if (rb.HasMoveTarget)
        {
            node.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
            rb.HasMoveTarget = false;
        }
        // Code moves a kinematic body; with nothing to push, there is nothing more to do.
        if (rb.IsKinematic) return;
        (Vector3 v, Vector3 w) = TakeMotion(rb, dt);
        // As a body new to the world, it starts moving the tick after it joined.
        if (!rb.Joined)
        {
            rb.Joined = true;
            // Pending forces are already part of v and are stored here, so waiting out the first
            // tick loses none of them.
            rb.Velocity = v;
            rb.AngularVelocity = w;
            return;
        }
        // Gravity goes in before the move, so the position below advances by the new velocity, not
        // the old one.
        if (rb.UseGravity) v += _gravity * dt;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        // Radians turned this tick: 3.14 rad/s over 0.02 s is about 0.063, or 3.6 degrees. A value
        // above zero also guarantees that dividing by the magnitude below is valid.
        float turn = w.magnitude * dt;
        if (turn > 0f)
        {
            Quaternion spin = Quaternion.AngleAxis(turn * Mathf.Rad2Deg, w / w.magnitude);
            // The spin multiplies from the left because AngularVelocity is about world axes.
            // Normalizing keeps rounding errors from building up over many ticks.
            node.SetPositionAndRotation(node.Position + v * dt, Quaternion.Normalize(spin * node.Rotation));
        }
        else if (v != Vector3.zero)
        {
            node.Position += v * dt;
        }
    }

    /// <summary>
    /// Gives the constant angular velocity that turns one rotation into the other within dt, for
    /// the kinematic sweep.
    /// </summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation; choosing w >= 0 takes the shorter
        // way round, at most half a turn.
        if (delta.w < 0f) delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
        float sinHalf = MathF.Sqrt(delta.x * delta.x + delta.y * delta.y + delta.z * delta.z);
        // Nearly equal rotations have no usable axis, and dividing by sinHalf below would blow up.
        if (sinHalf < 1e-6f) return Vector3.zero;
        // For a quarter turn, sinHalf and w are both about 0.707, so the angle is 1.571 radians;
        // with dt = 0.02 the result is about 78.5 rad/s along the axis.
        float angle = 2f * MathF.Atan2(sinHalf, delta.w);
        return new Vector3(delta.x, delta.y, delta.z) * (angle / sinHalf / dt);
    }

    private void PullMotion()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            Rigidbody rb = _rigidbodies[i];
            if (rb.Body is not PhysicsBody pb) continue;
            JRigidBody body = pb.Body;
            if (rb.IsKinematic)
            {
                // Stop the sweep: the next tick starts from the node again.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            Vector3 p = PhysicsConvert.ToE(body.Position);
            Quaternion q = PhysicsConvert.ToE(body.Orientation);
            rb.Node.SetPositionAndRotation(p, q);
            // Read the node back: a parent's transform may round the pose slightly.
            pb.SyncedPosition = rb.Node.Position;
            pb.SyncedRotation = rb.Node.Rotation;
            // The solver's result becomes the component's velocity, which code can read or change
            // and from which the next TakeMotion starts.
            rb.Velocity = PhysicsConvert.ToE(body.Velocity);
            rb.AngularVelocity = PhysicsConvert.ToE(body.AngularVelocity);
        }
    }

    // Jitter's filter hooks, kept off the system's public surface.
    private sealed class ContactFilters(PhysicsSystem owner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.LayersMeet(proxyA, proxyB);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            owner.SolidPair(shapeA, shapeB);
    }

    private bool LayersMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // A shape with no registered collider is let through, as in SolidPair, so both filters
        // restrict only this system's own shapes.
        if (!_byShape.TryGetValue(a, out Collider? ca) || !_byShape.TryGetValue(b, out Collider? cb)) return true;
        return (_layerCollisions[ca.Node.Layer] & (1u << cb.Node.Layer)) != 0;
    }

    private bool SolidPair(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (!_byShape.TryGetValue(shapeA, out Collider? a) || !_byShape.TryGetValue(shapeB, out Collider? b)) return true;
        // Triggers never push; their overlaps are found by FindTriggerOverlaps.
        return !a.IsTrigger && !b.IsTrigger;
    }

    // Jitter only pairs shapes when a dynamic body is involved, so trigger volumes are
    // tested here against everything their bounds touch, whatever moves them.
    private void FindTriggerOverlaps()
    {
        // Overlaps are gathered afresh each tick; nothing carries over except through
        // _lastTriggerPairs.
        _triggerPairs.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider t = _colliders[i];
            if (!t.IsTrigger || t.Body is not PhysicsBody owner) continue;
            JRigidBody bodyA = owner.Body;
            foreach (RigidBodyShape shape in t.Shapes)
            {
                _candidates.Clear();
                World.DynamicTree.Query(_candidates, shape.WorldBoundingBox);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
                    // Colliders on the trigger's own body are skipped, so the parts of one rigid
                    // body do not trigger each other.
                    if (!_byShape.TryGetValue(other, out Collider? c) || c.Body == owner) continue;
                    // The tree query above is separate from the pairing that LayersMeet filters,
                    // so the layer rule is applied again here.
                    if ((_layerCollisions[t.Node.Layer] & (1u << c.Node.Layer)) == 0) continue;
                    JRigidBody bodyB = c.Body!.Body;
                    // The query compares only bounding boxes; this tests the real shapes at their
                    // current poses.
                    if (NarrowPhase.Overlap(shape, other, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                    {
                        // Two triggers find each other, and one collider may overlap with several
                        // shapes; the ordered key in a set reduces all that to one pair.
                        _triggerPairs.Add(PairKey(t.Id, c.Id));
                    }
                }
            }
        }
    }

    /// <summary>
    /// Puts the smaller id in the high 32 bits, so the order of arguments does not matter: 7 and 3,
    /// like 3 and 7, give 3 * 2^32 + 7. DispatchTrigger and RemoveBody unpack the same layout.
    /// </summary>
    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // A trigger's overlaps are looked for among every shape its bounds touch, and a trigger seldom
    // overlaps more than a few shapes at once: the lists they go in are sized as shapes are made (a
    // scene's start, a spawn), not as a crowd first gathers in play. Scenes without triggers keep none.
    private const int PairsPerTriggerShape = 4, MaxReservedPairs = 4096;
    private int _reservedPairs;

    private void ReserveQueries(Collider c)
    {
        if (c.IsTrigger && _reservedPairs < MaxReservedPairs)
        {
            // A trigger with two shapes adds 8 to the running total, which only grows and stops at
            // 4096. This is reserved capacity, not a limit on pairs.
            _reservedPairs = Math.Min(MaxReservedPairs, _reservedPairs + PairsPerTriggerShape * c.Shapes.Count);
            _triggerPairs.EnsureCapacity(_reservedPairs);
            _lastTriggerPairs.EnsureCapacity(_reservedPairs);
        }
        // Once any trigger exists, solid colliders count too, since each registered shape may turn
        // up as a candidate.
        if (_reservedPairs > 0) _candidates.EnsureCapacity(_byShape.Count);
    }

    private void ReportTriggers()
    {
        // the two pair sets swap each step: one that had to grow takes the other with it
        _lastTriggerPairs.EnsureCapacity(_triggerPairs.Count);
        foreach (ulong key in _triggerPairs)
        {
            // A pair in both sets stays and one only in the new set enters; the loop below reports
            // those only in the old set as exits.
            bool stay = _lastTriggerPairs.Contains(key);
            DispatchTrigger(key, stay ? TriggerPhase.Stay : TriggerPhase.Enter);
        }
        foreach (ulong key in _lastTriggerPairs)
        {
            if (!_triggerPairs.Contains(key)) DispatchTrigger(key, TriggerPhase.Exit);
        }
        (_lastTriggerPairs, _triggerPairs) = (_triggerPairs, _lastTriggerPairs);
        // After the swap this is the older set; emptying it keeps its capacity for the next tick.
        _triggerPairs.Clear();
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private void DispatchTrigger(ulong key, TriggerPhase phase)
    {
        // A collider gone since the contact began (disabled or destroyed) hears nothing more.
        if (!_byId.TryGetValue((int)(key >> 32), out Collider? a) || !_byId.TryGetValue((int)(key & 0xffffffff), out Collider? b)) return;
        SendTrigger(a, b, phase);
        SendTrigger(b, a, phase);
    }

    private static void SendTrigger(Collider self, Collider other, TriggerPhase phase)
    {
        List<Component> comps = self.Node.ComponentList;
        // Walks by index and reads Count each time, because a callback may add or remove
        // components, which would make a foreach throw.
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                // One component's exception is logged and the remaining components still get their
                // call.
                Log.Exception(e, $"{c} OnTrigger{phase}");
            }
        }
    }

    /// <summary>
    /// Jitter calls this in the middle of its work, so it only queues the change; ReportCollisions
    /// calls the components once the step is over.
    /// </summary>
    private void OnContact(Arbiter arbiter, bool begin)
    {
        if (!_byBody.TryGetValue(arbiter.Body1, out PhysicsBody? a) || !_byBody.TryGetValue(arbiter.Body2, out PhysicsBody? b)) return;
        ulong key = PairKey(a.Id, b.Id);
        // Both bodies raise the event; the pair set keeps one report per contact.
        bool changed = begin ? _touching.Add(key) : _touching.Remove(key);
        if (changed) _collisionEvents.Add((a, b, begin));
    }

    private void ReportCollisions()
    {
        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            (PhysicsBody a, PhysicsBody b, bool begin) = _collisionEvents[i];
            SendCollision(a, b, begin);
            SendCollision(b, a, begin);
        }
        _collisionEvents.Clear();
    }

    private static void SendCollision(PhysicsBody self, PhysicsBody other, bool begin)
    {
        // The other body may have lost its colliders since the event was queued; a Collision needs
        // one, so nothing is sent then.
        if (other.FirstCollider is not Collider otherCollider || self.Node.IsDestroyed) return;
        // Seen from the receiver: a body moving at +3 along x against a fixed one is told -3.
        Vector3 relative = Velocity(other) - Velocity(self);
        var collision = new Collision(otherCollider, other.Rigidbody, relative);
        List<Component> comps = self.Node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (begin) c.OnCollisionEnter(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c} OnCollision{(begin ? "Enter" : "Exit")}");
            }
        }
    }

    private static Vector3 Velocity(PhysicsBody b) =>
        b.Body.MotionType == MotionType.Static ? Vector3.zero : PhysicsConvert.ToE(b.Body.Velocity);

    /// <summary>Nearest collider hit along the ray within the distance, on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        hit = default;
        // With a direction of length one, the lambda returned by the cast is the distance in world
        // units, whatever length the caller passed.
        Vector3 dir = direction.normalized;
        // Written as a negated comparison so that NaN is rejected along with zero and negative
        // distances.
        if (dir == Vector3.zero || !(maxDistance > 0f) || _colliders.Count == 0) return false;
        Sync();
        _rayMask = layerMask;
        _rayHitsTriggers = RaycastsHitTriggers;
        // Turns the default infinite distance into the largest finite float for the tree.
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = World.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), limit, _rayFilter, null,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape, out Collider? collider)) return false;
        hit = new RaycastHit(origin + dir * lambda, PhysicsConvert.ToE(normal), lambda, collider);
        return true;
    }

    /// <summary>
    /// Runs for each proxy the cast considers. AllLayers is -1, which has all 32 bits set, so it
    /// lets every layer pass, including 31, the sign bit.
    /// </summary>
    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s, out Collider? c) && c.IsActiveAndEnabled
        && (_rayMask & (1 << c.Node.Layer)) != 0 && (_rayHitsTriggers || !c.IsTrigger);
}
