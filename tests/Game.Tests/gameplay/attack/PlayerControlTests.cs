/*
 * Exercises the attack scene's player control through an AttackFixture, which supplies the scene,
 * the key taps and the frame steps. A test gets its fixture from Make, which has already run the
 * first frame, then calls the control directly or taps keys and steps on, and reads the result
 * from public fields, node transforms, animator state and captured log messages. Frame counts in
 * the tests therefore come on top of that first step. The fixtures gather in one list, and Dispose
 * detaches them when the test ends.
 */
using Engine;

namespace Game.Tests.Gameplay.Attack;

public sealed class PlayerControlTests : IDisposable
{
    private readonly List<AttackFixture> _fixtures = [];

    private AttackFixture Make(Vector3 at = default, int surround = 13, int meat = 3, int hits = 10, params int[] fish)
    {
        // The fixture joins the list before its first step, so it is still detached if that step
        // throws.
        var f = new AttackFixture(at, surround, meat, hits, fish);
        _fixtures.Add(f);
        f.Step(); // first-frame calls
        return f;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so the
    /// list holds the fixtures of one test only, even when an assertion has failed.
    /// </summary>
    public void Dispose()
    {
        foreach (AttackFixture f in _fixtures) f.Detach();
    }

    [Fact]
    public void Bezier_ends_exactly_at_the_end_point_and_its_tangent_is_unit()
    {
        AttackFixture f = Make();
        Vector3[] arc = [new(0.1f, 0.7f, -3.3f), new(1.9f, -2.2f, 0.3f), new(0.3f, 0.1f, 2.7f)];
        Vector3[] end = f.Control.bezier(1f, arc);
        Assert.True(end[0].Equals(arc[2]));
        Vector3[] mid = f.Control.bezier(0.5f, arc);
        Assert.Equal(1f, mid[1].magnitude, 4);
        // At t = 0.5 the quadratic weights (1-t)², 2t(1-t) and t² come to 0.25, 0.5 and 0.25.
        Assert.True(0.25f * arc[0] + 0.5f * arc[1] + 0.25f * arc[2] == mid[0]);
        // Three equal points give a zero derivative, which has no direction; the tangent must then
        // be zero, not the NaN of a division by zero length.
        Assert.Equal(Vector3.zero, f.Control.bezier(0.5f, [Vector3.one, Vector3.one, Vector3.one])[1]);
    }

    [Fact]
    public void Dive_follows_the_arc_logging_the_distance_each_frame_and_ends_on_the_end_point()
    {
        AttackFixture f = Make(at: new Vector3(0f, 0f, 50f));
        f.Control.Diving();
        Vector3 start = f.Control.playerSwimPos[0], end = f.Control.playerSwimPos[2];
        float chord = Vector3.Distance(start, end);
        Assert.True(f.Control.divingEndPos!.Position == f.Player.Position);
        // The middle control point hangs one chord below the mean height of the ends. It has half
        // the weight at t = 0.5, so the path there is half a chord below that mean, which is what
        // the check on the lowest point relies on.
        Assert.Equal((start.y + end.y) / 2f - chord, f.Control.playerSwimPos[1].y, 3);

        int frames = 0;
        float lowest = float.MaxValue;
        // The cap turns a dive that never finishes into a failed assertion instead of a hung run.
        while (f.Control.isDiving && frames < 1000)
        {
            f.Step();
            frames++;
            lowest = MathF.Min(lowest, f.Player.Position.y);
        }
        Assert.False(f.Control.isDiving);
        Assert.True(f.Control.isLook);
        Assert.True(f.Control.isRotate);
        Assert.True(f.Control.divingMoveTimer <= chord);
        Assert.True(Vector3.Distance(f.Player.Position, end) <= 0.1f);
        Assert.True(lowest < Math.Min(start.y, end.y), "the arc dips below the chord");
        Assert.Equal(frames, f.Debug.Count(m => m.StartsWith("距离:", StringComparison.Ordinal)));
        Assert.False(f.ModelAni.GetBool("Swim"));
        Assert.True(f.ModelAni.GetBool("Look") && f.LimbAni.GetBool("Look"));
    }

    [Fact]
    public void Short_dive_clamps_its_progress_to_the_chord_and_lands_exactly_on_the_end_point()
    {
        AttackFixture f = Make(at: new Vector3(0.3f, -0.7f, 10.1f));
        // The offset is about 0.0156 long (the root of 0.01² + 0.012²), less than one step of
        // progress. The first frame would overshoot, so the timer must stop at the chord for the
        // player to land exactly on the end.
        f.Control.divingEndPos!.Position = f.Control.playerPosArr[0].Position + new Vector3(0.01f, 0.012f, 0f);
        f.Control.Diving();
        float chord = Vector3.Distance(f.Control.playerSwimPos[0], f.Control.playerSwimPos[2]);
        Assert.True(chord < Time.FixedDeltaTime);
        f.Step();
        Assert.Equal(chord, f.Control.divingMoveTimer);
        Assert.True(f.Player.Position.Equals(f.Control.playerSwimPos[2]));
        Assert.False(f.Control.isDiving);
    }

    [Fact]
    public void Zero_length_dive_ends_at_once_and_a_second_dive_runs_its_whole_arc()
    {
        AttackFixture f = Make();
        // Start and end coincide, so the chord is 0 and progress divided by chord would be 0/0;
        // the NaN check below guards against that reaching the player's position.
        f.Control.divingEndPos!.Position = f.Control.playerPosArr[0].Position;
        f.Control.Diving();
        f.Step();
        Assert.False(f.Control.isDiving);
        Assert.True(f.Control.isLook);
        Assert.False(float.IsNaN(f.Player.Position.x));
        Assert.Equal(f.Control.playerPosArr[0].Position, f.Player.Position);

        f.Control.divingEndPos.Position = new Vector3(-3f, 3f, 0f);
        f.Control.Diving();
        f.Step();
        Assert.True(f.Control.isDiving, "the second dive starts from the beginning of its arc");
        // One step's worth of progress shows that the timer was reset and did not carry on from
        // the first dive.
        Assert.Equal(Time.FixedDeltaTime, f.Control.divingMoveTimer, 5);
    }

    [Fact]
    public void Ready_trigger_fires_once_after_two_seconds()
    {
        AttackFixture f = Make();
        // With the step in Make this is frame 111, and the next check is at frame 121; the
        // two-second mark has to fall between them. At sixty frames a second that is 1.85 s and
        // 2.02 s.
        f.Step(110);
        Assert.False(f.Control.isPlayReadyAni);
        f.Step(10);
        Assert.True(f.Control.isPlayReadyAni);
        Assert.True(f.ModelAni.IsTriggerSet("readyDivingTrigger") && f.LimbAni.IsTriggerSet("readyDivingTrigger"));
        // Clearing the trigger by hand lets a second firing show up in the 60 frames that follow.
        f.ModelAni.ResetTrigger("readyDivingTrigger");
        f.Step(60);
        Assert.False(f.ModelAni.IsTriggerSet("readyDivingTrigger"));
    }

    [Fact]
    public void Bite_steps_hide_bitten_points_then_meat_but_the_last_then_stop_the_flesh_effect()
    {
        AttackFixture f = Make();
        f.Effects[1].Play();
        var bitten = new Node("leg", f.Control.limb);
        f.Control.addBeBitingPoint(bitten);

        f.Tap(KeyCode.B);
        Assert.Equal(Vector3.zero, bitten.LocalScale);
        Assert.Equal(Vector3.one, f.Meat[0].LocalScale);

        f.Tap(KeyCode.B);
        f.Tap(KeyCode.B);
        Assert.Equal(Vector3.zero, f.Meat[0].LocalScale);
        Assert.Equal(Vector3.zero, f.Meat[1].LocalScale);
        Assert.Equal(Vector3.one, f.Meat[2].LocalScale);
        Assert.True(f.Effects[1].IsPlaying);

        // The first three presses used up the bitten point and two of the three meat pieces. The
        // fourth stops the effect, and the fifth shows that further presses leave the last piece
        // alone.
        for (int i = 0; i < 2; i++)
        {
            f.Tap(KeyCode.B);
            Assert.False(f.Effects[1].IsPlaying);
            Assert.False(f.Effects[1].Node.ActiveSelf);
            Assert.Equal(Vector3.one, f.Meat[2].LocalScale);
        }
    }

    [Fact]
    public void Release_key_sends_units_11_12_13_in_turn_one_per_press()
    {
        AttackFixture f = Make(fish: [11, 12]);
        f.Tap(KeyCode.Z);
        Assert.Equal(fishStatus.Atk, f.School[0].curStatus);
        Assert.Equal(fishStatus.Await, f.School[1].curStatus);
        Assert.InRange(Vector3.Distance(f.School[0].Node.Position, f.Camera.Position), 0f, 2f * MathF.Sqrt(2f) + 0.5f);

        f.Tap(KeyCode.Z);
        Assert.Equal(fishStatus.Atk, f.School[1].curStatus);
        // No fish has unit 13 here, yet the press still moves the counter on to 14.
        f.Tap(KeyCode.Z);
        Assert.Equal(14, f.Control.awaitFishUnitId);
    }

    [Fact]
    public void Leg_tears_only_at_amputated_after_a_request_and_only_once()
    {
        AttackFixture f = Make();
        Node leg = f.Control.limb!;
        f.Tap(KeyCode.L);
        Assert.True(f.Control.isAmputated);
        Assert.False(f.Control.isLegFall);

        Vector3 from = leg.Position;
        f.Control.amputated();
        Assert.True(f.Control.isLegFall);
        Assert.False(f.Control.isAmputated);
        Assert.Equal(0f, f.LimbAni.Speed);
        Assert.Equal(from + new Vector3(0f, -30f, 0f), f.Control.limbToPos);
        Assert.All(f.Effects, e => Assert.True(e.IsPlaying && e.Node.ActiveSelf));

        f.Step(60);
        // The fall is linear in the timer: 30 units over a count of 250, or 0.12 per count.
        Assert.Equal(from.y - 30f * (f.Control.LegFallTimer / 250f), leg.Position.y, 3);
        Assert.NotEqual(Quaternion.identity, leg.Rotation);

        // Without a new request the second call must do nothing. A repeated tear would set the
        // speed back to 0 and take a new target from the leg's lowered position.
        f.LimbAni.Speed = 1f;
        Vector3 limbTo = f.Control.limbToPos;
        f.Control.amputated();
        Assert.Equal(1f, f.LimbAni.Speed);
        Assert.Equal(limbTo, f.Control.limbToPos);
    }

    [Fact]
    public void Speed_keys_step_both_controllers_without_bounds_and_nine_restores_one()
    {
        AttackFixture f = Make();
        // Eleven steps of 0.1 down from 1 give -0.1, so the speed passes zero without being held
        // there.
        for (int i = 0; i < 11; i++) f.Tap(KeyCode.Alpha8);
        Assert.Equal(-0.1f, f.ModelAni.Speed, 4);
        Assert.Equal(-0.1f, f.LimbAni.Speed, 4);
        f.Tap(KeyCode.Alpha7);
        Assert.Equal(0f, f.ModelAni.Speed, 4);
        f.Tap(KeyCode.Alpha9);
        Assert.Equal(1f, f.ModelAni.Speed);
        Assert.Equal(1f, f.LimbAni.Speed);
    }

    [Fact]
    public void Hit_positions_never_come_from_entries_0_to_2()
    {
        AttackFixture f = Make();
        var allowed = f.Control.hitPos.Skip(3).Select(n => n.Position).ToList();
        // If all ten entries were equally likely, 500 draws would miss the first three with a
        // chance of 0.7^500, practically nil.
        for (int i = 0; i < 500; i++) Assert.Contains(f.Control.getHitPos(), allowed);
    }

    [Fact]
    public void Random_surround_picks_skip_slot_0_never_repeat_and_fail_when_all_are_taken()
    {
        AttackFixture f = Make(surround: 6);
        var picked = new HashSet<Node>();
        // An argument of -1 asks for a random free slot. Six slots less slot 0 leave five, so the
        // sixth request throws, while an explicit index still returns a slot already taken.
        for (int i = 0; i < 5; i++) Assert.True(picked.Add(f.Control.getSurroundPos(-1)));
        Assert.DoesNotContain(f.Control.surroundPos[0], picked);
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => f.Control.getSurroundPos(-1));
        Assert.Contains("every surround position is taken", e.Message);
        Assert.Same(f.Control.surroundPos[3], f.Control.getSurroundPos(3));
    }

    [Fact]
    public void Missing_configuration_ends_the_tick_with_an_error()
    {
        // Two entries leave nothing beyond the first three to draw from, so the call throws.
        AttackFixture f = Make(hits: 2);
        Assert.ThrowsAny<Exception>(() => f.Control.getHitPos());
        f.Control.modelAni = null;
        // This runs past the moment the ready trigger is due; the failure must reach the log
        // without escaping Step.
        f.Step(130);
        Assert.Contains(f.Errors, m => m.Contains("modelAni is not set"));
    }
}
