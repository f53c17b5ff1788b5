using Engine;

/// <summary>
/// What the three neighbour terms of a fish read, gathered in one walk over its friends: how many,
/// the sum of their body velocities, the sum of their positions, and the nearest of them.
/// </summary>
internal struct FriendSums
{
    public int Count;
    public Vector3 Velocities;
    public Vector3 Positions;
    public bool HasNearest;
    public Vector3 Nearest;
    public float NearestDistance;
}
