/// <summary>One registered event handler with its parameters; pooled.</summary>
public class CEventHandler : IPoolable
{
    private object?[]? m_Params;
    private Action<object?[]?>? m_Handler;

    public bool isRecycle { get; set; }

    public static CEventHandler Allocate(Action<object?[]?>? handler, object?[]? paramArr)
    {
        CEventHandler h = CDefaultPool<CEventHandler>.Instance.Allocate();
        h.m_Handler = handler;
        h.m_Params = paramArr;
        return h;
    }

    /// <summary>Calls the handler; parameters given here replace the registered ones for good.</summary>
    public void DoEvent(object?[]? paramArr)
    {
        if (paramArr is not null) m_Params = paramArr;
        m_Handler?.Invoke(m_Params);
    }

    public void OnRecycle()
    {
        m_Params = null;
        m_Handler = null;
    }
}
