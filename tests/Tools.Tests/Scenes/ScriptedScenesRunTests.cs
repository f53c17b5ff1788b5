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
        AppSettings.Current.Set(CAppConst.EncodeKeySetting, Key);
        Tools.Pack.PackPipeline.Default().Run(new Tools.Pack.PackOptions(PackedContent.Source, CAppConst.AssetBundleRootPath, "1.0.0.1", Key));
        Log.AddSink(_log);
        Rand.InitState(3);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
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
        Assert.StartsWith("fish 240", Status(runtime));
    }

    [Fact]
    public void The_hunt_scene_reports_bites_fragments_and_deaths_to_Lua_and_keeps_the_score()
    {
        Runtime runtime = Load(PackedContent.Scene("hunt"), "300 keydown Space", "301 keyup Space");
        Run(runtime, 900);

        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.StartsWith("monster monster", StringComparison.Ordinal) && m.Contains("died"));
        string status = Status(runtime);
        Assert.Matches(@"^score [1-9]\d*   monsters killed [1-9]", status);
        Assert.Contains("units 9", status);
    }
}
