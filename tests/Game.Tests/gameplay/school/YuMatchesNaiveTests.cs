using Engine;

namespace Game.Tests.Gameplay.School;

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

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fast_school_gives_the_naive_velocities_bit_for_bit(string name, SchoolTuning tuning, int count, float spread, float dt, int nestEvery)
    {
        // One runtime at a time: the fast school runs first and its velocities are kept.
        (Vector3[][] fastVelocities, float[] fastLimits) = Run(naive: false, tuning, count, spread, dt, nestEvery);
        (Vector3[][] naiveVelocities, float[] naiveLimits) = Run(naive: true, tuning, count, spread, dt, nestEvery);

        for (int frame = 0; frame < Frames; frame++)
        {
            for (int i = 0; i < count; i++)
            {
                Vector3 a = fastVelocities[frame][i], b = naiveVelocities[frame][i];
                Assert.True(a.Equals(b), $"{name}: fish {i} at frame {frame}: {a} vs {b}");
                Assert.False(float.IsNaN(a.x) || float.IsNaN(a.y) || float.IsNaN(a.z), $"{name}: NaN velocity");
            }
            Assert.Equal(naiveLimits[frame], fastLimits[frame]);
        }
        Assert.Contains(fastVelocities[Frames - 1], v => v.sqrMagnitude > 0.01f);
    }

    private static (Vector3[][], float[]) Run(bool naive, SchoolTuning tuning, int count, float spread, float dt, int nestEvery)
    {
        SchoolWorld world = SchoolWorld.Build(naive, tuning, count, spread, nudgeAfter: count / 2, nestEvery: nestEvery);
        var velocities = new Vector3[Frames][];
        var limits = new float[Frames];
        Vector3 start = world.Fish[5].Position;
        for (int frame = 0; frame < Frames; frame++)
        {
            // Membership changes mid-run as scripts make them.
            if (frame == 40) world.RemoveFish(103);
            if (frame == 70) world.AddFish(world.Fish[3], 999);
            world.Frame(frame, dt);
            velocities[frame] = Enumerable.Range(0, count).Select(world.Velocity).ToArray();
            limits[frame] = naive ? world.Naive!.maxSpeed : world.School!.maxSpeed;
        }
        Assert.True(Vector3.Distance(start, world.Fish[5].Position) > 0.1f, "the bodies should carry the fish");
        return (velocities, limits);
    }
}
