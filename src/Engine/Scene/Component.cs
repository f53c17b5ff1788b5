using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a node. Override the ticks you need; the engine only schedules the
/// ticks a component type actually overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Tickable;
    internal bool EnabledCallbackDone;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal ComponentTicks TickFlags;

    /// <summary>The node this component is attached to (set before <see cref="Awake"/>).</summary>
    public Node Node { get; internal set; } = null!;

    public Runtime Runtime => Node.Runtime;

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node is not null && !IsDestroyed) Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node is not null && Node.ActiveInHierarchy;

    public string Name => Node.Name;

    /// <summary>Right after the component joins its node, before any other call; active or not.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Once, when the node is first active (or at once if it already is).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Once, before the first frame tick after creation.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider of this node began, kept or ended overlapping a trigger (or this node's trigger another collider).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>This node's body began or ended touching another solid body.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>Starts a stepped routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.Node is null) return;
        component.Runtime.Lifecycle.Destroy(component);
    }

    public override string ToString() => $"{GetType().Name} on {Node?.Name ?? "(detached)"}";
}
