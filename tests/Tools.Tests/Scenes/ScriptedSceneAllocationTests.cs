using Engine;
using Script.Binding;

namespace Tools.Tests.Scenes;

/// <summary>
/// The attack, school and hunt scenes played headless with their scripts and the HUD, packed as the
/// client has them, at a fixed 60 frames a second and counted frame by frame with the thread's
/// allocation counter (exact for a fixed step). Every frame from the second second on allocates
/// nothing, in a fresh Lua state's first play as in the next: the status line a script sets anew,
/// the first bite's and first kill's first uses of host members (made ready as their modules
/// loaded), the trigger names a script hands over for the first time, the first sound that ends,
/// the layout, the print of a kill, the sounds, bursts, tweens and trigger contacts of the moments.
/// The tests run alone: beside the packing and scene tests of other collections, now and then a
/// frame showed some 7 KB at random moments, none at the same frame twice.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class ScriptedSceneAllocationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int Frames = 1800;
    // the second second on, as the window's meter counts
    private const int MeasuredFrom = 60;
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
    [InlineData("attack")]
    [InlineData("school")]
    [InlineData("hunt")]
    public void Steady_frames_allocate_nothing_first_uses_and_the_status_line_changing_included(string scene)
    {
        // the first play meets each member its scripts call for the first time in the state (the hunt's first bite and kill)
        var (first, firstChanges) = Play(scene);
        var (again, changes) = Play(scene);

        Assert.True(_log.Lines.Count == 0, string.Join("\n", _log.Lines.Take(5)));
        // the spans measured hold changes of the status line (a script's new text each time)
        Assert.True(firstChanges > 0 && changes > 0, "the status line never changed in the frames measured");
        Assert.True(first.Count == 0, "frames that allocated in the first play: " + string.Join(", ", first.Take(20)));
        Assert.True(again.Count == 0, "frames that allocated in the second play: " + string.Join(", ", again.Take(20)));
    }

    private static (List<string> Allocating, int StatusChanges) Play(string scene)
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
                // headless frames outrun the clock: the members its modules name are made ready before the play is measured, as a second of play gives them in the window
                if (frame < MeasuredFrom) Assert.True(BindingSet.WaitForPreparedMembers(TimeSpan.FromSeconds(30)));
                long before = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Dt);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame < MeasuredFrom) continue;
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
