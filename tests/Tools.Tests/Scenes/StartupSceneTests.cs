/*
 * Loads the packed default start-up scene through a fresh Runtime and checks the node tree that
 * comes out. The checks run from the single root down to its two children, then through the
 * references the CHotUpdate component holds, because each step uses nodes found by the one before
 * it.
 */
using Engine;

namespace Tools.Tests.Scenes;

public sealed class StartupSceneTests
{
    [Fact]
    public void The_stored_scene_loads_the_update_screen_wired_to_its_parts_beside_the_inactive_boot_node()
    {
        var runtime = new Runtime();
        SceneData stored = PackedContent.DefaultStartup();
        IReadOnlyList<Node> roots = runtime.Scenes.Load(stored);

        Node root = Assert.Single(roots);
        Assert.Equal(["UpdateScreen", "Main"], root.Children.Select(c => c.Name));
        Node screen = root.Children[0], boot = root.Children[1];
        Assert.False(boot.ActiveSelf);
        Assert.NotNull(boot.GetComponent<CMain>());

        CHotUpdate hot = screen.GetComponent<CHotUpdate>()!;
        // Assert.Same compares identity, so CMainObj has to be the loaded sibling node itself; an
        // equal copy would fail. The scaler and fill checks below rely on the same rule.
        Assert.Same(boot, hot.CMainObj);
        Assert.Same(screen.GetComponent<CanvasScaler>(), hot.canvasScaler);
        Assert.Equal("ProgressBar", hot.progressBar.Node.Name);
        Assert.Equal("ProgressText", hot.progressTxt.Node.Name);
        Assert.Equal("Tip: a school keeps together; the fish that stray from it are the easy prey.", hot.tips.Value);
        Assert.Equal("PopPanel", hot.popPanel_root.Name);
        Assert.False(hot.popPanel_root.ActiveSelf);
        Assert.True(hot.popPanel_content.Node.IsChildOf(hot.popPanel_root));
        Assert.True(hot.popPanel_btn1.Node.IsChildOf(hot.popPanel_root));
        Assert.Same(hot.progressBar.Node.Find("Fill")!.GetComponent<RectTransform>(), hot.progressBar.FillRect);
        Assert.False(hot.progressBar.Interactable);
        Assert.Equal(new Vector2(1280f, 720f), hot.canvasScaler.ReferenceResolution);
    }
}
