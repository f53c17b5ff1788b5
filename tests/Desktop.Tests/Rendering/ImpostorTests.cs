using Desktop.Rendering;
using Engine;

namespace Desktop.Tests.Rendering;

public sealed class ImpostorTests
{
    private static Vector3 NormalAt(Texture side, int col, int row)
    {
        Color c = side.GetPixel(col, row);
        return new Vector3(c.r * 2f - 1f, c.g * 2f - 1f, c.b * 2f - 1f);
    }

    [Fact]
    public void A_fish_card_shows_its_side_silhouette_with_the_normals_of_the_surface_seen()
    {
        Mesh fish = MeshShapes.Fish(0.6f);
        Impostor card = Impostor.Build(fish);
        Texture side = card.Side;
        var (min, max) = fish.Bounds();
        Assert.True(card.Min.z <= min.z && card.Max.z >= max.z && card.Min.y <= min.y && card.Max.y >= max.y, "the card does not span the fish");

        // (column, row, covered): the body's middle, the corners of the box outside the fish's outline
        int mid = Impostor.Rows / 2;
        (int Col, int Row, bool Covered)[] texels =
        [
            (Impostor.Columns * 2 / 3, mid, true),
            (Impostor.Columns / 2, mid, true),
            (0, 0, false),
            (Impostor.Columns - 1, 0, false),
            (Impostor.Columns - 1, Impostor.Rows - 1, false),
        ];
        foreach (var (col, row, covered) in texels)
            Assert.True(side.GetPixel(col, row).a > 0.5f == covered, $"texel ({col}, {row}) covered: {!covered}");

        // the body seen from the side faces the eye in its middle, up near its back and down near its belly
        Vector3 middle = NormalAt(side, Impostor.Columns * 2 / 3, mid);
        Assert.True(middle.x > 0.9f, $"middle normal {middle}");
        int col2 = Impostor.Columns * 2 / 3;
        int top = mid, bottom = mid;
        while (top + 1 < Impostor.Rows && side.GetPixel(col2, top + 1).a > 0.5f) top++;
        while (bottom > 0 && side.GetPixel(col2, bottom - 1).a > 0.5f) bottom--;
        Assert.True(NormalAt(side, col2, top).y > 0.4f, "the back does not face up");
        Assert.True(NormalAt(side, col2, bottom).y < -0.4f, "the belly does not face down");
        // nothing faces away from the eye, fins included
        for (int r = 0; r < Impostor.Rows; r++)
            for (int c = 0; c < Impostor.Columns; c++)
                if (side.GetPixel(c, r).a > 0.5f) Assert.True(NormalAt(side, c, r).x >= -0.01f, $"texel ({c}, {r}) faces away");
    }
}
