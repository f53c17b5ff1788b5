namespace Framework.AnimationKit;

/// <summary>How an animation plays its steps.</summary>
public enum EListType
{
    /// <summary>The steps once, one after another; the screen's script hears of the end.</summary>
    Sequence = 0,
    /// <summary>The first step that can loop, repeated until the component goes.</summary>
    RepeatForever = 1,
}

/// <summary>One configured animation of a screen element: its steps and how they play.</summary>
[Serializable]
public class CAnimation
{
    public EListType listType;
    public CAnimationItem[] cAnimationItems = [];
}
