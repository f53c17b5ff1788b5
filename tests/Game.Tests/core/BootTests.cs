using Engine;

namespace Game.Tests.Core;

public sealed class BootTests : IDisposable
{
    private readonly Game.Tests.Resources.BundleRig _content = new();

    // The resource manager's start needs the bundle manifest in the content folder.
    public BootTests() => _content.WriteManifest();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Activating_the_boot_node_fixes_the_frame_rate_and_starts_the_managers_in_order()
    {
        var runtime = new Runtime();
        var boot = new Node("Main");
        boot.SetActive(false);
        CMain main = boot.AddComponent<CMain>();
        Assert.True(CMgrBase.Root is null || CMgrBase.Root.IsDestroyed); // nothing started before activation

        boot.SetActive(true);
        Assert.Same(main, CMain.Instance);
        Assert.Equal(CAppConst.GAME_FRAME, runtime.Clock.TargetFrameRate);
        Node root = CMgrBase.Root!;
        Assert.Equal(["CEventMgr", "CResourceMgr", "CAudioMgr", "CLuaManager"], root.Children.Select(c => c.Name));
        Assert.Null(boot.Parent);            // the boot node stays in its own scene, not under the root
    }

    [Fact]
    public void Init_runs_the_framework_start_again_and_rebuilds_missing_managers_in_the_same_order()
    {
        using var scripts = new Game.Tests.Lua.ScriptFolder();
        scripts.WriteRecordingMain();
        _content.WriteManifest(); // into the script folder's content folder
        var runtime = new Runtime();
        CMain main = new Node("Main").AddComponent<CMain>();
        Node root = CMgrBase.Root!;
        foreach (Node child in root.Children.ToArray()) Node.Destroy(child);
        runtime.Step(0.02f);
        Assert.Empty(root.Children);

        main.Init();
        Assert.Equal(["CEventMgr", "CResourceMgr", "CAudioMgr", "CLuaManager"], root.Children.Select(c => c.Name));
    }
}
