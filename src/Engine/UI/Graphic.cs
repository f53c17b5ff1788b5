namespace Engine;

/// <summary>When a graphic's parts are brought up to date by its canvas.</summary>
public enum CanvasUpdate { Layout, PreRender }

/// <summary>A custom hit test: asked for every pointer ray cast that reaches the rectangle of a graphic on this node or below.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Something drawn in a UI rectangle with a colour; it can take pointer hits. Canvases draw their
/// graphics in hierarchy order (a later sibling on top) and ray casts test them from the top down.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.white;
    public bool RaycastTarget = true;
    public Material? Material;

    private RectTransform? _rect;
    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private float _fadeElapsed, _fadeDuration;
    private bool _fadeUnscaled, _fading;

    /// <summary>Colour laid over <see cref="Color"/> by state transitions; white when none.</summary>
    public Color TintColor { get; private set; } = Color.white;

    /// <summary>Set once the graphic has built what it draws; graphics without it take hits but draw nothing.</summary>
    public bool HasGeometry { get; protected set; }

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed) _rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The canvas that draws this graphic, the outermost one above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (Node? n = Node; n is not null; n = n.Parent)
            {
                Canvas? c = n.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>The colour the renderer uses: own colour times tint (alpha of canvas groups comes on top).</summary>
    public Color DrawColor => Color * TintColor;

    // A graphic is always placed by a rect transform; one is added when the node has none.
    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Builds what the graphic draws; the canvas calls it before the graphic is first drawn.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update == CanvasUpdate.PreRender) HasGeometry = true;
    }

    /// <summary>Fades the tint to a colour over a duration (0 = at once), in scaled or unscaled time.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        if (!useAlpha) target.a = TintColor.a;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            TintColor = target;
            _fading = false;
            return;
        }
        _tintFrom = TintColor;
        _tintTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        if (!_fading)
        {
            _fading = true;
            Runtime.GetSystem<CanvasSystem>().AddFading(this);
        }
    }

    /// <summary>Advances a running fade; false once it has finished.</summary>
    internal bool AdvanceFade(float deltaTime, float unscaledDeltaTime)
    {
        if (!_fading) return false;
        _fadeElapsed += _fadeUnscaled ? unscaledDeltaTime : deltaTime;
        float t = _fadeElapsed / _fadeDuration;
        TintColor = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _fading = false;
        return _fading;
    }

    protected internal override void OnDestroy() => _fading = false;
}
