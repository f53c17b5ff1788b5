using Engine;

/// <summary>
/// The event bus: handlers registered under integer keys, called in registration order by a broadcast.
/// Registrations made while a broadcast runs are held back until the next frame tick, so the id map
/// being walked never changes under the walk.
/// </summary>
public class CEventMgr : CMgrBase
{
    private static readonly ScopeLocal<CEventMgr?> s_Instance = new(static () => null);

    private Dictionary<int, CEventHandler> m_EventMap = new();
    private Dictionary<int, Dictionary<int, int>> m_EventKeyMap = new();
    private int m_EventUniqueId;
    private bool m_isLock;
    private bool m_isDirty;
    private readonly List<int> m_cacheEventKeyList = new();
    private readonly List<int> m_cacheEventIdList = new();
    private readonly List<CEventHandler> m_cacheHandlerList = new();

    // A broadcast from inside a handler ends before the outer one; only the outermost clears the lock.
    private int m_BroadcastDepth;

    public static CEventMgr Instance
    {
        get
        {
            CEventMgr? mgr = s_Instance.Value;
            if (mgr is null || mgr.IsDestroyed) s_Instance.Value = mgr = CreateNode<CEventMgr>("CEventMgr");
            return mgr;
        }
    }

    public void Init()
    {
        m_EventKeyMap = new Dictionary<int, Dictionary<int, int>>();
        m_EventMap = new Dictionary<int, CEventHandler>();
        m_EventUniqueId = 0;
    }

    public int RegisterEvent(int eventKey, Action<object?[]?>? action, object?[]? param)
    {
        CEventHandler handler = CEventHandler.Allocate(action, param);
        int id = ++m_EventUniqueId;
        if (m_isLock)
        {
            m_cacheEventKeyList.Add(eventKey);
            m_cacheEventIdList.Add(id);
            m_cacheHandlerList.Add(handler);
            m_isDirty = true;
        }
        else
        {
            Enter(eventKey, id, handler);
        }
        return id;
    }

    /// <summary>Removes the handler with that id, also one still held back from a running broadcast.</summary>
    public void RemoveByUniqueId(int uniqueId)
    {
        if (m_EventMap.Remove(uniqueId, out CEventHandler? handler))
        {
            CDefaultPool<CEventHandler>.Instance.Recycle(handler);
            return;
        }
        int held = m_cacheEventIdList.IndexOf(uniqueId);
        if (held < 0) return;
        CDefaultPool<CEventHandler>.Instance.Recycle(m_cacheHandlerList[held]);
        m_cacheEventKeyList.RemoveAt(held);
        m_cacheEventIdList.RemoveAt(held);
        m_cacheHandlerList.RemoveAt(held);
    }

    public void RemoveByEventKey(int eventKey)
    {
        if (!m_EventKeyMap.TryGetValue(eventKey, out Dictionary<int, int>? ids)) return;
        foreach (int id in ids.Keys)
        {
            if (m_EventMap.Remove(id, out CEventHandler? handler)) CDefaultPool<CEventHandler>.Instance.Recycle(handler);
        }
        m_EventKeyMap.Remove(eventKey);
    }

    /// <summary>
    /// Calls the key's handlers in registration order. An exception from a handler ends the broadcast
    /// there and reaches the caller; the key stays and the lock is released all the same.
    /// </summary>
    public void BroadcastEvent(int eventKey, bool isRemove, object?[]? param)
    {
        m_BroadcastDepth++;
        m_isLock = true;
        try
        {
            if (m_EventKeyMap.TryGetValue(eventKey, out Dictionary<int, int>? ids))
            {
                foreach (int id in ids.Keys)
                {
                    if (m_EventMap.TryGetValue(id, out CEventHandler? handler)) handler.DoEvent(param);
                }
                if (isRemove) RemoveByEventKey(eventKey);
            }
            else
            {
                Log.Warning("DispathEvent : eventKey '" + eventKey + "' has not been registered");
            }
        }
        finally
        {
            m_BroadcastDepth--;
            m_isLock = m_BroadcastDepth > 0;
        }
    }

    public void Clear()
    {
        foreach (CEventHandler handler in m_EventMap.Values) CDefaultPool<CEventHandler>.Instance.Recycle(handler);
        m_EventMap.Clear();
        m_EventKeyMap.Clear();
    }

    protected override void Update()
    {
        if (m_isLock || !m_isDirty) return;
        for (int i = 0; i < m_cacheEventIdList.Count; i++) Enter(m_cacheEventKeyList[i], m_cacheEventIdList[i], m_cacheHandlerList[i]);
        m_cacheEventKeyList.Clear();
        m_cacheEventIdList.Clear();
        m_cacheHandlerList.Clear();
        m_isDirty = false;
    }

    private void Enter(int eventKey, int id, CEventHandler handler)
    {
        if (!m_EventKeyMap.TryGetValue(eventKey, out Dictionary<int, int>? ids))
        {
            ids = new Dictionary<int, int>();
            m_EventKeyMap[eventKey] = ids;
        }
        ids[id] = id;
        m_EventMap[id] = handler;
    }
}
