using Engine;

/// <summary>
/// The school: one shared object holding every tuning value and the members by unit id.
/// Scripts create it, tune it and add and remove fish; nothing native registers fish.
/// </summary>
public sealed class YuQun
{
    private static readonly ScopeLocal<YuQun?> instantiate = new(static () => null);

    public int fishNum;
    public Node? fishGroupObj;
    public Node? fishPre;
    public bool isGroupMove;
    public float range;
    public string thisTag = "";
    public string foodTag = "";
    public string enemyTag = "";
    public float escapeDis;
    public float escapeWeight;
    public float predationDis;
    public float predationWeight;
    public float keepCreaterWeight;
    public float findFriendDis;
    public float toFriendsCenterWeight;
    public float keepFriendDis;
    public float keepFriendDisWeight;
    public float keepFriendSpeedWeight;
    public float randWeight;
    public float maxSpeed;
    public float maxTurnSpeed;
    public float maxAcceleration;
    public float minCD;
    public float maxCD;
    public Dictionary<int, Yu> yuqun = [];
    public Thread? th1;
    public Thread? th2;

    /// <summary>Bumped by every registration change so the neighbour index knows to rebuild.</summary>
    internal int RegistryVersion { get; private set; }

    internal YuQunIndex Index { get; } = new();

    private YuQun() { }

    public static YuQun GetInstant() => instantiate.Value ??= new YuQun();

    public void AddFish(Node? fishTrans, int unitId)
    {
        if (yuqun.ContainsKey(unitId)) return;
        // A member without the component would break the neighbour search of every fish, every frame.
        Yu? fish = fishTrans?.GetComponent<Yu>();
        if (fish is null)
        {
            Log.Error($"YuQun.AddFish: node \"{fishTrans?.Name ?? "null"}\" has no Yu component (unit {unitId})");
            return;
        }
        yuqun[unitId] = fish;
        fish.MarkGroupMove();
        RegistryVersion++;
    }

    public void RemoveFish(int unitId)
    {
        if (!yuqun.TryGetValue(unitId, out Yu? fish)) return;
        fish.SetIsGroupMove(false);
        yuqun.Remove(unitId);
        RegistryVersion++;
    }

    public Dictionary<int, Yu> GetFriends() => yuqun;

    /// <summary>
    /// Whether some member of the school is closer to the point than radius: a script asks this
    /// of each piece of food instead of reading every fish's position across the binding.
    /// </summary>
    public bool HasFishWithin(Vector3 point, float radius)
    {
        // nothing is closer than a radius that is not positive (its square would be)
        if (!(radius > 0f)) return false;
        Index.Refresh(this);
        return Index.AnyWithin(point, radius * radius);
    }
}
