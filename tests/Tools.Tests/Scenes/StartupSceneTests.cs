using Engine;
using Tools.Scenes;

namespace Tools.Tests.Scenes;

public sealed class StartupSceneTests
{
    [Fact]
    public void The_stored_scene_loads_the_update_screen_wired_to_its_parts_beside_the_inactive_boot_node()
    {
        var runtime = new Runtime();
        SceneData stored = SceneData.Parse(StartupScene.Build().ToJson(), "startup.scene.json");
        IReadOnlyList<Node> roots = runtime.Scenes.Load(stored);

        Node root = Assert.Single(roots);
        Assert.Equal([StartupScene.ScreenNodeName, StartupScene.BootNodeName], root.Children.Select(c => c.Name));
        Node screen = root.Children[0], boot = root.Children[1];
        Assert.False(boot.ActiveSelf);
        Assert.NotNull(boot.GetComponent<CMain>());

        CHotUpdate hot = screen.GetComponent<CHotUpdate>()!;
        Assert.Same(boot, hot.CMainObj);
        Assert.Same(screen.GetComponent<CanvasScaler>(), hot.canvasScaler);
        Assert.Equal("ProgressBar", hot.progressBar.Node.Name);
        Assert.Equal("ProgressText", hot.progressTxt.Node.Name);
        Assert.Equal(StartupScene.TipsText, hot.tips.Value);
        Assert.Equal("PopPanel", hot.popPanel_root.Name);
        Assert.False(hot.popPanel_root.ActiveSelf);
        Assert.True(hot.popPanel_content.Node.IsChildOf(hot.popPanel_root));
        Assert.True(hot.popPanel_btn1.Node.IsChildOf(hot.popPanel_root));
        Assert.Same(hot.progressBar.Node.Find("Fill")!.GetComponent<RectTransform>(), hot.progressBar.FillRect);
        Assert.False(hot.progressBar.Interactable);
        Assert.Equal(StartupScene.ReferenceResolution, hot.canvasScaler.ReferenceResolution);
    }
}
