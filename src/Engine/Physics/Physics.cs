namespace Engine;

/// <summary>Physics of the current runtime, for component code: ray casts, layers and settings.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    private static PhysicsSystem System => Runtime.Current.GetSystem<PhysicsSystem>();

    /// <summary>Whether ray casts report trigger colliders (true by default).</summary>
    public static bool RaycastsHitTriggers
    {
        get => System.RaycastsHitTriggers;
        set => System.RaycastsHitTriggers = value;
    }

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The first collider along the ray (a camera's ray through the pointer: what is under it).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>A mask with the bits of the given layers set.</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layer must be 0 to 31");
            mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Surface normal at the point; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Node Node => Collider.Node;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A contact between two solid bodies, as seen by one of them.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other body's collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody { get; }
    public Node Node => Collider.Node;

    /// <summary>The other body's velocity relative to this one, when the contact was reported.</summary>
    public Vector3 RelativeVelocity { get; }
}
