/*
 * Runs two schools of fish side by side, one built with the naive flag and one without, and
 * demands equal velocities after each of 150 frames. Both worlds get the same tuning, count,
 * spread, nudge and nesting, and the same removal and addition at the same frames, so a mismatch
 * points at the difference between the two update paths.
 */
using Engine;

namespace Game.Tests.Schooling;

public class YuMatchesNaiveTests
{
    public static TheoryData<string, SchoolTuning, int, float, float, int> Cases => new()
    {
        { "loose school", new SchoolTuning(), 60, 6f, 0.02f, 0 },
        { "dense school, everyone a friend", new SchoolTuning { FindFriendDis = 50f }, 40, 2f, 0.02f, 0 },
        { "no friends at all", new SchoolTuning { FindFriendDis = 0f }, 20, 6f, 0.02f, 0 },
        { "long frames", new SchoolTuning(), 30, 4f, 0.1f, 0 },
        { "zero radii", new SchoolTuning { PredationDis = 0f, EscapeDis = 0f, KeepFriendDis = 0f }, 30, 3f, 0.02f, 0 },
        { "tags off", new SchoolTuning { FoodTag = "", EnemyTag = "" }, 30, 3f, 0.02f, 0 },
        { "far from the anchor", new SchoolTuning(), 30, 20f, 0.02f, 0 },
        { "tiny radius, wide spread", new SchoolTuning { FindFriendDis = 0.05f }, 60, 3000f, 0.02f, 0 },
        { "fish riding on fish", new SchoolTuning(), 40, 3f, 0.02f, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fast_school_gives_the_naive_velocities_bit_for_bit(string name, SchoolTuning tuning, int count, float spread, float dt, int nestEvery)
    {
        SchoolWorld fast = SchoolWorld.Build(naive: false, tuning, count, spread, nudgeAfter: count / 2, nestEvery: nestEvery);
        SchoolWorld naive = SchoolWorld.Build(naive: true, tuning, count, spread, nudgeAfter: count / 2, nestEvery: nestEvery);

        for (int frame = 0; frame < 150; frame++)
        {
            // Membership changes mid-run as scripts make them.
            if (frame == 40) { fast.RemoveFish(103); naive.RemoveFish(103); }
            if (frame == 70) { fast.AddFish(fast.Fish[3], 999); naive.AddFish(naive.Fish[3], 999); }
            fast.Frame(frame, dt);
            naive.Frame(frame, dt);
            for (int i = 0; i < count; i++)
            {
                Vector3 a = fast.Velocity(i), b = naive.Velocity(i);
                Assert.True(a.Equals(b), $"{name}: fish {i} at frame {frame}: {a} vs {b}");
                // Two NaN values count as equal under float.Equals, so the comparison above could
                // let a shared NaN pass.
                Assert.False(float.IsNaN(a.x) || float.IsNaN(a.y) || float.IsNaN(a.z), $"{name}: NaN velocity");
            }
            Assert.Equal(naive.Naive!.maxSpeed, fast.School!.maxSpeed);
        }
        // Two schools that stand still would match as well, so at least one fish must end faster
        // than 0.1, whose square is the 0.01 tested here.
        Assert.Contains(fast.Fish, f => f.GetComponent<Rigidbody>()!.Velocity.sqrMagnitude > 0.01f);
    }
}
