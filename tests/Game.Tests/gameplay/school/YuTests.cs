/*
 * Checks the rules of YuQun and Yu one at a time in small scenes whose expected values can be
 * worked out by hand. A test usually takes a cleared school from NewSchool, places fish with
 * AddFish, runs Runtime.Step, and then reads the fish's state or calls a steering method directly.
 * Tests of registration and of the wander countdown skip the step on purpose, to see what happens
 * before a fish's first frame. Where a test changes a tag or a position and asks again without a
 * step, it requires the answer to follow the current values.
 */
using Engine;

namespace Game.Tests.Gameplay.School;

public class YuTests
{
    /// <summary>
    /// The anchor keeps its default position, and tests choose fish positions near to or far from
    /// it. Passing no tuning uses the defaults of SchoolTuning.
    /// </summary>
    private static (Runtime Runtime, YuQun School, Node Anchor) NewSchool(SchoolTuning? tuning = null)
    {
        var runtime = new Runtime();
        var anchor = new Node("Anchor");
        YuQun school = (tuning ?? new SchoolTuning()).ApplyToSchool(anchor);
        return (runtime, school, anchor);
    }

    private static Yu AddFish(YuQun school, Vector3 position, int id, bool register = true)
    {
        var node = new Node($"fish{id}") { Position = position };
        node.AddComponent<Rigidbody>();
        Yu fish = node.AddComponent<Yu>();
        // Starting both cd and t at 1 keeps the wander velocity from being redrawn during a short
        // test; tests about wander overwrite them.
        fish.cd = 1f;
        fish.t = 1f;
        // Passing register as false leaves a working fish outside the school, for tests of
        // non-members or of AddFish itself.
        if (register) school.AddFish(node, id);
        return fish;
    }

    [Fact]
    public void HasFishWithin_finds_members_strictly_inside_the_radius_only()
    {
        var (runtime, school, _) = NewSchool();
        AddFish(school, new(3, 0, 0), 1);
        AddFish(school, new(0, 0, 5), 2);
        Yu outsider = AddFish(school, new(1, 0, 0), 3, register: false);
        Yu gone = AddFish(school, new(0, 2, 0), 4);
        // The node stays in the scene after this, so the later check at its position shows that
        // membership is what counts, not presence.
        school.RemoveFish(4);
        runtime.Step(0.02f);
        // Positions are read back from the node because the step may have moved the fish. The
        // point lies 0.5 above fish 1, so a radius of 0.6 reaches it and one of exactly 0.5 does
        // not.
        Assert.True(school.HasFishWithin(school.yuqun[1].Node.Position + new Vector3(0, 0.5f, 0), 0.6f));
        // the edge itself is not inside; nor is anything inside a radius of 0 or less
        Assert.False(school.HasFishWithin(school.yuqun[1].Node.Position + new Vector3(0, 0.5f, 0), 0.5f));
        Assert.False(school.HasFishWithin(school.yuqun[1].Node.Position, 0f));
        // A negative radius needs its own refusal: squared, -1 would become 1 and let the fish
        // through.
        Assert.False(school.HasFishWithin(school.yuqun[1].Node.Position, -1f));
        // fish outside the school (never added, or removed) do not count
        Assert.False(school.HasFishWithin(gone.Node.Position, 0.1f));
        Assert.False(school.HasFishWithin(outsider.Node.Position, 0.1f));
        // Comparisons with NaN are false, so even a radius of 100 must find nothing.
        Assert.False(school.HasFishWithin(new Vector3(float.NaN, 0, 0), 100f));
        // asked again after a member moved or was destroyed, it answers from where the fish are now
        Vector3 before = school.yuqun[2].Node.Position;
        // No step follows the move, so an answer taken from positions stored during the last frame
        // would fail both checks below.
        school.yuqun[2].Node.Position = new Vector3(40, 0, 0);
        Assert.False(school.HasFishWithin(before, 0.1f));
        Assert.True(school.HasFishWithin(new Vector3(40, 0.05f, 0), 0.1f));
        // Only the node is destroyed and RemoveFish is not called, so the search itself has to
        // pass over a member whose node is gone.
        Node.Destroy(school.yuqun[2].Node);
        runtime.Step(0.02f);
        Assert.False(school.HasFishWithin(new Vector3(40, 0.05f, 0), 0.1f));
    }

