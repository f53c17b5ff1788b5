namespace Engine;

/// <summary>A directional light shining along its node's forward axis; when enabled it sets the scene's ambient light in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component
{
    public Color Color = Color.white;
    public float Intensity = 1f;
    public Color Ambient = new(0.35f, 0.4f, 0.45f, 1f);

    protected internal override void OnEnable() => Runtime.GetSystem<RenderSettings.State>().AmbientLight = Ambient;

    // a scene built in code sets the fields after adding the component
    protected internal override void Start() => Runtime.GetSystem<RenderSettings.State>().AmbientLight = Ambient;
}

/// <summary>Text drawn over the frame at a screen point (pixels, origin top left), for read-outs such as a frame counter.</summary>
public sealed class OverlayText : Component
{
    public string Text = "";
    public Vector2 ScreenPosition = new(10f, 10f);
    public int FontSize = 20;
    public Color Color = Color.white;
}
