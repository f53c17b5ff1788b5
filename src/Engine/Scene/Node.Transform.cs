/*
 * Stores a node's placement relative to its parent and derives the world placement from it on
 * demand. World-space writes are converted to local values and end in the local setters, which
 * store the value and mark the node and its subtree dirty without building a matrix. Reads that
 * need the cache go through Refresh, which brings the ancestors up to date before rebuilding this
 * node. SetParent calls MarkTransformChanged too, since the cached values depend on which parent
 * the node has.
 */
namespace Engine;

/// <summary>The node's transform: local placement, with the world placement derived and cached.</summary>
public sealed partial class Node
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>
    /// While this is true the three cached fields below are stale, so read them only after Refresh.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private bool _worldIsIdentity;

    // Under a parent placed at the identity (a plain container such as a school's folder of
    // fish) the world placement is the local one: reads and writes of it skip the matrices.
    // The figures are the same bits as through the matrices, for finite placements.
    private bool UnderIdentity => _parent is null || _parent.WorldIsIdentity;

    private bool WorldIsIdentity
    {
        get { Refresh(); return _worldIsIdentity; }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on each write, so repeated small turns do not let the quaternion's length
        // drift.
        set { _localRotation = Quaternion.Normalize(value); MarkTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkTransformChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (UnderIdentity) return _localPosition;
            Refresh();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        // The parent is non-null in the second branch, because UnderIdentity is true for a root.
        set => LocalPosition = UnderIdentity ? value : _parent!.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_parent.WorldIsIdentity) return Quaternion.Normalize(_localRotation);
            Refresh();
            return _worldRotation;
        }
        // Removes the parent's turn from the world one: 120 degrees about an axis under a parent
        // turned 90 about it stores 30.
        set => LocalRotation = UnderIdentity ? value : Quaternion.Inverse(_parent!.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = _localScale;
            // Multiplied up to the root on each read, not cached: x scale 2 under a parent of 3
            // gives 6.
            for (Node? p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.forward;
        set => Rotation = Quaternion.LookRotation(value);
    }
    public Vector3 Right => Rotation * Vector3.right;
    public Vector3 Up
    {
        get => Rotation * Vector3.up;
        // Built from world up alone, so the node's previous heading is not kept.
        set => Rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 TransformPoint(Vector3 local) => LocalToWorld.MultiplyPoint(local);
    public Vector3 TransformDirection(Vector3 local) => Rotation * local;
    public Vector3 TransformVector(Vector3 local) => LocalToWorld.MultiplyVector(local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The ancestors' placements are undone first, root downwards, then this node's in the
        // reverse of TRS order: position, rotation, scale. A root at x = 10 with scale 2 and no
        // rotation maps world x 14 to (14 - 10) / 2 = 2. An axis with scale near zero is left
        // undivided.
        Vector3 p = _parent is null ? world : _parent.InverseTransformPoint(world);
        Vector3 unrotated = Quaternion.Inverse(_localRotation) * (p - _localPosition);
        return new Vector3(SafeDiv(unrotated.x, _localScale.x), SafeDiv(unrotated.y, _localScale.y), SafeDiv(unrotated.z, _localScale.z));
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation) * world;

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        Quaternion q = Quaternion.Euler(eulerDegrees);
        // Multiplying on the left turns about world axes, on the right about the node's own.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.AngleAxis(degrees, axis);
        // Swings the offset from the pivot: x = 3 turned 180 degrees about a vertical axis through
        // x = 1 lands at -1.
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // was.
        if (dir.sqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // A dirty node's descendants are always dirty too, so marking can stop at the first dirty one.
    internal void MarkTransformChanged()
    {
        // Counted before the early return: Position can be read under an identity parent without
        // cleaning this node, so a second move of a still dirty node must also change
        // TransformVersion.
        Runtime.Nodes.OnTransformChanged();
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (Node c in _children) c.MarkTransformChanged();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        // Asking the parent refreshes it, and through it every ancestor, before this node is
        // marked clean. That keeps the rule that nothing clean sits below a dirty node.
        bool parentIdentity = _parent is null || _parent.WorldIsIdentity;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else if (parentIdentity)
        {
            _localToWorld = local;
            _worldRotation = Quaternion.Normalize(_localRotation);
        }
        else
        {
            _localToWorld = _parent.LocalToWorld * local;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        // True only if the whole chain to the root is at the identity: an unmoved node under a
        // root at x = 5 gets false.
        _worldIsIdentity = parentIdentity && _localPosition.Equals(Vector3.zero) && _localRotation.Equals(Quaternion.identity)
            && _localScale.Equals(Vector3.one);
        _worldDirty = false;
    }
}
