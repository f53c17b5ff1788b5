/*
 * Steps small scenes through the physics system and checks what comes back: trigger and collision
 * events, ray hits, velocities and node positions. A test makes its Runtime, builds nodes with
 * colliders and bodies, and advances in ticks of 0.02 s, so 50 ticks make one second. Two
 * recording components turn callbacks into strings such as "enter mover", which lets one
 * comparison check order, count and partner together. Ray casts are static calls, so a Runtime is
 * made even where the test keeps no reference to it.
 */
namespace Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>
    /// Keeps trigger callbacks in call order under the other node's name. With one on each of two
    /// nodes, a test can compare both sides of the same meeting.
    /// </summary>
    private sealed class TriggerLog : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Node.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Node.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Node.Name);
    }

    /// <summary>
    /// Records only enter and exit, so a long resting contact stays a single entry.
    /// </summary>
    private sealed class CollisionLog : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnCollisionEnter(Collision c) => Events.Add("enter " + c.Node.Name);
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit " + c.Node.Name);
    }

    private const float Dt = 0.02f;

    /// <summary>
    /// Size keeps its default, a unit cube: the ray test below meets a box centred at z = 2 at
    /// distance 1.5. There is no Rigidbody, so the box stays where it is put.
    /// </summary>
    private static Node Box(string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = position };
        BoxCollider c = n.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        return n;
    }

    [Fact]
    public void Kinematic_body_passing_through_a_trigger_reports_enter_stay_exit_in_order()
    {
        var runtime = new Runtime();
        Node zone = Box("zone", Vector3.zero, trigger: true);
        TriggerLog zoneLog = zone.AddComponent<TriggerLog>();
        var mover = new Node("mover") { LocalPosition = new Vector3(-3f, 0f, 0f) };
        mover.AddComponent<SphereCollider>().Radius = 0.25f;
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        TriggerLog moverLog = mover.AddComponent<TriggerLog>();

        // The mover's edge is at -2.75 and the zone's at -0.5, so this tick must report nothing.
        runtime.Step(Dt);
        Assert.Empty(zoneLog.Events);
        mover.Position = Vector3.zero;
        runtime.Step(Dt); // sweeps in
        runtime.Step(Dt);
        runtime.Step(Dt);
        // Jumps from inside to well outside. The five ticks since entering give only four events,
        // so exit is reported once and not repeated.
        mover.Position = new Vector3(3f, 0f, 0f);
        runtime.Step(Dt);
        runtime.Step(Dt);

        Assert.Equal(["enter mover", "stay mover", "stay mover", "exit mover"], zoneLog.Events);
        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], moverLog.Events);
    }

    [Fact]
    public void Disabled_trigger_stops_reporting_and_an_ignored_layer_pair_never_meets()
    {
        var runtime = new Runtime();
        Node zone = Box("zone", Vector3.zero, layer: 4, trigger: true);
        TriggerLog log = zone.AddComponent<TriggerLog>();
        // Both nodes sit at the origin and overlap from the start, so only the ignored layer pair
        // can keep the log empty.
        var mover = new Node("mover") { Layer = 5 };
        mover.AddComponent<SphereCollider>();
        mover.AddComponent<Rigidbody>().IsKinematic = true;

        runtime.GetSystem<PhysicsSystem>().IgnoreLayerCollision(4, 5);
        runtime.Step(Dt);
        runtime.Step(Dt);
        Assert.Empty(log.Events);

        // Allowing the pair again while the shapes already overlap counts as a fresh enter.
        runtime.GetSystem<PhysicsSystem>().IgnoreLayerCollision(4, 5, ignore: false);
        runtime.Step(Dt);
        Assert.Equal(["enter mover"], log.Events);

        // Disabling the collider ends the reports without an exit: the log keeps its single entry.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        runtime.Step(Dt);
        runtime.Step(Dt);
        Assert.Equal(["enter mover"], log.Events);
    }

    [Fact]
    public void Ray_cast_skips_layers_outside_the_mask_and_triggers_when_switched_off()
    {
        _ = new Runtime();
        Box("near", new Vector3(0f, 0f, 2f), layer: 3);
        Box("trigger", new Vector3(0f, 0f, 4f), layer: 9, trigger: true);
        Box("far", new Vector3(0f, 0f, 6f), layer: 9);

        // With no mask given, layer 3 is seen as well. The near face is at 2 - 0.5 = 1.5 and its
        // normal points back at the ray.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit any));
        Assert.Equal("near", any.Node.Name);
        Assert.Equal(1.5f, any.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), any.Point);
        Assert.Equal(Vector3.back, any.Normal);

        // A mask of layer 9 alone drops "near", leaving the trigger at z = 4 as the first hit.
        int biting = Engine.Physics.LayerMask(9);
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit trigger, 100f, biting));
        Assert.Equal("trigger", trigger.Node.Name);

        // With triggers switched off the ray passes through the one at z = 4 and meets "far" at 6
        // - 0.5 = 5.5.
        Engine.Physics.RaycastsHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit solid, 100f, biting));
        Assert.Equal("far", solid.Node.Name);
        Assert.Equal(5.5f, solid.Distance, 3);

        // The limit of 5 ends short of the solid box at 5.5, and the trigger in between is still
        // skipped.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 5f, biting));
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.back, out _));
    }

    /// <summary>
    /// The expected distance is the scaled centre less the scaled half depth, with z doubled: 4.5 -
    /// 1 = 3.5 for the sphere, 4.25 - 1 = 3.25 for the capsule and 4 - 0.4 = 3.6 for the box.
    /// </summary>
    [Theory]
    [InlineData("sphere", 3.5f)]
    [InlineData("capsule", 3.25f)]
    [InlineData("box", 3.6f)]
    public void Ray_meets_each_shape_at_its_scaled_offset_surface(string shape, float expected)
    {
        var runtime = new Runtime();
        var n = new Node(shape) { LocalPosition = new Vector3(0f, 0f, 4f), LocalScale = new Vector3(1f, 1f, 2f) };
        switch (shape)
        {
            case "sphere":
                // Scaled by the largest axis: radius 0.5 becomes 1, the centre moves to 4.5.
                SphereCollider s = n.AddComponent<SphereCollider>();
                s.Center = new Vector3(0f, 0f, 0.25f);
                break;
            case "capsule":
                CapsuleCollider c = n.AddComponent<CapsuleCollider>();
                c.Direction = CapsuleDirection.Z;
                c.Radius = 0.25f;
                c.Height = 1f; // 2 long after scaling: its tip lies 1 before its centre at 4.25
                // The offset is scaled too: 0.125 becomes 0.25, which puts the centre at 4.25.
                c.Center = new Vector3(0f, 0f, 0.125f);
                break;
            default:
                BoxCollider b = n.AddComponent<BoxCollider>();
                b.Size = new Vector3(1f, 1f, 0.4f); // 0.8 deep after scaling
                break;
        }
        runtime.Step(Dt);
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal(expected, hit.Distance, 2);
        Assert.Same(n, hit.Node);
    }

    [Fact]
    public void Body_without_gravity_moves_by_its_velocity_and_keeps_it()
    {
        var runtime = new Runtime();
        var n = new Node("ball");
        n.AddComponent<SphereCollider>();
        Rigidbody rb = n.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(2f, 0f, -1f);

        // 50 ticks of 0.02 s are one second, so the distance moved equals the velocity.
        for (int i = 0; i < 50; i++) runtime.Step(Dt);

        Assert.Equal(2f, n.Position.x, 3);
        Assert.Equal(0f, n.Position.y, 3);
        Assert.Equal(-1f, n.Position.z, 3);
        Assert.Equal(new Vector3(2f, 0f, -1f), rb.Velocity);
    }

    [Fact]
    public void Gravity_drag_forces_and_code_moves_reach_the_body()
    {
        var runtime = new Runtime();
        var n = new Node("ball");
        Rigidbody rb = n.AddComponent<Rigidbody>();
        // A few ticks first, so that the measurement starts on a body already falling and any
        // start-up delay drops out of the difference.
        for (int i = 0; i < 5; i++) runtime.Step(Dt);
        float v0 = rb.Velocity.y, t0 = runtime.Clock.FixedTime;
        for (int i = 0; i < 50; i++) runtime.Step(Dt);
        // Compares the gain in speed with the clock's own fixed time, about 1 s here, which gives
        // roughly -9.81.
        Assert.Equal(-9.81f * (runtime.Clock.FixedTime - t0), rb.Velocity.y - v0, 2);

        rb.UseGravity = false;
        rb.Velocity = Vector3.zero;
        // VelocityChange adds straight to the velocity: from zero, with gravity off, one tick must
        // show the whole 4.
        rb.AddForce(new Vector3(0f, 0f, 4f), ForceMode.VelocityChange);
        runtime.Step(Dt);
        Assert.Equal(4f, rb.Velocity.z, 3);

        // A position set by code has to reach the body. If the body kept its own, the tick would
        // write the old place back over x = 10.
        n.Position = new Vector3(10f, 0f, 0f);
        rb.Velocity = Vector3.zero;
        runtime.Step(Dt);
        Assert.Equal(10f, n.Position.x, 3);

        rb.Drag = 1f;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        runtime.Step(Dt);
        // Drag divides the velocity by 1 + drag * Dt, here 1.02, giving about 0.980 after one
        // tick.
        Assert.Equal(1f / 1.02f, rb.Velocity.x, 3);
    }

    [Fact]
    public void Kinematic_move_target_is_reached_in_one_tick_and_pushes_a_resting_body()
    {
        var runtime = new Runtime();
        var pusher = new Node("pusher") { LocalPosition = new Vector3(-2f, 0f, 0f) };
        pusher.AddComponent<BoxCollider>();
        Rigidbody kin = pusher.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        var ball = new Node("ball") { LocalPosition = new Vector3(0f, 0f, 0f) };
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        Rigidbody free = ball.AddComponent<Rigidbody>();
        free.UseGravity = false;
        runtime.Step(Dt);

        // The pusher's right face ends at -1, still short of the ball's edge at -0.4, so this move
        // is tested without contact.
        kin.MovePosition(new Vector3(-1.5f, 0f, 0f));
        runtime.Step(Dt);
        Assert.Equal(-1.5f, pusher.Position.x, 3);
        for (int i = 0; i < 20; i++)
        {
            // Moves by Position rather than MovePosition, at 0.1 a tick or 5 units a second.
            // Contact comes after about six ticks, and the face ends near x = 1.
            pusher.Position += new Vector3(0.1f, 0f, 0f);
            runtime.Step(Dt);
        }
        Assert.True(ball.Position.x > 0.5f, $"the ball was pushed to {ball.Position.x}");
        Assert.True(free.Velocity.x > 0f);
    }

    [Fact]
    public void Falling_body_reports_collision_with_the_floor_and_rests_on_it()
    {
        var runtime = new Runtime();
        var floor = new Node("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var ball = new Node("ball") { LocalPosition = new Vector3(0f, 3f, 0f) };
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        CollisionLog log = ball.AddComponent<CollisionLog>();

        for (int i = 0; i < 100; i++) runtime.Step(Dt);

        // A single entry also shows that the ball did not bounce clear of the floor, which would
        // have added an exit.
        Assert.Equal(["enter floor"], log.Events);
        // The floor's top is at 0.5 and the ball's radius is 0.5, so its centre rests near 1.
        Assert.InRange(ball.Position.y, 0.9f, 1.1f);
    }

    [Fact]
    public void A_body_without_colliders_moves_freely_and_joins_the_world_with_its_first_collider()
    {
        var runtime = new Runtime();
        var floor = new Node("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var ball = new Node("ball") { LocalPosition = new Vector3(0f, 3f, 0f) };
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        // Without angular drag the spin stays at 1 radian a second, so the angle can be checked
        // exactly.
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        CollisionLog log = ball.AddComponent<CollisionLog>();

        // Falling and spinning with nothing to touch; the first tick waits, as a world body's does.
        for (int i = 0; i < 11; i++) runtime.Step(Dt);
        // Of the 11 ticks the first does not count, leaving 10 * 0.02 = 0.2 s of fall: a speed of
        // 1.962 and a drop of about 0.2.
        Assert.Equal(-9.81f * 0.2f, rb.Velocity.y, 3);
        Assert.InRange(ball.Position.y, 3f - 0.25f, 3f - 0.15f);
        Vector3 forward = ball.Forward;
        // Yaw read from the forward vector: 1 radian a second for 0.2 s is 0.2.
        Assert.Equal(0.2f, MathF.Atan2(forward.x, forward.z), 3);

        // Given a collider it lands on the floor; without it again it falls through.
        SphereCollider shape = ball.AddComponent<SphereCollider>();
        for (int i = 0; i < 100; i++) runtime.Step(Dt);
        Assert.Equal(["enter floor"], log.Events);
        Assert.InRange(ball.Position.y, 0.9f, 1.1f);
        Component.Destroy(shape);
        // One second of free fall from about y = 1 ends near -4 at almost 10 units a second, so
        // the limits below leave plenty of room.
        for (int i = 0; i < 50; i++) runtime.Step(Dt);
        Assert.True(ball.Position.y < -1f, $"the ball stayed at {ball.Position.y}");
        Assert.True(rb.Velocity.y < -5f);
    }
}
