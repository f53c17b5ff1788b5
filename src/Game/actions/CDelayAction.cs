/// <summary>Waits a number of seconds of frame time; the overshoot is not carried on.</summary>
public class CDelayAction : IPoolable, IAction
{
    private float m_DelayTime;
    private float m_Timer;

    public bool isRecycle { get; set; }

    public static CDelayAction Allocate(float delayTime)
    {
        CDelayAction action = CDefaultPool<CDelayAction>.Instance.Allocate();
        action.m_DelayTime = delayTime;
        return action;
    }

    public void OnRecycle()
    {
        m_DelayTime = 0f;
        m_Timer = 0f;
    }

    public bool OnExecute(float t)
    {
        // The delay ends on the tick whose sum reaches it: with a delay of 0.5 and ticks of 0.2,
        // the third tick makes 0.6 and returns true. A delay of zero ends on the first tick.
        m_Timer += t;
        return m_Timer >= m_DelayTime;
    }

    public void Reset() => m_Timer = 0f;

    public void Dispose() => CDefaultPool<CDelayAction>.Instance.Recycle(this);
}
