using System.Globalization;
using Engine;

namespace Tools.Tests.Scenes;

/// <summary>
/// The school and hunt scenes played headless with the content's own scripts and bundles, packed
/// into the root folder of a persistent folder of the test's own as the client would have it.
/// </summary>
public sealed class ScriptedScenesRunTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const string Key = "Sc3neK3y";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public ScriptedScenesRunTests()
    {
        Application.PersistentDataPath = _dir;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
        Tools.Pack.PackPipeline.Default().Run(new Tools.Pack.PackOptions(PackedContent.Source, CAppConst.AssetBundleRootPath, "1.0.0.1", Key));
        Log.AddSink(_log);
        Rand.InitState(3);
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static Runtime Load(SceneData data, params string[] input)
    {
        var runtime = new Runtime();
        runtime.Scenes.Load(data);
        runtime.AddInputSource(new ScriptedInput(input));
        return runtime;
    }

    private static void Run(Runtime runtime, int frames)
    {
        for (int i = 0; i < frames; i++) runtime.Step(Dt);
    }

    // the scene script writes its status line into the HUD's
    private static string Status(Runtime runtime) =>
        (runtime.Scenes.Find("HudPanel/txt_status") ?? throw new Xunit.Sdk.XunitException("no HUD status line")).GetComponent<CUIText>()!.Value;

    [Fact]
    public void The_school_scene_spawns_a_school_of_240_that_swims_and_follows_the_anchor()
    {
        Runtime runtime = Load(PackedContent.Scene("school"), "60 keydown D", "180 keyup D");
        Run(runtime, 240);

        Assert.Empty(_log.Messages(LogLevel.Error));
        YuQun school = YuQun.GetInstant();
        Assert.Equal(240, school.yuqun.Count);
        Assert.All(school.yuqun.Values, f => Assert.True(f.GetComponent<Rigidbody>()!.Velocity.sqrMagnitude > 0f));
        Node anchor = school.fishGroupObj!;
        Assert.InRange(anchor.Position.x, 11f, 13f);      // two seconds of D at 6 units a second

        // The school comes after it: four seconds on, its centre has moved well to the right.
        Run(runtime, 240);
        float centre = school.yuqun.Values.Average(f => f.Node.Position.x);
        Assert.True(centre > 4f, $"the school's centre should follow the anchor, was at x = {centre}");
        Assert.Contains("fish 240", Status(runtime));
    }

    [Theory]
    [InlineData("600", 600)]
    [InlineData("not a number", 0)]
    public void The_school_scene_takes_its_fish_count_from_the_settings_and_spreads_a_larger_school_wider(string setting, int expected) // 0: no school
    {
        AppSettings.Current.Set("schoolScene.fishCount", setting);
        try
        {
            Runtime runtime = Load(PackedContent.Scene("school"));
            Run(runtime, 2);
            YuQun school = YuQun.GetInstant();
            if (expected == 0)
            {
                // a text where the script wants a number fails the scene's start, loudly
                Assert.NotEmpty(_log.Messages(LogLevel.Error));
                return;
            }
            Assert.Empty(_log.Messages(LogLevel.Error));
            Assert.Equal(expected, school.yuqun.Count);
            Assert.Contains($"fish {expected}", Status(runtime));
            // spawned over a volume as many times larger: 2.5 times the fish, 1.36 times as wide
            float widest = school.yuqun.Values.Max(f => MathF.Abs(f.Node.Position.x - school.fishGroupObj!.Position.x));
            Assert.InRange(widest, 7f, 7f * 1.36f + 0.5f);
        }
        finally
        {
            AppSettings.Current = new AppSettings();
            AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
            // the school outlives its scenes: the next test's scene meets none of these fish
            YuQun q = YuQun.GetInstant();
            foreach (int id in q.yuqun.Keys.ToArray()) q.RemoveFish(id);
        }
    }

    /// <summary>Each fish's distance to its nearest neighbour.</summary>
    private static float[] NearestNeighbourDistances(IReadOnlyList<Vector3> p)
    {
        var nearest = new float[p.Count];
        for (int i = 0; i < p.Count; i++)
        {
            float best = float.MaxValue;
            for (int j = 0; j < p.Count; j++)
            {
                if (i != j) best = MathF.Min(best, Vector3.Distance(p[i], p[j]));
            }
            nearest[i] = best;
        }
        return nearest;
    }

    // The fish body: an ellipsoid 0.6 long, 0.24 high and 0.144 wide (the mesh's, without its fins).
    private static readonly Vector3 BodyRadii = new(0.072f, 0.12f, 0.3f);

    // Points on the body's surface, in its own frame.
    private static readonly Vector3[] BodySurface =
    [..
        from i in Enumerable.Range(0, 12)
        from j in Enumerable.Range(0, 24)
        let polar = MathF.PI * (i + 0.5f) / 12f
        let turn = 2f * MathF.PI * j / 24f
        select new Vector3(MathF.Sin(polar) * MathF.Cos(turn) * BodyRadii.x, MathF.Sin(polar) * MathF.Sin(turn) * BodyRadii.y, MathF.Cos(polar) * BodyRadii.z),
    ];

    /// <summary>Whether some sampled point of a's body lies inside b's.</summary>
    private static bool Pierces(Node a, Node b)
    {
        Quaternion toB = Quaternion.Inverse(b.Rotation);
        foreach (Vector3 local in BodySurface)
        {
            Vector3 q = toB * (a.Position + a.Rotation * local - b.Position);
            float x = q.x / BodyRadii.x, y = q.y / BodyRadii.y, z = q.z / BodyRadii.z;
            if (x * x + y * y + z * z < 1f) return true;
        }
        return false;
    }

    [Fact]
    public void The_school_keeps_its_spacing_while_it_hunts_the_food_and_flees_the_predator()
    {
        Runtime runtime = Load(PackedContent.Scene("school"));
        YuQun school = YuQun.GetInstant();
        Node predator = runtime.Scenes.Find("Predator")!;
        int fleeing = 0, nearPredator = 0;
        // settled after five seconds, then watched for ten
        Run(runtime, 300);
        float preferred = school.keepFriendDis;
        Assert.True(preferred > 0f);
        for (int sample = 0; sample < 40; sample++)
        {
            Run(runtime, 15);
            Yu[] fish = school.yuqun.Values.ToArray();
            int overlapping = 0;
            float[] nearest = NearestNeighbourDistances(fish.Select(f => f.Node.Position).ToArray());
            Array.Sort(nearest);
            Assert.InRange(nearest[nearest.Length / 2], 0.75f * preferred, 1.25f * preferred);

            for (int i = 0; i < fish.Length; i++)
            {
                Node a = fish[i].Node;
                for (int j = i + 1; j < fish.Length; j++)
                {
                    Node b = fish[j].Node;
                    float apart = Vector3.Distance(a.Position, b.Position);
                    if (apart >= 2f * BodyRadii.z) continue;
                    if (Pierces(a, b) || Pierces(b, a)) overlapping++;
                }
            }

            // a fish's steering knows only its nearest neighbour: now and then one swims nose to
            // tail into another for a moment, never a heap of them
            Assert.True(overlapping <= fish.Length / 80, $"{overlapping} pairs of fish overlap at sample {sample}");

            foreach (Yu f in fish)
            {
                Vector3 away = f.Node.Position - predator.Position;
                if (away.magnitude >= school.escapeDis) continue;
                nearPredator++;
                if (Vector3.Dot(f.GetComponent<Rigidbody>()!.Velocity, away) > 0f) fleeing++;
            }
        }
        // the predator's circle cuts into the school, and the fish within its reach swim away
        // from it (by chance about half would), though at its edge other pulls can still win
        Assert.True(nearPredator > 0, "the predator never came near the school");
        Assert.True(fleeing >= 2.0 / 3.0 * nearPredator, $"{fleeing} of {nearPredator} fish near the predator swam away from it");
        // the food the school hunts is eaten and put elsewhere again and again
        int eaten = int.Parse(System.Text.RegularExpressions.Regex.Match(Status(runtime), @"Food eaten (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(eaten >= 3, $"the school ate {eaten} pieces of food in fifteen seconds");
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_hunt_scene_reports_bites_fragments_and_deaths_to_Lua_and_keeps_the_score()
    {
        Runtime runtime = Load(PackedContent.Scene("hunt"), "300 keydown Space", "301 keyup Space");
        Run(runtime, 900);

        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.StartsWith("monster monster", StringComparison.Ordinal) && m.Contains("died"));
        string status = Status(runtime);
        Assert.Matches(@"^Monsters brought down [1-9]\d* / 10   score [1-9]", status);
        Assert.Contains("units 9", status);
    }

    private static object? Lua(string chunk) => CLuaMgr.Instance.GetLuaEnv()!.DoString(chunk)[0];

    [Fact]
    public void The_hunt_goes_on_for_three_minutes_monsters_dying_and_coming_back_and_units_added_with_Space_hunt_too()
    {
        // a minute in, four presses of Space add four units
        string[] presses = [.. Enumerable.Range(0, 4).SelectMany(i => new[] { $"{3600 + 10 * i} keydown Space", $"{3601 + 10 * i} keyup Space" })];
        Runtime runtime = Load(PackedContent.Scene("hunt"), presses);
        int kills = 0;
        for (int half = 1; half <= 6; half++)
        {
            Run(runtime, 1800);
            int now = Convert.ToInt32(Lua("return require('huntScene').kills"), CultureInfo.InvariantCulture);
            // a stalled hunt kills nothing more once the first monsters are dead
            Assert.True(now - kills >= 5, $"{now - kills} monsters died in half-minute {half}");
            kills = now;
        }
        Assert.Empty(_log.Messages(LogLevel.Error));

        string[] bites = ((string)Lua("local t = {} for _, u in ipairs(require('huntScene').units) do t[#t + 1] = u.bites end return table.concat(t, ' ')")!).Split(' ');
        Assert.Equal(12, bites.Length);
        // the four added with Space hunted two minutes, as the first eight did
        Assert.All(bites, b => Assert.True(int.Parse(b, CultureInfo.InvariantCulture) >= 20, "bites per unit: " + string.Join(", ", bites)));
    }
}
