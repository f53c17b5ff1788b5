/*
 * Pairs a sound's number with its AudioSource, so CAudioMgr can list what plays and poll it. An
 * idle entry holds id -1, outside the 0 to 99999 that CAudioMgr hands out.
 */
using Engine;

/// <summary>One playing sound: its id and the player of its node. Pooled.</summary>
public class CAudioInfo : IPoolable
{
    private int m_Id = -1;
    private AudioSource? m_AudioSourceCom;

    public bool isRecycle { get; set; }

    public int id => m_Id;

    public AudioSource? audioSourceCom => m_AudioSourceCom;

    public static CAudioInfo Allocate(int id, AudioSource audio)
    {
        CAudioInfo info = CDefaultPool<CAudioInfo>.Instance.Allocate();
        info.m_Id = id;
        info.m_AudioSourceCom = audio;
        return info;
    }

    public void OnRecycle()
    {
        m_AudioSourceCom = null;
        m_Id = -1;
    }
}