    [Fact]
    public void Speed_limit_falls_by_dt_per_fish_near_the_anchor_and_settles_at_one()
    {
        var (runtime, school, _) = NewSchool();
        Yu[] fish = [AddFish(school, new(1, 0, 0), 1), AddFish(school, new(0, 1, 0), 2), AddFish(school, new(0, 0, 2), 3)];

        // The fish tick in the order they were added, and each takes dt off the shared limit: 2
        // becomes 1.98, then 1.96, then 1.94. A fish keeps the value left by its own tick, which
        // is why the three differ.
        runtime.Step(0.02f);

        Assert.Equal(2f - 0.02f, fish[0].maxSpeed, 5);
        Assert.Equal(2f - 0.04f, fish[1].maxSpeed, 5);
        Assert.Equal(2f - 0.06f, school.maxSpeed, 5);

        // From 1.94 the limit needs 47 more ticks of 0.02 to reach 1, about 16 frames with three
        // fish. The remaining frames show that it stays there, and the comparison is exact, so it
        // must be held at 1 and not merely come close.
        for (int i = 0; i < 40; i++) runtime.Step(0.02f);
        Assert.Equal(1f, school.maxSpeed);
        Assert.All(fish, f => Assert.Equal(1f, f.maxSpeed));
    }

    [Fact]
    public void One_far_fish_sets_the_limit_back_to_two_for_the_fish_ticked_after_it()
    {
        var (runtime, school, _) = NewSchool(new SchoolTuning { MaxSpeed = 1.5f });
        Yu near1 = AddFish(school, new(1, 0, 0), 1);
        Yu far = AddFish(school, new(6, 0, 0), 2);
        Yu near2 = AddFish(school, new(0, 0, 1), 3);

        // The limit goes from 1.5 to 1.4 at the first fish, is set to 2 by the far one whatever it
        // was before, and drops to 1.9 at the third. The order in which the fish are added
        // therefore decides the result.
        runtime.Step(0.1f);

        Assert.Equal(1.4f, near1.maxSpeed, 5);
        Assert.Equal(2f, far.maxSpeed);
        Assert.Equal(1.9f, near2.maxSpeed, 5);
        Assert.Equal(1.9f, school.maxSpeed, 5);
    }

    [Fact]
    public void Empty_tags_switch_hunting_and_fleeing_off()
    {
        var (runtime, school, _) = NewSchool();
        Yu fish = AddFish(school, Vector3.zero, 1);
        _ = new Node("food") { Tag = "Food", Position = new Vector3(1, 0, 0) };
        _ = new Node("enemy") { Tag = "Enemy", Position = new Vector3(0, 0, 1) };
        runtime.Step(0.02f);

        // Only the signs are checked, as the exact strengths depend on where the step left the
        // fish.
        Assert.True(fish.PredationVelocity().x > 0f, "food ahead pulls the fish toward it");
        Assert.True(fish.EscapeVelocity().z < 0f, "an enemy ahead pushes the fish away");

        // Changed on the running school with no step after, so the steering methods must read the
        // tags at the time of the call.
        school.foodTag = "";
        school.enemyTag = "";
        Assert.Equal(Vector3.zero, fish.PredationVelocity());
        Assert.Equal(Vector3.zero, fish.EscapeVelocity());
    }

