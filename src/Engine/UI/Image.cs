namespace Engine;

/// <summary>A sprite (or a plain colour) filling its rectangle, drawn through its material when it has one.</summary>
public class Image : Graphic, IRaycastFilter
{
    public Sprite? Sprite;
    public bool PreserveAspect;

    /// <summary>Pointer hits need at least this sprite alpha at the point; 0 takes the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold;

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>The standard hit test: the whole rectangle, or only where the sprite is opaque enough.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        Sprite? sprite = ActiveSprite;
        if (AlphaHitTestMinimumThreshold <= 0f || sprite is null) return true;
        if (AlphaHitTestMinimumThreshold > 1f) return false;
        RectTransform rt = RectTransform;
        if (!rt.ScreenPointToLocal(screenPoint, eventCamera, out Vector2 local)) return false;
        Rect r = rt.Rect;
        if (r.width <= 0f || r.height <= 0f) return false;
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        Rect sr = sprite.Rect;
        int px = (int)MathF.Floor(sr.x + u * sr.width), py = (int)MathF.Floor(sr.y + v * sr.height);
        return sprite.Texture.GetPixel(px, py).a >= AlphaHitTestMinimumThreshold;
    }
}
