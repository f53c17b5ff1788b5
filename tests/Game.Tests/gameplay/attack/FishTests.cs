/*
 * Exercises the fish component through its states: patrolling, waiting, approaching a surround
 * position, attacking, biting and turning violent. Each test gets a scene from Make, which has
 * already run one frame, then either presses keys or sets curStatus and positions directly to
 * reach the situation it needs. Bites need real physics contacts, so those tests first add a mouth
 * with Arm and a solid target with Solid, then move the fish onto the target and step. Dispose
 * detaches the log sink of every scene that Make recorded.
 */
using Engine;

namespace Game.Tests.Gameplay.Attack;

public sealed class FishTests : IDisposable
{
    private readonly List<AttackFixture> _fixtures = [];

    private AttackFixture Make(params int[] fish)
    {
        // The player stands at the world origin, so the local offsets used in the fixture can be
        // read as world positions.
        var f = new AttackFixture(Vector3.zero, fishUnits: fish);
        _fixtures.Add(f);
        f.Step();
        return f;
    }

    public void Dispose()
    {
        foreach (AttackFixture f in _fixtures) f.Detach();
    }

    // Gives a fish its biting mouth and makes a node a solid part on the biting layer.
    private static void Arm(fish f)
    {
        // The mouth is a small trigger sphere, so it reports overlaps without pushing. The
        // kinematic body lets the fish take part in contacts while its position stays under the
        // control of code.
        SphereCollider mouth = f.Node.AddComponent<SphereCollider>();
        mouth.IsTrigger = true;
        mouth.Radius = 0.2f;
        f.Node.AddComponent<Rigidbody>().IsKinematic = true;
    }

    private static Node Solid(Node n)
    {
        n.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        return n;
    }

    [Fact]
    public void Patrol_wrap_frame_ignores_keys_and_turns_back_to_the_first_point()
    {
        AttackFixture f = Make(1);
        fish fish = f.School[0];
        // The loop has two points, so index 1 is the last. Standing exactly on it makes the next
        // frame the one in which the index wraps to 0.
        fish.targetPosIndex = 1;
        fish.Node.Position = fish.posArr[1].Position;

        f.Tap(KeyCode.Space);
        Assert.Equal(fishStatus.Idel, fish.curStatus);
        Assert.Equal(0, fish.targetPosIndex);
        Assert.Equal(180f, fish.rotateSpeed);
        Assert.Equal(1.5f, fish.moveSpeed);
        Assert.True(fish.fishAni!.IsTriggerSet("LeftTrigger"));
        Assert.Equal(1f, fish.fishAni.GetFloat("LeftTree"));

        // The same key works one frame later, which shows that only the wrap frame swallowed the
        // press.
        f.Tap(KeyCode.Space);
        Assert.Equal(fishStatus.SearchEnemy, fish.curStatus);
    }

    [Fact]
    public void Waiting_unit_ignores_space_but_hears_the_always_keys()
    {
        AttackFixture f = Make(11);
        fish fish = f.School[0];
        Assert.Equal(fishStatus.Await, fish.curStatus);
        Vector3 at = fish.Node.Position;

        f.Tap(KeyCode.Space);
        Assert.Equal(fishStatus.Await, fish.curStatus);
        Assert.Equal(1.5f, fish.moveSpeed);
        Assert.Equal(at, fish.Node.Position);

        f.Tap(KeyCode.Keypad7);
        // The fourth argument of Equal compares to four decimals, since the scaled float need not
        // equal 1.1 exactly.
        Assert.Equal(1.1f, fish.fishAni!.Speed, 4);
        f.Tap(KeyCode.Keypad9);
        Assert.Equal(1f, fish.fishAni.Speed);
        f.Tap(KeyCode.Keypad4);
        Assert.Equal(1.01f, fish.Node.LocalScale.x, 4);
        f.Tap(KeyCode.Keypad6);
        // Keypad6 does not undo the growth from Keypad4: the scale goes from 1.01 to 0.1 on each
        // axis, not back to 1.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), fish.Node.LocalScale);

        // Only the model's animator is set to Look, yet G must leave both animators swimming and
        // not looking.
        f.ModelAni.SetBool("Look", true);
        f.Tap(KeyCode.G);
        Assert.False(f.ModelAni.GetBool("Look") || f.LimbAni.GetBool("Look"));
        Assert.True(f.ModelAni.GetBool("Swim") && f.LimbAni.GetBool("Swim"));
        Assert.Equal(1f, f.LimbAni.GetFloat("SwimTree"));
    }

