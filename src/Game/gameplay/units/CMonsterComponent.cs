using Engine;
using Script;

/// <summary>
/// Connects a monster to its Lua table: passes its death on, hands out its hunt points one by one
/// and keeps its fragments by key, with a throttled snapshot of the keys for random picks.
/// </summary>
public class CMonsterComponent : Component
{
    // After a refresh, further removals fold into one refresh at least this long later.
    private const float SnapshotInterval = 1f;

    public Node?[] huntPoint = [];
    // Exists from creation so early calls work; Init starts it afresh.
    private Dictionary<string, Node?> fragmentDic = new(StringComparer.Ordinal);
    // refilled in place: a monster loses fragments all through a hunt
    private readonly List<string> fragmentKeys = [];
    private bool fragmentDirty;
    private float updateTimer;
    private int huntIndex;
    public LuaTable? luaTable;
    private IMosterControl? m_MosterControl;

    public void Init(LuaTable lt)
    {
        luaTable = lt;
        m_MosterControl = lt.Get<IMosterControl>("this");
        fragmentDic = new Dictionary<string, Node?>(StringComparer.Ordinal);
    }

    public void OnDie() => m_MosterControl?.onDie();

    /// <summary>Adds a fragment; a key already present is an error.</summary>
    public void AddFragment(string key, Node? obj)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!fragmentDic.TryAdd(key, obj)) throw new ArgumentException($"fragment \"{key}\" is already present", nameof(key));
    }

    public void RemoveFragment(string key)
    {
        fragmentDirty = true;
        if (key is not null) fragmentDic.Remove(key);
    }

    public void UpdateKeys()
    {
        fragmentKeys.Clear();
        foreach (string key in fragmentDic.Keys) fragmentKeys.Add(key);
        fragmentDirty = false;
        updateTimer = SnapshotInterval;
    }

    /// <summary>A fragment under a random key of the snapshot, the last key excepted (a lone key is picked); none if that key is gone.</summary>
    public Node? RandomGetFragment()
    {
        if (fragmentKeys.Count == 0) return null;
        int i = Rand.Range(0, fragmentKeys.Count - 1);
        return fragmentDic.TryGetValue(fragmentKeys[i], out Node? fragment) ? fragment : null;
    }

    public int GetFragmentCount() => fragmentDic.Count;

    public void OnClear()
    {
        fragmentDirty = false;
        huntIndex = 0;
        fragmentDic.Clear();
    }

    public int GetHuntCount() => huntPoint?.Length ?? 0;

    public Node? GetHuntPoint()
    {
        if (huntPoint is null || huntIndex >= huntPoint.Length) return null;
        return huntPoint[huntIndex++];
    }

    protected override void Update()
    {
        if (!fragmentDirty) return;
        updateTimer -= Time.DeltaTime;
        if (updateTimer <= 0f) UpdateKeys();
    }
}
