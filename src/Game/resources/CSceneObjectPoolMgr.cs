using Engine;

/// <summary>The registry of scene object pools by name, with their common root "Pools" that survives scene loads.</summary>
public class CSceneObjectPoolMgr : ISingleton
{
    public const string RootName = "Pools";

    private readonly Dictionary<string, CSceneObjectPool> m_Pools = [];
    private readonly Node m_PoolMgrRoot;

    public CSceneObjectPoolMgr()
    {
        m_PoolMgrRoot = new Node(RootName)
        {
            Position = Vector3.zero,
            LocalScale = Vector3.one,
        };
        m_PoolMgrRoot.MarkSurviveSceneLoad();
    }

    /// <summary>The registry; made anew if its root was destroyed (or belongs to a replaced engine runtime).</summary>
    public static CSceneObjectPoolMgr Instance
    {
        get
        {
            CSceneObjectPoolMgr mgr = CSingletonProperty<CSceneObjectPoolMgr>.Instance;
            if (!mgr.m_PoolMgrRoot.IsDestroyed) return mgr;
            CSingletonProperty<CSceneObjectPoolMgr>.Dispose();
            return CSingletonProperty<CSceneObjectPoolMgr>.Instance;
        }
    }

    internal Node PoolMgrRoot => m_PoolMgrRoot;

    public void OnSingletonInit() { }

    /// <summary>A new pool, or the existing one of that name unchanged (with an error line).</summary>
    public CSceneObjectPool CreateSceneObjectPool(ITemplateObject obj, string poolName, int maxCount, int initCount)
    {
        if (m_Pools.TryGetValue(poolName, out CSceneObjectPool? existing))
        {
            Log.Error("repeat create pool -> " + poolName);
            return existing;
        }
        var pool = new CSceneObjectPool(obj, poolName, maxCount, initCount);
        m_Pools[poolName] = pool;
        return pool;
    }

    public Node? Allocate(string poolName)
    {
        if (!m_Pools.TryGetValue(poolName, out CSceneObjectPool? pool))
        {
            Log.Error("the pool is null -> " + poolName);
            return null;
        }
        return pool.Allocate();
    }

    public bool Recycle(string poolName, Node obj) => m_Pools.TryGetValue(poolName, out CSceneObjectPool? pool) && pool.Recycle(obj);

    /// <summary>Clears the pool (its idle clones and its node go) and drops it from the registry; other pools stay.</summary>
    public void ClearSceneObjectPool(string poolName)
    {
        if (!m_Pools.Remove(poolName, out CSceneObjectPool? pool)) return;
        pool.Clear();
    }

    /// <summary>A new node under "Pools" at the origin with scale 1.</summary>
    public Node CreatePoolRoot(string poolName)
    {
        var root = new Node(poolName, m_PoolMgrRoot)
        {
            Position = Vector3.zero,
            LocalScale = Vector3.one,
        };
        return root;
    }

    public bool CheckIsExistPool(string poolName) => m_Pools.ContainsKey(poolName);
}
