using Engine;

namespace Tools.Tests.Scenes;

/// <summary>
/// The attack, school and hunt scenes played headless with their scripts and the HUD, packed as the
/// client has them, at a fixed 60 frames a second and counted frame by frame with the thread's
/// allocation counter (exact for a fixed step). A steady frame allocates nothing; the one allowance
/// is a frame whose status line changed, which costs the string the scene's script hands the host
/// (a Lua string crossing to .NET is a new string), and not a byte more: its layout, the print of a
/// kill, the sounds, bursts, tweens and trigger contacts of the moments cost nothing. Each scene plays
/// once before it is measured, as a player's second visit: what the process makes once (its caches
/// of types and compiled accessors) is made then. What a fresh Lua state makes at the first use of
/// each host member its scripts call comes before the frame measured from (the hunt's first kill, at
/// 5.6 s, is the last of those). The tests run alone: beside the packing and scene tests of other
/// collections, now and then a frame showed some 7 KB at random moments, none at the same frame twice.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class ScriptedSceneAllocationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int Frames = 1800;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-scene-alloc-" + Guid.NewGuid().ToString("N"));
    private readonly ProblemLines _log = new();
    // the Lua host's start sets these for the scope, which the collection's other tests share
    private readonly Func<System.Reflection.MethodInfo, bool>? _namedCalls = NamedCalls.Filter;
    private readonly Func<Type, bool>? _dataTypes = DataTypes.Filter;

    public ScriptedSceneAllocationTests()
    {
        Application.PersistentDataPath = _dir;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, PackedContent.Key);
        Tools.Pack.PackPipeline.Default().Run(new Tools.Pack.PackOptions(PackedContent.Source, CAppConst.AssetBundleRootPath, "1.0.0.1", PackedContent.Key));
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        NamedCalls.Filter = _namedCalls;
        DataTypes.Filter = _dataTypes;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("attack", 60)]
    [InlineData("school", 60)]
    [InlineData("hunt", 360)]
    public void Steady_frames_allocate_nothing_the_status_line_changing_included(string scene, int measuredFrom)
    {
        Play(scene, measuredFrom);
        var (allocating, statusChanges) = Play(scene, measuredFrom);

        Assert.True(_log.Lines.Count == 0, string.Join("\n", _log.Lines.Take(5)));
        // the span measured holds changes of the status line (a script's new text each time)
        Assert.True(statusChanges > 0, "the status line never changed in the frames measured");
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Take(20)));
    }

    private static (List<string> Allocating, int StatusChanges) Play(string scene, int measuredFrom)
    {
        Rand.InitState(3);
        var runtime = new Runtime();
        runtime.Scenes.Load(PackedContent.Scene(scene));
        var allocating = new List<string>(64);
        int changes = 0;
        try
        {
            for (int frame = 0; frame < Frames; frame++)
            {
                Text? status = runtime.Scenes.Find("HudPanel/txt_status")?.GetComponent<CUIText>();
                string shown = status?.Characters.ToString() ?? "";
                long before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame < measuredFrom) continue;
                bool changed = status is not null && !status.Characters.SequenceEqual(shown);
                if (changed) changes++;
                if (bytes > 0) allocating.Add($"frame {frame}: {bytes} B{(changed ? " (the status line changed)" : "")}");
            }
        }
        finally
        {
            // the school outlives its scene: the next play meets none of these fish
            YuQun q = YuQun.GetInstant();
            foreach (int id in q.yuqun.Keys.ToArray()) q.RemoveFish(id);
        }
        return (allocating, changes);
    }

    // errors only: a sink that copied every line would allocate for the kills' prints
    private sealed class ProblemLines : ILogSink
    {
        public List<string> Lines { get; } = [];
        public LogLevel Minimum => LogLevel.Error;
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            lock (Lines) Lines.Add(message.ToString());
        }
    }
}
