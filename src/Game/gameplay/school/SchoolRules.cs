using Engine;

/// <summary>
/// The school's tuning as a step reads it, copied from the shared object once, and the steering
/// arithmetic over it: the school's step (on several threads) and a script's call on one fish
/// work out every term with the same code.
/// </summary>
internal readonly struct SchoolRules
{
    private const float SpeedLimitScale = 7f;
    private const float AnchorPull = 0.1f;
    private const float CloseFactor = 1.5f;
    private const float TagSearchStart = 9999f;

    public readonly float EscapeDis, EscapeWeight, PredationDis, PredationWeight;
    public readonly float KeepCreaterWeight, ToFriendsCenterWeight;
    public readonly float KeepFriendDis, KeepFriendDisWeight, KeepFriendSpeedWeight;
    public readonly float MaxTurnSpeed, MaxAcceleration;

    public SchoolRules(YuQun q)
    {
        EscapeDis = q.escapeDis; EscapeWeight = q.escapeWeight;
        PredationDis = q.predationDis; PredationWeight = q.predationWeight;
        KeepCreaterWeight = q.keepCreaterWeight; ToFriendsCenterWeight = q.toFriendsCenterWeight;
        KeepFriendDis = q.keepFriendDis; KeepFriendDisWeight = q.keepFriendDisWeight; KeepFriendSpeedWeight = q.keepFriendSpeedWeight;
        MaxTurnSpeed = q.maxTurnSpeed; MaxAcceleration = q.maxAcceleration;
    }

    /// <summary>
    /// The sum of every steering term, scaled by the speed limit and clamped to it; no speed
    /// allowed means no movement, not a division by zero.
    /// </summary>
    public Vector3 Desired(Vector3 p, Vector3 anchor, in FriendSums friends, Vector3 hunt, Vector3 flee, Vector3 wander, float limit)
    {
        Vector3 v = hunt + flee + Align(friends) + Anchor(p, anchor) + ToCenter(p, friends) + Spacing(p, friends) + wander;
        return limit > 0f ? Clamp(v / (limit * SpeedLimitScale), limit) : Vector3.zero;
    }

    /// <summary>The velocity a fish swims at after a frame of turning toward the desired one.</summary>
    public Vector3 Turn(Vector3 velocity, Vector3 desired, float dt) =>
        Vector3.RotateTowards(velocity, desired, MaxTurnSpeed * dt, MaxAcceleration * dt);

    /// <summary>The pull toward the nearest food; zero outside the hunt radius or with no food.</summary>
    public Vector3 Hunt(Vector3 p, ReadOnlySpan<Vector3> food) =>
        Nearest(p, food, PredationDis, out Vector3 target, out float s) ? (target - p).normalized * s * s * PredationWeight : Vector3.zero;

    /// <summary>The push away from the nearest enemy; zero outside the flee radius or with no enemy.</summary>
    public Vector3 Flee(Vector3 p, ReadOnlySpan<Vector3> enemies) =>
        Nearest(p, enemies, EscapeDis, out Vector3 target, out float s) ? (p - target).normalized * s * s * EscapeWeight : Vector3.zero;

    public Vector3 Align(in FriendSums friends)
    {
        int count = friends.Count;
        if (count == 0) return Vector3.zero;
        return (friends.Velocities / count).normalized * KeepFriendSpeedWeight;
    }

    public Vector3 Anchor(Vector3 p, Vector3 anchor) => (anchor - p) * AnchorPull * KeepCreaterWeight;

    public Vector3 ToCenter(Vector3 p, in FriendSums friends)
    {
        int count = friends.Count;
        if (count == 0) return Vector3.zero;
        return (friends.Positions / count - p).normalized * ToFriendsCenterWeight;
    }

    public Vector3 Spacing(Vector3 p, in FriendSums friends)
    {
        if (!friends.HasNearest) return Vector3.zero;
        float best = friends.NearestDistance;
        // With no preferred distance (0 or less) the fish always closes in, the limit of a vanishing spacing.
        float k = KeepFriendDis > 0f ? Mathf.Clamp((best - KeepFriendDis) / KeepFriendDis, -1f, 1f) : 1f;
        return (friends.Nearest - p).normalized * k * KeepFriendDisWeight;
    }

    public static Vector3 Clamp(Vector3 velocity, float limit)
    {
        if (!(limit > 0f)) return Vector3.zero;
        return velocity.magnitude > limit ? velocity.normalized * limit : velocity;
    }

    // The nearest target, and 1.5 x its closeness within the radius (0 outside it). A radius that
    // is not positive switches the term off (it would divide by zero); of equally near targets the
    // first wins, and nothing at 9999 or beyond is ever chosen.
    private static bool Nearest(Vector3 p, ReadOnlySpan<Vector3> targets, float radius, out Vector3 target, out float s)
    {
        target = default;
        s = 0f;
        if (!(radius > 0f) || targets.IsEmpty) return false;
        float best = TagSearchStart;
        bool found = false;
        foreach (Vector3 pos in targets)
        {
            float dist = Vector3.Distance(pos, p);
            if (dist < best)
            {
                best = dist;
                target = pos;
                found = true;
            }
        }
        if (!found) return false;
        s = CloseFactor * Mathf.Clamp((radius - best) / radius, 0f, 1f);
        return true;
    }
}