    [Fact]
    public void Hunting_ignores_inactive_food_and_food_outside_the_radius()
    {
        // A weight of 1 leaves the bare strength of the pull visible in the result.
        var (runtime, school, _) = NewSchool(new SchoolTuning { PredationDis = 2f, PredationWeight = 1f });
        Yu fish = AddFish(school, Vector3.zero, 1);
        var hidden = new Node("hidden") { Tag = "Food", Position = new Vector3(0.5f, 0, 0) };
        // At 0.5 this food is well inside the radius of 2, so being inactive is the only reason to
        // ignore it.
        hidden.SetActive(false);
        var far = new Node("far") { Tag = "Food", Position = new Vector3(3f, 0, 0) };
        runtime.Step(0.02f);
        Assert.Equal(Vector3.zero, fish.PredationVelocity());

        // At distance 1 of 2 the closeness is 1 - 1/2 = 0.5. The value expected below also relies
        // on the fish still being at the origin.
        far.Position = new Vector3(1f, 0, 0);
        // Halfway inside the radius: s = 1.5 x 0.5, and the pull is s squared.
        Assert.Equal(0.5625f, fish.PredationVelocity().x, 5);
    }

    [Fact]
    public void Friends_are_the_registered_fish_within_the_radius_never_the_fish_itself()
    {
        var (runtime, school, _) = NewSchool(new SchoolTuning { FindFriendDis = 2f });
        Yu me = AddFish(school, Vector3.zero, 1);
        Yu a = AddFish(school, new(1.5f, 0, 0), 2);
        AddFish(school, new(2f, 0, 0), 3);                  // exactly at the radius: not a friend
        Yu b = AddFish(school, new(0, -1, 0), 4);
        AddFish(school, new(0, 0.5f, 0), 5, register: false); // near but not a member
        school.AddFish(me.Node, 6);                          // the same node twice is still never its own friend
        runtime.Step(0.02f);

        List<Yu> friends = me.GetFriends();
        // The comparison covers order as well: friends come in the order they joined the school.
        Assert.Equal([a, b], friends);
        // A new list per call means that a caller changing its list does not disturb the next
        // caller.
        Assert.NotSame(friends, me.GetFriends());
    }

    [Fact]
    public void Two_fish_on_one_node_are_never_friends_of_each_other()
    {
        var (runtime, school, _) = NewSchool(new SchoolTuning { FindFriendDis = 2f });
        Yu me = AddFish(school, Vector3.zero, 1);
        Yu first = AddFish(school, new(0, 0, 1), 2);
        // the node's first fish gives way to a second, which joins too: both are members on one node
        Yu second = first.Node.AddComponent<Yu>();
        // The first fish is not taken out of the school, so its entry under id 2 remains. The step
        // lets the destruction take effect before the node is registered again.
        Component.Destroy(first);
        runtime.Step(0.02f);
        school.AddFish(first.Node, 3);
        // Shows that AddFish picked the surviving Yu on the node and not the destroyed one.
        Assert.Same(second, school.yuqun[3]);
        runtime.Step(0.02f);

        Assert.Equal([me], second.GetFriends());
        // Fish on one node are left out only for each other; a fish on another node counts both
        // entries, even though the first component was destroyed.
        Assert.Equal([first, second], me.GetFriends());
    }

    [Fact]
    public void A_lonely_fish_steers_by_hunt_flee_anchor_and_wander_only()
    {
        var (runtime, school, anchor) = NewSchool(new SchoolTuning { FindFriendDis = 1f });
        anchor.Position = new Vector3(3, 0, 0);
        Yu fish = AddFish(school, Vector3.zero, 1);
        // About 8.7 units away, far outside the friend radius of 1, so the friend rules have
        // nothing to work on.
        AddFish(school, new(5, 5, 5), 2);
        _ = new Node("food") { Tag = "Food", Position = new Vector3(0, 0, 2) };
        runtime.Step(0.02f);

        // Called again after the step so that CurVelocity and the parts summed below use the same
        // positions and the same limit; the second fish's tick may have changed the limit since
        // this fish's own.
        fish.Compute();
        Assert.Empty(fish.GetFriends());
        // The three zero vectors hold the places of the friend rules, which keeps the sum at seven
        // terms in a fixed order.
        Vector3 expected = fish.PredationVelocity() + fish.EscapeVelocity() + Vector3.zero + fish.KeepCreaterDisVelocity()
            + Vector3.zero + Vector3.zero + fish.RandVelocity;
        // Seven terms are divided by seven times the limit, so a limit of 2 gives a divisor of 14.
        // The limit is read from the school because the step may have moved it from its tuned
        // value.
        expected /= school.maxSpeed * 7f;
        Assert.Equal(Vector3.ClampMagnitude(expected, school.maxSpeed), fish.CurVelocity);
    }

