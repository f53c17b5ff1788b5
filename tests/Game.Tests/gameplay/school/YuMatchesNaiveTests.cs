using Engine;

namespace Game.Tests.Gameplay.School;

/// <summary>
/// The fast school against the naive one. The fast school sums each fish's friends in grid
/// order, eight at a time, so its sums differ from the registry walk's in the last bits, and a
/// school is chaotic enough that such differences grow over a long free run. So the naive school
/// is set, frame after frame, to where the fast one was at the start of the frame, steps once, and
/// must land within a small distance of where the fast one went.
/// </summary>
public class YuMatchesNaiveTests
{
    public static TheoryData<string, SchoolTuning, int, float, float, int> Cases => new()
    {
        { "loose school", new SchoolTuning(), 60, 6f, 0.02f, 0 },
        { "the game's density, about 45 friends each", new SchoolTuning(), 400, 3.3f, 0.02f, 0 },
        { "dense school, everyone a friend", new SchoolTuning { FindFriendDis = 50f }, 40, 2f, 0.02f, 0 },
        { "no friends at all", new SchoolTuning { FindFriendDis = 0f }, 20, 6f, 0.02f, 0 },
        { "long frames", new SchoolTuning(), 30, 4f, 0.1f, 0 },
        { "zero radii", new SchoolTuning { PredationDis = 0f, EscapeDis = 0f, KeepFriendDis = 0f }, 30, 3f, 0.02f, 0 },
        { "tags off", new SchoolTuning { FoodTag = "", EnemyTag = "" }, 30, 3f, 0.02f, 0 },
        { "far from the anchor", new SchoolTuning(), 30, 20f, 0.02f, 0 },
        { "tiny radius, wide spread", new SchoolTuning { FindFriendDis = 0.05f }, 60, 3000f, 0.02f, 0 },
        { "fish riding on fish", new SchoolTuning(), 40, 3f, 0.02f, 4 },
    };

    private const int Frames = 150;

    // Velocities are up to 2 units a second. Sums of the same terms in another order differ by a
    // few units in the last place of the position sum; a fish close to its friends' centre turns
    // that into a direction, so strays of up to about 2e-4 are seen. One friend missed moves a
    // fish by about 0.1.
    private const float Tolerance = 1e-3f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_frame_of_the_fast_school_lands_where_the_naive_rules_take_it(string name, SchoolTuning tuning, int count, float spread, float dt, int nestEvery)
    {
        Run fast = RunFast(tuning, count, spread, dt, nestEvery);
        Assert.Contains(fast.After[Frames - 1], v => v.sqrMagnitude > 0.01f);
        float worst = WorstStep(fast, tuning, count, spread, dt, nestEvery, plantFault: false);
        Assert.True(worst < Tolerance, $"{name}: a frame of the fast school strays {worst} from the naive rules");
    }

    [Fact]
    public void A_naive_school_missing_one_friend_per_fish_strays_past_the_tolerance()
    {
        // The check above would catch a search that loses a neighbour: the same comparison fails.
        var tuning = new SchoolTuning();
        Run fast = RunFast(tuning, 400, 3.3f, 0.02f, 0);
        float worst = WorstStep(fast, tuning, 400, 3.3f, 0.02f, 0, plantFault: true);
        Assert.True(worst > 10 * Tolerance, $"a missed friend moves a fish only {worst}");
    }

    [Fact]
    public void The_fast_school_repeats_itself_bit_for_bit()
    {
        var tuning = new SchoolTuning();
        Run first = RunFast(tuning, 400, 3.3f, 0.02f, 0), second = RunFast(tuning, 400, 3.3f, 0.02f, 0);
        for (int frame = 0; frame < Frames; frame++) Assert.Equal(first.After[frame], second.After[frame]);
    }

    private sealed record Run(SchoolState[] Before, Vector3[][] After, float[] Limits);

    private static Run RunFast(SchoolTuning tuning, int count, float spread, float dt, int nestEvery)
    {
        SchoolWorld world = SchoolWorld.Build(naive: false, tuning, count, spread, nudgeAfter: count / 2, nestEvery: nestEvery);
        var before = new SchoolState[Frames];
        var after = new Vector3[Frames][];
        var limits = new float[Frames];
        Vector3 start = world.Fish[5].Position;
        for (int frame = 0; frame < Frames; frame++)
        {
            ChangeMembers(world, frame);
            before[frame] = world.Capture();
            world.Frame(frame, dt);
            after[frame] = [.. Enumerable.Range(0, count).Select(world.Velocity)];
            limits[frame] = world.SpeedLimit;
            Assert.DoesNotContain(after[frame], v => float.IsNaN(v.x) || float.IsNaN(v.y) || float.IsNaN(v.z));
        }
        Assert.True(Vector3.Distance(start, world.Fish[5].Position) > 0.1f, "the bodies should carry the fish");
        return new Run(before, after, limits);
    }

    // The naive school stepped once from each of the fast school's frames; the farthest any fish's
    // velocity lands from the fast school's.
    private static float WorstStep(Run fast, SchoolTuning tuning, int count, float spread, float dt, int nestEvery, bool plantFault)
    {
        SchoolWorld world = SchoolWorld.Build(naive: true, tuning, count, spread, nudgeAfter: count / 2, nestEvery: nestEvery);
        world.Naive!.missLastFriend = plantFault;
        float worst = 0f;
        for (int frame = 0; frame < Frames; frame++)
        {
            ChangeMembers(world, frame);
            world.Load(fast.Before[frame]);
            world.Frame(frame, dt);
            for (int i = 0; i < count; i++) worst = MathF.Max(worst, Vector3.Distance(world.Velocity(i), fast.After[frame][i]));
            if (!plantFault) Assert.Equal(world.SpeedLimit, fast.Limits[frame]);
        }
        return worst;
    }

    // Membership changes mid-run as scripts make them, one fish joining a second time under another id.
    private static void ChangeMembers(SchoolWorld world, int frame)
    {
        if (frame == 40) world.RemoveFish(103);
        if (frame == 70) world.AddFish(world.Fish[3], 999);
        if (frame == 90) world.AddFish(world.Fish[7], 1007);
    }
}
