using Engine;

/// <summary>
/// Keeps a smoothed frame time and, when its node carries an overlay text, shows the frame rate
/// in it; without one it shows nothing.
/// </summary>
public class FPSDisplay : Component
{
    private const float Smoothing = 0.1f;

    private float deltaTime;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * Smoothing;
        OverlayText? text = GetComponent<OverlayText>();
        if (text is null || deltaTime <= 0f) return;
        text.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{deltaTime * 1000f:0.0} ms ({1f / deltaTime:0.} fps)");
    }
}
