/*
 * Checks which graphic a screen point hits when several overlap. Each test lays out images, steps
 * one frame and then queries the canvas system, either for the full list of hits or for the top
 * one. In the filter test a large image lies behind everything, so a ray that is let through shows
 * up as a hit on it and not as a miss.
 */
namespace Engine.Tests.UI;

public class RaycastTests
{
    private static Vector2 At(float x, float y) => UiFixture.ToScreen(new Vector2(x, y));

    [Fact]
    public void Later_siblings_draw_on_top_and_take_the_hit_first()
    {
        var ui = new UiFixture();
        Image back = ui.Add<Image>("back", Vector2.zero, new Vector2(200f, 200f));
        Image front = ui.Add<Image>("front", new Vector2(50f, 0f), new Vector2(100f, 100f));
        ui.Frame();

        var hits = new List<RaycastResult>();
        ui.Canvases.Raycast(At(60f, 0f), hits);
        // At x 60 both images are hit, since back spans -100 to 100 and front 0 to 100. Hits run
        // front to back, the reverse of the draw list checked below.
        Assert.Equal([front, back], hits.Select(h => h.Graphic));
        Assert.Same(back, ui.Canvases.RaycastTop(At(-60f, 0f)).Graphic);
        Assert.False(ui.Canvases.RaycastTop(At(300f, 0f)).IsValid);
        Assert.Equal(["back", "front"], ui.Canvases.DrawList.ToArray().Select(d => d.Graphic.Node.Name));
    }

    [Fact]
    public void Non_targets_groups_that_do_not_block_masks_and_filters_let_the_ray_through()
    {
        var ui = new UiFixture();
        Image back = ui.Add<Image>("back", Vector2.zero, new Vector2(400f, 400f));
        Image notTarget = ui.Add<Image>("notTarget", new Vector2(-100f, 100f), new Vector2(50f, 50f));
        notTarget.RaycastTarget = false;
        Image grouped = ui.Add<Image>("grouped", new Vector2(100f, 100f), new Vector2(50f, 50f));
        grouped.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        RectTransform port = ui.Add<RectTransform>("port", new Vector2(-100f, -100f), new Vector2(50f, 50f));
        port.AddComponent<RectMask>();
        // The port spans x -125 to -75 and the image -110 to -10, so -80 is inside both, while -50
        // is only inside the image.
        Image clipped = ui.Add<Image>("clipped", new Vector2(40f, 0f), new Vector2(100f, 50f), port.Node);
        Image halved = ui.Add<Image>("halved", new Vector2(100f, -100f), new Vector2(100f, 50f));
        halved.AddComponent<LeftHalfFilter>();
        ui.Frame();

        Assert.Same(back, ui.Canvases.RaycastTop(At(-100f, 100f)).Graphic);
        Assert.Same(back, ui.Canvases.RaycastTop(At(100f, 100f)).Graphic);
        Assert.Same(clipped, ui.Canvases.RaycastTop(At(-80f, -100f)).Graphic);
        Assert.Same(back, ui.Canvases.RaycastTop(At(-50f, -100f)).Graphic); // inside the image, outside its mask
        // The image is centred on x 100, so 80 is local -20, which the filter accepts, and 120 is
        // local +20, which it refuses.
        Assert.Same(halved, ui.Canvases.RaycastTop(At(80f, -100f)).Graphic);
        Assert.Same(back, ui.Canvases.RaycastTop(At(120f, -100f)).Graphic);
    }

    [Fact]
    public void Canvases_with_a_higher_sorting_order_are_hit_first_and_inactive_ones_not_at_all()
    {
        var ui = new UiFixture();
        Image low = ui.Add<Image>("low", Vector2.zero, new Vector2(100f, 100f));
        Canvas top = new Node("Top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        Image high = ui.Add<Image>("high", Vector2.zero, new Vector2(100f, 100f), top.Node);
        ui.Frame();
        // Both images cover the same square, so only the canvas order of 5 decides.
        Assert.Same(high, ui.Canvases.RaycastTop(At(0f, 0f)).Graphic);

        top.Node.SetActive(false);
        ui.Frame();
        Assert.Same(low, ui.Canvases.RaycastTop(At(0f, 0f)).Graphic);
    }
}
