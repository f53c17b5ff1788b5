using Engine;

/// <summary>The one shared pool of a plain object type, reached through <see cref="Instance"/>.</summary>
public class CDefaultPool<T> : CPool<T>, ISingleton where T : class, IPoolable, new()
{
    public CDefaultPool() => m_Factory = new CDefaultFactory<T>();

    public static CDefaultPool<T> Instance => CSingletonProperty<CDefaultPool<T>>.Instance;

    public void OnSingletonInit() { }

    /// <summary>Sets the cap and fills the cache up to the smaller of the two counts.</summary>
    public void Init(int maxCount, int initCount)
    {
        m_MaxCount = maxCount;
        int n = Math.Min(maxCount, initCount);
        if (m_CacheStack.Count >= n) return;
        for (int i = 0; i < n; i++) Recycle(new T());
    }

    /// <summary>Lowering the cap below the cached count drops the surplus from the top at once.</summary>
    public int maxCount
    {
        get => m_MaxCount;
        set
        {
            if (value < m_CacheStack.Count)
            {
                int keep = Math.Max(value, 0);
                while (m_CacheStack.Count > keep) m_CacheStack.Pop();
            }
            m_MaxCount = value;
        }
    }

    public override T Allocate()
    {
        T obj = base.Allocate();
        obj.isRecycle = false;
        return obj;
    }

    public override bool Recycle(T obj)
    {
        if (obj is null || obj.isRecycle)
        {
            Log.Error(RepeatRecycleError);
            return false;
        }
        if (m_MaxCount <= 0 || m_CacheStack.Count < m_MaxCount)
        {
            obj.OnRecycle();
            obj.isRecycle = true;
            m_CacheStack.Push(obj);
            return true;
        }
        obj.OnRecycle();
        return false;
    }

    public override void Clear()
    {
        m_Factory.Clear();
        m_CacheStack.Clear();
    }
}
