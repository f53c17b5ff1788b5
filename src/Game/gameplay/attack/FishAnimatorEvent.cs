using Engine;

/// <summary>Sits on the fish's model node and passes the clip event scaleChange on to the fish.</summary>
public class FishAnimatorEvent : Component
{
    public Animator? ani;
    public fish? mFish;

    public void scaleChange()
    {
        if (mFish is not null) mFish.scaleChange();
    }
}