    [Fact]
    public void Space_adds_speed_each_press_and_attacking_resets_it_by_unit()
    {
        AttackFixture f = Make(1, 11);
        fish near = f.School[0], far = f.School[1];
        f.Tap(KeyCode.Space);
        f.Tap(KeyCode.Space);
        // Each press adds 2 to the starting speed: 1.5, then 3.5, then 5.5.
        Assert.Equal(5.5f, near.moveSpeed);
        Assert.Equal(2, f.Debug.Count(m => m.StartsWith("aaaaaaa:", StringComparison.Ordinal)));

        near.curStatus = fishStatus.Atk;
        f.Step();
        Assert.Equal((1f, 180f), (near.moveSpeed, near.rotateSpeed));

        // Unit 11 is still waiting, so it has to be released to reach the attack state. It then
        // gets speed 3 and turn rate 360, against 1 and 180 for unit 1.
        far.fishHitOut(11, f.Camera.Position);
        f.Step();
        Assert.Equal((3f, 360f), (far.moveSpeed, far.rotateSpeed));
    }

    [Fact]
    public void Surround_position_at_the_origin_is_looked_up_again_a_set_one_stays_cached()
    {
        AttackFixture f = Make(1, 2);
        fish atOrigin = f.School[0], cached = f.School[1];
        // The unit id picks the child of the surround node, so unit 1 uses child 1 and unit 2 uses
        // child 2.
        Node originSlot = f.Surround.GetChild(1), otherSlot = f.Surround.GetChild(2);
        originSlot.Position = Vector3.zero;
        Vector3 first = otherSlot.Position;

        f.Tap(KeyCode.Space);
        Assert.Equal(Vector3.zero, atOrigin.surroundPos);
        Assert.True(first == cached.surroundPos);

        // Both slots move, but only unit 1 follows. Its stored position was zero, which counts as
        // not yet looked up, while unit 2 keeps the nonzero position from the first press.
        originSlot.Position = new Vector3(1f, 0f, 0f);
        otherSlot.Position = new Vector3(0f, 5f, 0f);
        f.Tap(KeyCode.Space);
        Assert.True(new Vector3(1f, 0f, 0f) == atOrigin.surroundPos);
        Assert.True(first == cached.surroundPos);
    }

    [Fact]
    public void Release_only_works_on_a_waiting_fish_with_the_same_id()
    {
        AttackFixture f = Make(1, 11);
        fish patrolling = f.School[0], waiting = f.School[1];
        Vector3 before = patrolling.Node.Position;
        patrolling.fishHitOut(1, f.Camera.Position);
        Assert.Equal(fishStatus.Idel, patrolling.curStatus);
        Assert.Equal(before, patrolling.Node.Position);

        waiting.fishHitOut(12, f.Camera.Position);
        Assert.Equal(fishStatus.Await, waiting.curStatus);
        waiting.fishHitOut(11, f.Camera.Position);
        Assert.Equal(fishStatus.Atk, waiting.curStatus);
        // A released fish appears near the given camera position, up to 2 away in x and y and at
        // the same depth. The x and y offsets are checked as ranges because they are not fixed
        // values.
        Vector3 offset = waiting.Node.Position - f.Camera.Position;
        Assert.InRange(offset.x, -2f, 2f);
        Assert.InRange(offset.y, -2f, 2f);
        Assert.Equal(0f, offset.z);
        // The first three hit positions are not valid choices for this unit, so of the ten in the
        // scene only indices 3 to 9 are accepted.
        Assert.Contains(waiting.hitOutPos, f.Control.hitPos.Skip(3).Select(n => n.Position));
        Assert.Equal(1f, waiting.fishAni!.GetFloat("Forward"));

        Vector3 released = waiting.Node.Position;
        // The id matches, but the fish is attacking by now, so a second release must not move it.
        waiting.fishHitOut(11, Vector3.zero);
        Assert.Equal(released, waiting.Node.Position);
    }

