namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, one canvas unit = one pixel times the scale factor.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera at <see cref="Canvas.PlaneDistance"/>, filling its view.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, placed by its node; seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. The canvas sizes its own rectangle to the screen (divided by the scale
/// factor, which a <see cref="CanvasScaler"/> sets) and draws its graphics in hierarchy order.
/// Canvases draw in order of <see cref="SortingOrder"/>, overlay canvases last.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;
    public int SortingOrder;

    internal int Registration;

    /// <summary>Canvas units to screen pixels; set by a scaler each frame.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Camera that pointer rays start from; none for overlay canvases.</summary>
    public Camera? EventCamera => RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => WorldCamera is { IsActiveAndEnabled: true } ? WorldCamera : null,
        _ => WorldCamera ?? Camera.Main,
    };

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Whether no other canvas lies above this one (nested canvases draw as part of their root).</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Node? n = Node.Parent; n is not null; n = n.Parent) if (n.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Runtime.GetSystem<CanvasSystem>().Register(this);
        Runtime.GetSystem<EventSystem>();
    }

    protected internal override void OnDisable() => Runtime.GetSystem<CanvasSystem>().Unregister(this);

    protected internal override void OnDestroy() => Runtime.FindSystem<CanvasSystem>()?.Unregister(this);

    /// <summary>Sizes and places the canvas rectangle for the current screen.</summary>
    internal void Place()
    {
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        if (RenderMode == RenderMode.WorldSpace) return;

        float sf = ScaleFactor > 0f ? ScaleFactor : 1f;
        RectTransform rt = RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Screen.Width / sf, Screen.Height / sf);

        Camera? cam = RenderMode == RenderMode.ScreenSpaceCamera ? EventCamera : null;
        Vector3 position, scale;
        Quaternion rotation;
        if (cam is null)
        {
            position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
            rotation = Quaternion.identity;
            scale = new Vector3(sf, sf, sf);
        }
        else
        {
            Node cn = cam.Node;
            float viewHeight = cam.Orthographic ? cam.OrthographicSize * 2f : 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad / 2f);
            float s = viewHeight / Screen.Height * sf;
            position = cn.Position + cn.Forward * PlaneDistance;
            rotation = cn.Rotation;
            scale = new Vector3(s, s, s);
        }
        if (Node.Parent is null)
        {
            if (Node.LocalPosition != position) Node.LocalPosition = position;
            if (Node.LocalRotation != rotation) Node.LocalRotation = rotation;
        }
        else
        {
            Node.Position = position;
            Node.Rotation = rotation;
        }
        if (Node.LocalScale != scale) Node.LocalScale = scale;
        rt.Sync(Vector2.zero);
    }
}
