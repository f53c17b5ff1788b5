namespace Engine;

public enum CameraClear { SolidColor, Nothing }

/// <summary>
/// Looks along its node's forward axis. Cameras draw in order of <see cref="Depth"/>; a camera
/// with post-process steps hands its image to them before it reaches the screen.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.05f, 0.2f, 0.35f, 1f);
    public CameraClear Clear = CameraClear.SolidColor;
    public float Depth;
    public int CullingMask = -1;

    private readonly List<IPostProcess> _steps = [];

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in All) if (best is null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    /// <summary>Active, enabled cameras of the current runtime in the order they draw.</summary>
    public static List<Camera> All
    {
        get
        {
            var list = new List<Camera>();
            IReadOnlyList<Node> roots = Runtime.Current.Scenes.RootNodes;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(list);
            list.RemoveAll(static c => !c.IsActiveAndEnabled);
            list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            return list;
        }
    }

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>True when an enabled post-process step sits on this camera's node.</summary>
    public bool HasPostProcess
    {
        get
        {
            // by index: asked every frame, a foreach over the interface would box its enumerator
            IReadOnlyList<Component> components = Node.Components;
            for (int i = 0; i < components.Count; i++) if (components[i] is IPostProcess && components[i].IsActiveAndEnabled) return true;
            return false;
        }
    }

    /// <summary>
    /// Passes the camera's rendered image through the node's enabled post-process steps, in
    /// component order, into destination; work images carry it between steps. A step that throws
    /// is logged and its input passed on, so one broken effect does not blank the view.
    /// </summary>
    public void RunPostProcesses(RenderImage source, RenderImage destination)
    {
        _steps.Clear();
        foreach (Component c in Node.Components) if (c is IPostProcess step && c.IsActiveAndEnabled) _steps.Add(step);
        if (_steps.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        RenderImage current = source;
        for (int i = 0; i < _steps.Count; i++)
        {
            bool last = i == _steps.Count - 1;
            RenderImage target = last ? destination : RenderImage.GetTemporary(source.Width, source.Height, 0, source.Format);
            try
            {
                _steps[i].OnRenderImage(current, target);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{_steps[i]} post-process");
                Graphics.Blit(current, target);
            }
            if (current != source) RenderImage.ReleaseTemporary(current);
            current = target;
        }
        _steps.Clear();
    }

    /// <summary>Screen point (pixels, origin bottom left; a z is ignored) to the world ray from this camera through it.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Node n = Node;
        if (Orthographic) return new Ray(ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)), n.Forward);
        return new Ray(n.Position, ViewDirection(screen.x, screen.y));
    }

    /// <summary>
    /// Screen point (pixels, origin bottom left) to the world point that lies z along the view in
    /// front of the camera: the inverse of <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Node n = Node;
        if (Orthographic)
        {
            float w = Screen.Width, h = Screen.Height;
            float nx = screen.x / w * 2f - 1f, ny = screen.y / h * 2f - 1f;
            float halfH = OrthographicSize, halfW = halfH * w / h;
            return n.Position + n.Right * (nx * halfW) + n.Up * (ny * halfH) + n.Forward * screen.z;
        }
        return n.Position + ViewDirection(screen.x, screen.y) * screen.z;
    }

    // the direction through a screen point, scaled so that its part along the view is 1
    private Vector3 ViewDirection(float x, float y)
    {
        float w = Screen.Width, h = Screen.Height;
        float nx = x / w * 2f - 1f, ny = y / h * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        Node n = Node;
        return n.Forward + n.Right * (nx * tan * w / h) + n.Up * (ny * tan);
    }

    /// <summary>World point to screen pixels (origin bottom left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Node n = Node;
        Vector3 local = Quaternion.Inverse(n.Rotation) * (world - n.Position);
        float w = Screen.Width, h = Screen.Height;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * w / h;
            return new Vector3((local.x / halfW + 1f) / 2f * w, (local.y / halfH + 1f) / 2f * h, local.z);
        }
        float tan = MathF.Tan(FieldOfView * Mathf.Deg2Rad / 2f);
        if (MathF.Abs(local.z) < 1e-6f) local.z = 1e-6f;
        float nx = local.x / (local.z * tan * w / h), ny = local.y / (local.z * tan);
        return new Vector3((nx + 1f) / 2f * w, (ny + 1f) / 2f * h, local.z);
    }
}

/// <summary>
/// Size of the drawing surface in pixels (per engine scope); the window sets it, headless runs keep
/// the default. <see cref="FullScreen"/> is what the game asks of the window; the window follows it
/// (and sets it when its own key switches).
/// </summary>
public static class Screen
{
    private sealed class Size
    {
        public int Width = 1280;
        public int Height = 720;
        public bool FullScreen;
    }

    private static readonly ScopeLocal<Size> Scoped = new(static () => new Size());

    public static int Width { get => Scoped.Value.Width; set => Scoped.Value.Width = value; }
    public static int Height { get => Scoped.Value.Height; set => Scoped.Value.Height = value; }
    public static bool FullScreen { get => Scoped.Value.FullScreen; set => Scoped.Value.FullScreen = value; }
}
