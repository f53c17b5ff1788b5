/*
 * Checks a canvas drawn through a camera, and a UI tree taken through save and load. The first
 * test hides the fixture's overlay canvas so that hits can only come from the camera canvas, then
 * steps a frame before casting rays. The second compares layout and listener target on a copy
 * built in a second runtime.
 */
namespace Engine.Tests.UI;

public class CanvasModesTests
{
    [Fact]
    public void A_camera_canvas_fills_the_cameras_view_and_takes_hits_through_its_rays()
    {
        var ui = new UiFixture();
        var camNode = new Node("Camera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        Camera cam = camNode.AddComponent<Camera>();
        var canvasNode = new Node("CameraCanvas");
        Canvas canvas = canvasNode.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50f;
        canvas.SortingOrder = -1;
        ui.Canvas.Node.SetActive(false);
        Image image = ui.Add<Image>("img", new Vector2(320f, 0f), new Vector2(100f, 100f), canvasNode);
        // The image spans 270 to 370 from the centre, so x 960 (320) hits and 1030 (390) misses.
        // The canvas plane sits at camera z -10 plus distance 50, which is 40.
        ui.Frame();

        // Canvas units stay screen pixels: (320, 0) from the centre is three quarters across the screen.
        RaycastResult hit = ui.Canvases.RaycastTop(new Vector2(960f, 360f));
        Assert.Same(image, hit.Graphic);
        Assert.Same(cam, hit.EventCamera);
        Assert.False(ui.Canvases.RaycastTop(new Vector2(1030f, 360f)).IsValid);
        Assert.True(image.RectTransform.ScreenPointToLocal(new Vector2(980f, 380f), cam, out Vector2 local));
        Assert.Equal(20f, local.x, 1);
        Assert.Equal(20f, local.y, 1);
        Assert.Equal(40f, canvasNode.Position.z, 3);
    }

    [Fact]
    public void A_saved_and_reloaded_button_keeps_its_persistent_listener_and_layout()
    {
        var ui = new UiFixture();
        Image image = ui.Add<Image>("button", new Vector2(30f, 40f), new Vector2(120f, 50f));
        Button button = image.AddComponent<Button>();
        CanvasGroup group = image.AddComponent<CanvasGroup>();
        button.OnClick.AddPersistentListener(group, "set_IgnoreParentGroups");
        // Going through JSON text means the loaded data shares no objects with the saved tree.
        var data = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(NodeSerializer.Save(ui.Canvas.Node).ToJsonString())!;


        var other = new Runtime();
        Node copy = SceneReader.Instantiate(other, [data], null, null)[0];
        Button loaded = copy.Find("button")!.GetComponent<Button>()!;
        RectTransform rt = loaded.GetComponent<RectTransform>()!;

        Assert.Equal(new Vector2(30f, 40f), rt.AnchoredPosition);
        Assert.Equal(new Vector2(120f, 50f), rt.SizeDelta);
        PersistentCall call = Assert.Single(loaded.OnClick.PersistentCalls);
        // The target must be the copy's own group, so the reference has to be resolved inside the
        // loaded tree.
        Assert.Same(loaded.GetComponent<CanvasGroup>(), call.Target);
    }
}
