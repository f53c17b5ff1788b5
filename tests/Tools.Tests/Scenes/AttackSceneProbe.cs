/*
 * Plays the built attack scene for 1,800 fixed steps, 30 seconds at 60 a second, with scripted key
 * presses, and writes the state of the player and the fish to the test output for a person to
 * read. It asserts nothing, so it fails only when something throws, for example when there is no
 * Player node.
 */
using Engine;
using Tools.Scenes;
using Xunit.Abstractions;

namespace Tools.Tests.Scenes;

public sealed class AttackSceneProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        SceneData data = AttackScene.Build();
        var runtime = new Runtime();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The trip through JSON text exercises writing and parsing the scene as well as building
        // it. The sink is already attached, so messages logged during loading are kept too.
        runtime.Scenes.Load(SceneData.Parse(data.ToJson(), "attack.json"));
        var lines = new List<string> { "500 keydown Space", "501 keyup Space", "900 keydown Alpha1", "901 keyup Alpha1", "1000 keydown Alpha1", "1001 keyup Alpha1",
          "1300 keydown Z", "1301 keyup Z", "1310 keydown Z", "1311 keyup Z", "1400 keydown L", "1401 keyup L" };
        runtime.AddInputSource(new ScriptedInput(lines));
        Node player = runtime.Scenes.Find("Player")!;
        for (int f = 1; f <= 1800; f++)
        {
            runtime.Step(1f / 60f);
            if (f % 100 == 0)
            {
                output.WriteLine($"frame {f}: player {player.Position - AttackScene.Center} rig {player.GetComponent<Animator>()!.CurrentStateName} model {player.GetChild(0).GetComponent<Animator>()!.CurrentStateName}");
                foreach (Node fnode in FishNodes(runtime))
                    output.WriteLine($"   {fnode.Name} d={Vector3.Distance(fnode.Position, player.Position):F2} parent {fnode.Parent?.Name} ani {fnode.GetChild(0).GetComponent<Animator>()!.CurrentStateName}");
            }
        }
        foreach (var l in sink.Lines.Where(l => l.Level != LogLevel.Info).Take(30)) output.WriteLine(l.Level + " " + l.Message);
        Log.RemoveSink(sink);
    }

    private static IEnumerable<Node> FishNodes(Runtime runtime)
    {
        var list = new List<fish>();
        foreach (Node r in runtime.Scenes.RootNodes) r.GetComponentsInChildren(list, true);
        return list.Select(f => f.Node);
    }
}