    [Fact]
    public void Removing_a_fish_stops_it_at_once_and_unknown_ids_change_nothing()
    {
        var (runtime, school, _) = NewSchool();
        Yu fish = AddFish(school, new(1, 0, 0), 1);
        // Several frames give the body some speed, so that the stop checked below is a real
        // change.
        for (int i = 0; i < 10; i++) runtime.Step(0.02f);
        Rigidbody body = fish.GetComponent<Rigidbody>()!;
        Assert.NotEqual(Vector3.zero, body.Velocity);

        school.RemoveFish(42);
        Assert.True(fish.IsGroupMove);
        Assert.Single(school.yuqun);

        // The velocity is checked before any step, so RemoveFish itself has to stop the body. The
        // step after that shows the fish is no longer driven.
        school.RemoveFish(1);
        Assert.Equal(Vector3.zero, body.Velocity);
        Assert.Empty(school.yuqun);
        runtime.Step(0.02f);
        Assert.Equal(Vector3.zero, body.Velocity);
    }

    [Fact]
    public void A_fish_removed_before_its_first_frame_is_stopped_too()
    {
        // No step runs here, so the stop cannot rely on anything the fish sets up in its first
        // frame, such as a body it has already looked up.
        var (_, school, _) = NewSchool();
        Yu fish = AddFish(school, Vector3.zero, 1);
        Rigidbody body = fish.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        school.RemoveFish(1);
        Assert.Equal(Vector3.zero, body.Velocity);
    }

