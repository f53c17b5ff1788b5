using System.ComponentModel;
using Engine;

namespace Framework.AnimationKit;

/// <summary>Kinds of animation step: containers that hold steps, and leaves that animate a node.</summary>
public enum EAnimType
{
    None = 0,
    Sequence = 1,
    Spawn = 2,
    Repeat = 3,
    Move = 4,
    Scale = 5,
    Rotate = 6,
    Alpha = 7,
}

/// <summary>One configured step of an animation.</summary>
[Serializable]
public class CAnimationItem
{
    [Description("类型")]
    public EAnimType itemType = EAnimType.Move;

    [Description("目标节点")]
    public Node? target;

    [Description("目标点")]
    public Vector3 targetPoint;

    [Description("动画时间")]
    public float time;

    [Description("延迟时间")]
    public float delayTime;

    [Description("重复次数")]
    public int repeatNum;

    [Description("透明度")]
    public float targetAlpha;

    [Description("下级列表,容器类型专有，具体事件不存在下级列表")]
    public CAnimationItem[] cAnimationItems = [];
}
