/*
 * Checks two abilities of CUIImage: hit tests against a polygon, and masks with transparent holes.
 * PolygonImage builds a node whose own alpha test refuses every point, and HitAt raycasts through
 * the canvas, so a hit there can come only from the polygon. For the masks, setHollws puts a
 * texture into the image's material, and Transparent lists its clear pixels to be counted and
 * measured.
 */
using Engine;

namespace Game.Tests.UI;

public class CUIImageTests
{
    private static CUIImage PolygonImage(UiScreen ui, params (float x, float y)[] points)
    {
        var node = new Node("img", ui.Canvas.Node);
        RectTransform rt = node.AddComponent<RectTransform>();
        // Larger than the polygons used, so a miss at x = 60 is still inside the image's
        // rectangle, which reaches to 150, and is the polygon's doing.
        rt.SizeDelta = new Vector2(300f, 300f);
        node.AddComponent<PolygonCollider2D>().Points = points.Select(p => new Vector2(p.x, p.y)).ToArray();
        CUIImage image = node.AddComponent<CUIImage>();
        image.AlphaHitTestMinimumThreshold = 2f; // the image's own test would refuse every point
        ui.Frame();
        return image;
    }

    private static bool HitAt(UiScreen ui, float x, float y) =>
        ui.Runtime.GetSystem<CanvasSystem>().RaycastTop(UiScreen.ToScreen(new Vector2(x, y))).IsValid;

    [Fact]
    public void A_rectangular_polygon_takes_touches_inside_and_not_outside_without_the_images_own_test()
    {
        var ui = new UiScreen();
        CUIImage image = PolygonImage(ui, (-50, -40), (50, -40), (50, 40), (-50, 40));

        Assert.Same(image.GetComponent<PolygonCollider2D>(), image.polygonCollider);
        Assert.True(HitAt(ui, 0f, 0f));
        Assert.False(HitAt(ui, 60f, 0f));
        Assert.False(HitAt(ui, 0f, 45f));
    }

    [Fact]
    public void A_square_polygon_misses_its_centre_because_the_test_line_runs_through_a_corner()
    {
        var ui = new UiScreen();
        // A line from the centre through a corner meets two edges only at the end point they
        // share, and touching is no crossing (see the segment cases below), so the centre passes
        // for outside. From x = 10 the line cuts an edge properly.
        PolygonImage(ui, (-50, -50), (50, -50), (50, 50), (-50, 50));
        Assert.False(HitAt(ui, 0f, 0f));
        Assert.True(HitAt(ui, 10f, 0f));
    }

    [Fact]
    public void Polygons_with_fewer_than_three_points_contain_nothing_and_without_a_polygon_the_image_decides()
    {
        var ui = new UiScreen();
        CUIImage image = PolygonImage(ui, (-50, -50), (50, 50));
        Assert.False(HitAt(ui, 0f, 0f));
        Assert.False(image.intersect(UiScreen.ToScreen(Vector2.zero), null, null));

        Component.Destroy(image.polygonCollider);
        ui.Frame();
        // With the polygon gone the image's own test decides, and a threshold of 2, above any
        // alpha, would still refuse the point.
        image.AlphaHitTestMinimumThreshold = 0f;
        Assert.True(HitAt(ui, 0f, 0f));
    }

    /// <summary>
    /// The last case shows that segments count, not endless lines: the two lines meet at (5, 5),
    /// past the first segment's end at (4, 4).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0f, 10f, 10f, 0f, true)]   // an X
    [InlineData(0f, 0f, 10f, 0f, 0f, 5f, 10f, 5f, false)]   // parallel
    [InlineData(0f, 0f, 10f, 0f, 5f, 0f, 15f, 0f, false)]   // collinear overlap
    [InlineData(0f, 0f, 10f, 10f, 10f, 10f, 20f, 0f, false)] // sharing an end point
    [InlineData(0f, 0f, 10f, 0f, 5f, 0f, 5f, 10f, false)]   // touching
    [InlineData(0f, 0f, 4f, 4f, 0f, 10f, 10f, 0f, false)]   // would cross further on
    public void Segments_count_only_when_they_properly_cross(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool crosses)
    {
        var ui = new UiScreen();
        CUIImage image = ui.Add<CUIImage>("img", Vector2.zero, new Vector2(10f, 10f));
        Assert.Equal(crosses, image.intersectLine(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), new Vector2(dx, dy)));
    }

    private static List<(int x, int y)> Transparent(Texture t)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).a < 0.5f) list.Add((x, y));
        return list;
    }

    [Fact]
    public void Hole_mask_has_the_image_size_and_is_transparent_only_inside_each_hole_clipped_at_the_edges()
    {
        var ui = new UiScreen();
        CUIImage image = ui.Add<CUIImage>("img", Vector2.zero, new Vector2(200f, 100f));

        image.setHollws([new Rect(0f, 0f, 50f, 20f)]);
        Texture mask = image.Material!.GetTexture(CUIImage.HollowTextureProperty)!;
        Assert.Equal((200, 100), (mask.Width, mask.Height));
        Assert.Equal(TextureFormat.Alpha8, mask.Format);
        List<(int x, int y)> holes = Transparent(mask);
        Assert.Equal(50 * 20, holes.Count);
        // A hole's x and y place its centre relative to the image's centre: 100 - 25 = 75 to 124
        // across, 50 - 10 = 40 to 59 in height.
        Assert.Equal((75, 124, 40, 59), (holes.Min(p => p.x), holes.Max(p => p.x), holes.Min(p => p.y), holes.Max(p => p.y)));

        image.setHollws([new Rect(90f, 0f, 50f, 20f), new Rect(500f, 0f, 50f, 20f), new Rect(0f, -300f, 10f, 10f)]);
        Texture clipped = image.Material.GetTexture(CUIImage.HollowTextureProperty)!;
        Assert.NotSame(mask, clipped);
        holes = Transparent(clipped);
        // Centred at 100 + 90 = 190, the first hole would span 165 to 214; the mask ends at 199,
        // which leaves 35 columns. The other two miss the image and add nothing.
        Assert.Equal(35 * 20, holes.Count);
        Assert.Equal((165, 199), (holes.Min(p => p.x), holes.Max(p => p.x)));
    }

    [Fact]
    public void Holes_go_to_the_images_own_material_and_images_without_area_or_holes_stay_whole()
    {
        var ui = new UiScreen();
        CUIImage shared = ui.Add<CUIImage>("a", Vector2.zero, new Vector2(20f, 20f));
        var material = new Material("UI/Hollow");
        shared.Material = material;
        // Null counts as no holes: a mask is still written, opaque throughout.
        shared.setHollws(null);
        Assert.Empty(Transparent(material.GetTexture(CUIImage.HollowTextureProperty)!));

        CUIImage plain = ui.Add<CUIImage>("b", Vector2.zero, new Vector2(20f, 20f));
        plain.setHollws([new Rect(0f, 0f, 4f, 4f)]);
        Assert.NotNull(plain.Material);
        Assert.NotSame(material, plain.Material);

        // Zero width leaves no pixels for a mask, so no material is created either.
        CUIImage flat = ui.Add<CUIImage>("c", Vector2.zero, new Vector2(0f, 20f));
        flat.setHollws([new Rect(0f, 0f, 4f, 4f)]);
        Assert.Null(flat.Material);
    }
}