    [Fact]
    public void Unit_0_bites_logs_its_timer_every_frame_for_two_seconds_then_lets_go()
    {
        AttackFixture f = Make(0);
        fish zero = f.School[0];
        Arm(zero);
        Node meat = Solid(f.Meat[1]);
        zero.curStatus = fishStatus.Atk;
        // Placing the fish right on the meat makes the mouth overlap it; the two steps leave time
        // for the contact to be reported and handled.
        zero.Node.Position = meat.Position;
        f.Step(2);
        Assert.Same(meat, zero.curAtkTarget);
        Assert.Same(meat, zero.Node.Parent);
        Assert.True(zero.effect!.IsPlaying);
        Assert.True(zero.fishAni!.GetBool("AttackHit"));
        Assert.True(f.ModelAni.GetBool("Struggle") && !f.LimbAni.GetBool("Swim"));

        f.Log.Clear();
        f.Step(150);
        int ticks = f.Debug.Count(m => m.StartsWith("atkTimer:", StringComparison.Ordinal));
        // Two seconds at 60 frames give 120 timer messages, with one either way for rounding and
        // for frames before the log was cleared. The 150 steps last 2.5 seconds, so they also show
        // that the messages stop.
        Assert.InRange(ticks, 119, 121);
        Assert.True(zero.isViolent);
        Assert.Same(f.Fishes, zero.Node.Parent);
        Assert.Same(meat, zero.curAtkTarget);
        Assert.Equal(fishStatus.Atk, zero.curStatus);
        Assert.True(zero.fishAni.IsTriggerSet("AttackOver"));

        // The clip event that follows turns it violent; three seconds later it snaps onto the target's parent.
        zero.Node.GetChild(0).SendMessage("scaleChange");
        Assert.Equal(fishStatus.ViolentAtk, zero.curStatus);
        // Three seconds are 180 frames; the five extra absorb rounding in the summed frame times.
        f.Step(185);
        Assert.Same(meat.Parent, zero.Node.Parent);
        Assert.Equal(Vector3.zero, zero.Node.LocalPosition);
    }

    [Fact]
    public void After_key_F_only_nodes_named_leg_are_bitten_and_off_layer_contacts_never_count()
    {
        AttackFixture f = Make(1);
        fish one = f.School[0];
        Arm(one);
        one.curStatus = fishStatus.Atk;

        // The rock is solid but keeps the default layer, and it lies far from the swimmer so that
        // nothing else can be touched there.
        Node offLayer = Solid(new Node("rock") { LocalPosition = new Vector3(20f, 0f, 0f) });
        one.Node.Position = offLayer.Position;
        f.Step(2);
        Assert.Null(one.curAtkTarget);

        Node meat = Solid(f.Meat[0]);
        one.Node.Position = meat.Position;
        f.Step(2);
        Assert.Same(meat, one.curAtkTarget);
        f.Tap(KeyCode.F);
        Assert.True(one.isKeyDownF);
        Assert.Null(one.curAtkTarget);
        Assert.False(one.fishAni!.GetBool("AttackHit"));

        // This node has the right layer and a collider, so its name is the only thing that can
        // rule it out after F.
        Node other = Solid(new Node("flank") { Layer = fish.BitingLayer, LocalPosition = new Vector3(0f, 10f, 0f) });
        one.Node.Position = other.Position;
        f.Step(2);
        Assert.Null(one.curAtkTarget);

        Node leg = Solid(new Node("leg", f.Control.limb) { Layer = fish.BitingLayer, LocalPosition = new Vector3(0f, -10f, 0f) });
        one.Node.Position = leg.Position;
        f.Step(2);
        Assert.Same(leg, one.curAtkTarget);
        // A bitten leg makes the fish a child of the leg's parent, the limb, whereas unit 0 above
        // was attached to the meat itself.
        Assert.Same(f.Control.limb, one.Node.Parent);
        // Only the leg is listed, so the meat bitten before F is no longer among the bitten
        // points.
        Assert.Equal([leg], f.Control.beBitingPoint);

        // X lets go of the leg and sends the fish back to its surround position.
        f.Tap(KeyCode.X);
        Assert.Same(f.Fishes, one.Node.Parent);
        Assert.Equal(fishStatus.SearchEnemy, one.curStatus);
    }

    [Fact]
    public void X_and_F_without_a_target_do_nothing()
    {
        AttackFixture f = Make(1);
        fish one = f.School[0];
        // The fish attacks without having touched anything, so curAtkTarget is still empty when X
        // and F arrive; state, flag and parent must all stay as they were.
        one.curStatus = fishStatus.Atk;
        f.Step();
        f.Tap(KeyCode.X);
        f.Tap(KeyCode.F);
        Assert.Equal(fishStatus.Atk, one.curStatus);
        Assert.False(one.isKeyDownF);
        Assert.Same(f.Fishes, one.Node.Parent);
    }
}
