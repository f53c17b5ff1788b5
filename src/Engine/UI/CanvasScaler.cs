namespace Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale factor: a constant, or from the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;
    public float ScaleFactor = 1f;
    public Vector2 ReferenceResolution = new(800f, 600f);
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, between them a blend in log space.</summary>
    public float MatchWidthOrHeight;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (ReferenceResolution.x <= 0f || ReferenceResolution.y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float wr = screenWidth / ReferenceResolution.x, hr = screenHeight / ReferenceResolution.y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(MatchWidthOrHeight))),
        };
    }
}
