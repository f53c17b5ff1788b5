using Engine;

/// <summary>
/// An image whose touch area can be narrowed to the polygon of a 2D polygon collider on its node,
/// and which can cut rectangular holes into its look through a mask texture ("_HollowTex").
/// </summary>
public class CUIImage : Image
{
    public const string HollowTextureProperty = "_HollowTex";
    public const string HollowShader = "UI/Hollow";

    public PolygonCollider2D? polygonCollider;

    protected override void Awake()
    {
        base.Awake();
        polygonCollider = GetComponent<PolygonCollider2D>();
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (polygonCollider is null || polygonCollider.IsDestroyed) return base.IsRaycastLocationValid(screenPoint, eventCamera);
        return intersect(screenPoint, polygonCollider.Points, eventCamera);
    }

    /// <summary>Point in polygon: odd crossings of the segment from far outside to the point.</summary>
    public bool intersect(Vector2 target, Vector2[]? points, Camera? eventCamera)
    {
        if (points is null || points.Length < 3) return false;
        RectTransform.ScreenPointToLocal(target, eventCamera, out Vector2 local);
        Vector2 o = new(-10000f, -10000f);
        int count = 0;
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 next = points[(i + 1) % points.Length];
            if (intersectLine(o, local, points[i], next)) count++;
        }
        return count % 2 == 1;
    }

    /// <summary>Whether segment a–b properly crosses segment c–d; touching, collinear and end-point contacts do not count.</summary>
    public bool intersectLine(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float A = Cross(c - a, d - a), B = Cross(c - b, d - b), C = Cross(a - c, b - c), D = Cross(a - d, b - d);
        return C * D < 0f && A * B < 0f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.x * v.y - u.y * v.x;

    /// <summary>
    /// Builds the hole mask: one alpha pixel per UI unit of the image's size, opaque except inside
    /// each rectangle (centre relative to the image's centre, y up), and gives it to the material.
    /// </summary>
    public void setHollws(Rect[]? hollows)
    {
        Vector2 size = RectTransform.SizeDelta;
        int W = (int)size.x, H = (int)size.y;
        // An image without area has nothing to cut; a texture cannot be empty.
        if (W <= 0 || H <= 0) return;
        var mask = new Texture(W, H, TextureFormat.Alpha8) { Name = Node.Name + HollowTextureProperty };
        mask.Fill(new Color(1f, 1f, 1f, 1f));
        int halfW = W / 2, halfH = H / 2;
        foreach (Rect hole in hollows ?? [])
        {
            float xmin = MathF.Max(hole.x - hole.width / 2f + halfW, 0f);
            float ymin = MathF.Max(hole.y - hole.height / 2f + halfH, 0f);
            float xmax = MathF.Min(hole.x + hole.width / 2f + halfW, W);
            float ymax = MathF.Min(hole.y + hole.height / 2f + halfH, H);
            int blockWidth = (int)(xmax - xmin), blockHeight = (int)(ymax - ymin);
            // Holes wholly outside the image leave an empty or negative block: nothing to cut.
            if (blockWidth > 0 && blockHeight > 0) mask.SetPixels((int)xmin, (int)ymin, blockWidth, blockHeight, new Color(0f, 0f, 0f, 0f));
            mask.Apply();
        }
        // An image drawn with the default look gets a material of its own, so the mask never reaches other images.
        Material ??= new Material(HollowShader);
        Material.SetTexture(HollowTextureProperty, mask);
    }
}
