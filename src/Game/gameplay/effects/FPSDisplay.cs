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
        // formatted on the stack: a new string only when what is shown changes
        Span<char> shown = stackalloc char[48];
        if (!shown.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{deltaTime * 1000f:0.0} ms ({1f / deltaTime:0.} fps)", out int length)) return;
        if (!shown[..length].SequenceEqual(text.Text)) text.Text = shown[..length].ToString();
    }
}