    [Fact]
    public void A_second_AddFish_with_the_same_id_is_ignored_and_a_node_without_Yu_is_refused()
    {
        var (runtime, school, _) = NewSchool();
        Yu first = AddFish(school, Vector3.zero, 1);
        Yu other = AddFish(school, Vector3.one, 2, register: false);
        // Id 1 is taken, so the earlier fish keeps it and the newcomer's group flag stays false; a
        // refused fish must not be left half registered.
        school.AddFish(other.Node, 1);
        Assert.Same(first, school.yuqun[1]);
        Assert.False(other.IsGroupMove);

        // The capture has to be open before the refused call, or its error message would be
        // missed.
        using var log = Log.Capture();
        school.AddFish(new Node("plain"), 3);
        Assert.False(school.yuqun.ContainsKey(3));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("has no Yu component"));
        // A refused node must leave no entry behind that could make a later frame log an update
        // error.
        runtime.Step(0.02f);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), e => e.Contains("Update"));
    }

    [Fact]
    public void Registering_sets_the_group_move_flag_without_touching_the_velocity()
    {
        var (_, school, _) = NewSchool();
        Yu fish = AddFish(school, Vector3.zero, 1, register: false);
        Rigidbody body = fish.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0.3f, 0, 0);
        // The velocity was set beforehand so that a reset would show: joining leaves the body's
        // motion alone, whereas RemoveFish zeroes it.
        school.AddFish(fish.Node, 1);
        Assert.True(fish.IsGroupMove);
        Assert.Equal(new Vector3(0.3f, 0, 0), body.Velocity);
    }

    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void Wander_changes_every_interval_over_a_fixed_step_whatever_the_frame_time(float dt)
    {
        // Equal bounds make each drawn interval exactly 1 second, and a weight of 0.5 fixes the
        // length of the wander vector checked at the end.
        var (runtime, school, _) = NewSchool(new SchoolTuning { MinCD = 1f, MaxCD = 1f, RandWeight = 0.5f });
        Yu fish = AddFish(school, Vector3.zero, 1);
        // Less than one countdown step of 0.02, so the first change falls in frame 0.
        fish.t = 0.01f;
        var changes = new List<int>();
        Vector3 last = fish.RandVelocity;
        for (int frame = 0; frame < 200; frame++)
        {
            runtime.Step(dt);
            if (!fish.RandVelocity.Equals(last)) changes.Add(frame);
            last = fish.RandVelocity;
        }

        Assert.Equal(0, changes[0]);
        Assert.Equal(0.5f, fish.RandVelocity.magnitude, 4);
        // An interval of 1 second counted in steps of 0.02 is 50 frames, with one frame either way
        // for rounding. Counting by dt would give about 20 frames at 0.05 and 200 at 0.005.
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 49, 51);
        // Changes near frames 0, 50, 100 and 150 make four; a fifth fits only if the gaps come out
        // at 49, which puts it at frame 196.
        Assert.InRange(changes.Count, 4, 5);
    }

    [Fact]
    public void The_configured_interval_comes_first_and_each_drawn_one_is_used_a_change_later()
    {
        var (_, school, _) = NewSchool(new SchoolTuning { MinCD = 0.2f, MaxCD = 0.2f });
        Yu fish = AddFish(school, Vector3.zero, 1);
        fish.cd = 0.6f;
        fish.t = 0.02f;

        // The countdown of 0.02 runs out in this one call. First t takes the configured 0.6, and
        // only then is cd redrawn as 0.2, so the drawn interval waits for the next change.
        fish.RandomVelocity();
        Assert.Equal(0.6f, fish.t);
        Assert.Equal(0.2f, fish.cd);
    }

    [Fact]
    public void Zero_radii_and_a_zero_speed_limit_give_finite_velocities()
    {
        // With the fish, food and enemy on one spot, distance and radius are both 0, and dividing
        // one by the other would give NaN. These rules must return zero instead.
        var (runtime, school, _) = NewSchool(new SchoolTuning { PredationDis = 0f, EscapeDis = 0f, KeepFriendDis = 0f });
        Yu fish = AddFish(school, Vector3.zero, 1);
        AddFish(school, Vector3.zero, 2);                     // on top of it
        _ = new Node("food") { Tag = "Food" };
        _ = new Node("enemy") { Tag = "Enemy" };
        runtime.Step(0.02f);

        Assert.Equal(Vector3.zero, fish.PredationVelocity());
        Assert.Equal(Vector3.zero, fish.EscapeVelocity());
        Assert.Equal(Vector3.zero, fish.KeepFriendsDisVelocity(fish.GetFriends()));

        // The steering sum is divided by a multiple of maxSpeed, so a limit of 0 would divide by
        // zero unless handled separately.
        school.maxSpeed = 0f;
        fish.Compute();
        Assert.Equal(Vector3.zero, fish.CurVelocity);
        Assert.Equal(Vector3.zero, fish.ClampVelocity(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void Spacing_pulls_toward_a_far_neighbour_and_pushes_from_a_close_one_at_most_the_full_weight()
    {
        var (runtime, school, _) = NewSchool(new SchoolTuning { FindFriendDis = 10f, KeepFriendDis = 1f, KeepFriendDisWeight = 2f });
        Yu fish = AddFish(school, Vector3.zero, 1);
        Yu other = AddFish(school, new(1.5f, 0, 0), 2);
        runtime.Step(0.02f);

        // The strength is (distance - 1) / 1 times the weight of 2: at 1.5 that gives 1, and at
        // 0.5 it gives -1, a push away.
        Assert.Equal(1f, fish.KeepFriendsDisVelocity(fish.GetFriends()).x, 5);
        other.Node.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(-1f, fish.KeepFriendsDisVelocity(fish.GetFriends()).x, 5);
        other.Node.Position = new Vector3(8f, 0, 0);
        // Uncapped, a distance of 8 would give 14; the pull is held at the full weight of 2.
        Assert.Equal(2f, fish.KeepFriendsDisVelocity(fish.GetFriends()).x, 5);
    }

    [Fact]
    public void Configuration_errors_end_the_tick_of_the_fish_concerned_only()
    {
        var (runtime, school, _) = NewSchool();
        var bare = new Node("bare");
        bare.AddComponent<Yu>();
        // Registered ahead of the good fish, so its failure comes first and must not keep the
        // other from ticking.
        school.AddFish(bare, 1);
        Yu good = AddFish(school, new(1, 0, 0), 2);

        using var log = Log.Capture();
        runtime.Step(0.02f);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("fish \"bare\" has no rigid body"));
        Assert.NotEqual(Vector3.zero, good.GetComponent<Rigidbody>()!.Velocity);

        // Removing the anchor from a running school must be reported by the fish's tick, not only
        // at setup.
        school.fishGroupObj = null;
        runtime.Step(0.02f);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("the school has no fishGroupObj"));
    }

    [Fact]
    public void Before_the_first_frame_the_body_loses_gravity_and_is_driven_by_velocity()
    {
        var (runtime, school, _) = NewSchool();
        var node = new Node("fish");
        Rigidbody body = node.AddComponent<Rigidbody>();
        // Set to the opposite of what is expected, so that the first frame has to change it.
        body.IsKinematic = true;
        node.AddComponent<Yu>();
        runtime.Step(0.02f);
        Assert.False(body.UseGravity);
        Assert.False(body.IsKinematic);
        // The fish never joined, so its body is prepared but it does not swim.
        Assert.Empty(school.yuqun);
        Assert.Equal(Vector3.zero, body.Velocity);
    }

    [Fact]
    public void A_fish_registered_mid_frame_counts_for_alignment_once_its_body_is_looked_up()
    {
        // Alignment only, and nothing moves the fish but themselves, so a neighbour table taken
        // before the newcomer's first frame would stay in use unless that frame drops it.
        var (runtime, school, _) = NewSchool(new SchoolTuning
        {
            FoodTag = "", EnemyTag = "", KeepCreaterWeight = 0f, ToFriendsCenterWeight = 0f,
            KeepFriendDisWeight = 0f, RandWeight = 0f, KeepFriendSpeedWeight = 1f,
        });
        // Created before the watcher so that it updates first, and the newcomer joins before the
        // watcher ticks in that same frame.
        Spawner spawner = new Node("spawner").AddComponent<Spawner>();
        Yu watcher = AddFish(school, new(0, 0, 0), 1);
        // A disabled body is not moved by physics, which keeps the watcher in place while its
        // CurVelocity is still computed.
        watcher.GetComponent<Rigidbody>()!.Enabled = false;
        spawner.School = school;

        runtime.Step(0.02f);
        // With no neighbour and the other weights at 0, nothing steers the watcher. Any later
        // velocity must come from the newcomer.
        Assert.Equal(Vector3.zero, watcher.CurVelocity);
        spawner.Armed = true;
        runtime.Step(0.02f);
        // The newcomer joins during the first of these frames, and the second is the watcher's
        // chance to use the newcomer's body after its own first frame.
        runtime.Step(0.02f);

        Vector3 desired = watcher.CurVelocity;
        Assert.True(desired.sqrMagnitude > 0f, "the newcomer's velocity should be matched");
        // The newcomer moves along z only, so matching its velocity must give nothing sideways or
        // upward.
        Assert.Equal(0f, desired.x, 6);
        Assert.Equal(0f, desired.y, 6);
        Assert.True(desired.z > 0f);
    }

    /// <summary>Registers a fish swimming along z from inside a frame, before the watcher ticks.</summary>
    private sealed class Spawner : Component
    {
        public YuQun? School;
        public bool Armed;

        protected override void Update()
        {
            if (!Armed || School is null) return;
            // Cleared before the fish is built, so arming gives one newcomer and not one per
            // frame.
            Armed = false;
            var node = new Node("newcomer") { Position = new Vector3(0.5f, 0f, 0f) };
            Rigidbody body = node.AddComponent<Rigidbody>();
            // Disabled so that the fish stays 0.5 from the watcher, inside the default friend
            // radius of 2; the velocity is there only to be read.
            body.Enabled = false;
            body.Velocity = new Vector3(0f, 0f, 1f);
            node.AddComponent<Yu>().cd = 1f;
            School.AddFish(node, 2);
        }
    }
}
