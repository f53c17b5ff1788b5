using Engine;

/// <summary>
/// A named pool of clones of one template. Idle clones wait inactive under the pool's own node
/// below "Pools"; repeated returns are caught by the clones' instance ids.
/// </summary>
public class CSceneObjectPool : CPool<Node>
{
    private readonly string m_PoolName;
    private readonly List<int> m_UniqueIdList = [];
    private Node? m_PoolRoot;

    public CSceneObjectPool(ITemplateObject obj, string poolName, int maxCount, int initCount)
    {
        m_Factory = new CSceneObjectFactory(obj);
        m_PoolName = poolName;
        m_PoolRoot = CSceneObjectPoolMgr.Instance.CreatePoolRoot(poolName);
        this.maxCount = maxCount;
        int n = Math.Min(maxCount, initCount);
        for (int i = 0; i < n; i++) Recycle(m_Factory.Create());
    }

    public string poolName => m_PoolName;

    internal Node? PoolRoot => m_PoolRoot;

    /// <summary>Lowering the cap below the idle count destroys the surplus from the top at once.</summary>
    public int maxCount
    {
        get => m_MaxCount;
        set
        {
            if (value < m_CacheStack.Count)
            {
                int keep = Math.Max(value, 0);
                while (m_CacheStack.Count > keep)
                {
                    Node node = m_CacheStack.Pop();
                    m_UniqueIdList.Remove(node.InstanceId);
                    Node.Destroy(node);
                }
            }
            m_MaxCount = value;
        }
    }

    /// <summary>An idle clone, or a new one; detached to the top level and left inactive for the caller to place.</summary>
    public override Node Allocate()
    {
        Node node;
        if (m_CacheStack.Count > 0)
        {
            node = m_CacheStack.Pop();
            m_UniqueIdList.Remove(node.InstanceId);
        }
        else
        {
            node = m_Factory.Create();
        }
        node.SetParent(null);
        return node;
    }

    public override bool Recycle(Node obj)
    {
        if (obj is null || obj.IsDestroyed || m_UniqueIdList.Contains(obj.InstanceId))
        {
            Log.Error(RepeatRecycleError);
            return false;
        }
        if (m_MaxCount >= 1 && m_CacheStack.Count >= m_MaxCount)
        {
            Node.Destroy(obj);
            return false;
        }
        obj.SetActive(false);
        obj.SetParent(m_PoolRoot, worldPositionStays: true);
        m_CacheStack.Push(obj);
        m_UniqueIdList.Add(obj.InstanceId);
        return true;
    }

    /// <summary>Destroys the idle clones and the pool's node and forgets the template; clones in use stay.</summary>
    public override void Clear()
    {
        while (m_CacheStack.Count > 0) Node.Destroy(m_CacheStack.Pop());
        m_UniqueIdList.Clear();
        Node.Destroy(m_PoolRoot);
        m_PoolRoot = null;
        m_Factory.Clear();
    }
}
