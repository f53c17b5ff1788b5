using Engine;

namespace Game.Tests.Gameplay.School;

/// <summary>
/// The school steps its fish after the frame ticks: a fish lists itself in its own tick, and
/// whatever a later tick does to it that frame is what the step meets.
/// </summary>
public class YuQunStepTests
{
    private static (Runtime Runtime, YuQun School, Yu[] Fish) NewSchool(SchoolTuning? tuning = null, int count = 3)
    {
        var runtime = new Runtime();
        YuQun school = (tuning ?? new SchoolTuning()).ApplyToSchool(new Node("Anchor"));
        var fish = new Yu[count];
        for (int i = 0; i < count; i++)
        {
            var node = new Node($"fish{i}") { Position = new Vector3(i * 0.5f, 0f, 0f) };
            node.AddComponent<Rigidbody>().Velocity = new Vector3(0f, 0f, 0.5f);
            fish[i] = node.AddComponent<Yu>();
            fish[i].cd = fish[i].t = 1f;
            school.AddFish(node, i + 1);
        }
        return (runtime, school, fish);
    }

    /// <summary>Runs an action once, in the frame tick after every fish's (it is made after them).</summary>
    private sealed class LaterTick : Component
    {
        public Action? Once;

        protected override void Update()
        {
            Action? once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    public static TheoryData<string> Meddlings => new() { "removed", "destroyed", "deactivated", "disabled" };

    [Theory]
    [MemberData(nameof(Meddlings))]
    public void A_fish_taken_out_by_a_later_tick_is_not_stepped_that_frame(string meddling)
    {
        var (runtime, school, fish) = NewSchool();
        runtime.Step(0.02f);
        Yu target = fish[1];
        Rigidbody body = target.Body!;
        LaterTick later = new Node("later").AddComponent<LaterTick>();
        Vector3 velocity = default;
        Quaternion rotation = default;
        later.Once = () =>
        {
            switch (meddling)
            {
                case "removed": school.RemoveFish(2); break;
                case "destroyed": Node.Destroy(target.Node); break;
                case "deactivated": target.Node.SetActive(false); break;
                default: target.Enabled = false; break;
            }
            velocity = body.Velocity;
            rotation = target.Node.Rotation;
        };
        runtime.Step(0.02f);

        Assert.Equal(velocity, body.Velocity);
        Assert.Equal(rotation, target.Node.Rotation);
        if (meddling == "removed") Assert.Equal(Vector3.zero, body.Velocity);
        // the others were stepped
        Assert.NotEqual(new Vector3(0f, 0f, 0.5f), fish[0].Body!.Velocity);
    }

    [Fact]
    public void A_fish_moved_by_a_later_tick_is_stepped_from_where_it_was_put()
    {
        var (runtime, school, fish) = NewSchool(new SchoolTuning { MaxSpeed = 1.5f });
        LaterTick later = new Node("later").AddComponent<LaterTick>();
        // far from the anchor, the first fish sets the limit back to 2 for the fish after it
        later.Once = () => fish[0].Node.Position = new Vector3(8f, 0f, 0f);
        runtime.Step(0.1f);

        Assert.Equal(2f, fish[0].maxSpeed);
        Assert.Equal(1.9f, fish[1].maxSpeed, 5);
        Assert.Equal(1.8f, school.maxSpeed, 5);
    }

    [Fact]
    public void A_fish_registered_twice_is_stepped_once_a_frame()
    {
        var (runtime, school, fish) = NewSchool();
        school.AddFish(fish[0].Node, 10);
        runtime.Step(0.02f);
        // three fish near the anchor lower the limit three times, not four
        Assert.Equal(2f - 0.06f, school.maxSpeed, 5);
    }

    [Fact]
    public void A_moving_fish_left_out_of_the_map_still_swims_with_the_members_near_it()
    {
        // alignment only: the members swim along z, so a fish among them turns to z
        var (runtime, school, fish) = NewSchool(new SchoolTuning
        {
            FoodTag = "", EnemyTag = "", KeepCreaterWeight = 0f, ToFriendsCenterWeight = 0f,
            KeepFriendDisWeight = 0f, RandWeight = 0f, KeepFriendSpeedWeight = 1f,
        });
        foreach (Yu f in fish) f.GetComponent<Rigidbody>()!.Enabled = false;
        runtime.Step(0.02f);
        school.yuqun.Remove(2);
        fish[1].Body!.Velocity = new Vector3(0.5f, 0f, 0f);
        runtime.Step(0.02f);

        Vector3 desired = fish[1].CurVelocity;
        Assert.True(desired.z > 0f && MathF.Abs(desired.x) < 1e-6f, $"the outsider should steer along its friends, wants {desired}");
        Assert.NotEqual(new Vector3(0.5f, 0f, 0f), fish[1].Body!.Velocity);
        // and the members no longer count it: they keep to z alone
        Assert.Equal(0f, fish[0].CurVelocity.x, 6);
    }

    [Fact]
    public void The_pass_gives_the_same_school_bit_for_bit_however_it_is_spread()
    {
        Vector3[][] alone = Run(workers: 0, sliceSize: int.MaxValue);
        Vector3[][] spread = Run(workers: 3, sliceSize: 16);
        for (int frame = 0; frame < alone.Length; frame++) Assert.Equal(alone[frame], spread[frame]);
    }

    private static Vector3[][] Run(int workers, int sliceSize)
    {
        SchoolWorld world = SchoolWorld.Build(naive: false, new SchoolTuning(), 400, 3.3f);
        using var pool = new SliceWorkers(workers);
        YuQunStep step = world.Runtime.GetSystem<YuQunStep>();
        step.Workers = pool;
        step.SliceSize = sliceSize;
        var frames = new Vector3[60][];
        for (int frame = 0; frame < frames.Length; frame++)
        {
            world.Frame(frame, 0.02f);
            frames[frame] = [.. Enumerable.Range(0, world.Fish.Count).Select(world.Velocity)];
        }
        return frames;
    }
}
