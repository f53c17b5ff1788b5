/*
 * Turns pointer events into clicks, long presses and double clicks for a UI button. A press passes
 * through OnPointerDown, which records its time. Update then measures the hold through
 * CheckIsLongPress, and OnPointerClick decides whether the release counts as a click. Once a
 * double-click event exists, the first click is held back, and either a second click or the
 * countdown in Update settles it. m_IsTriggerEvent gates all of these handlers, so a press that
 * starts with too many fingers is ignored until an up or exit arrives with at most one touch.
 */
using Engine;

/// <summary>
/// The game's button: the engine button plus long press, double click with a held-back single
/// click, a press-scale animation, a click-blocking delay, a multi-touch guard, a disabled tint
/// and a group of state nodes of which one is shown. Scripts wire it through the Add* operations.
/// </summary>
public class CUIButton : Button
{
    [Serializable]
    public class ButtonLongPressEvent : UIEvent { }

    [Serializable]
    public class ButtonDoubleClickEvent : UIEvent { }

    private const float DoubleClickWindow = 0.3f;
    private const float PressAnimationTime = 0.03f;

    [SerializeField] private ButtonLongPressEvent? m_OnLongPress;
    private ButtonDoubleClickEvent? m_OnDoubleClick;
    private bool m_IsStartPress;
    private float m_CurPointDownTime;
    private float m_LongPressTime = 0.6f;
    /// <summary>
    /// Set once a hold has fired and cleared by the next accepted press, so the release that ends a
    /// long press does not also count as a click.
    /// </summary>
    private bool m_LongPressTrigger;
    private bool m_DelayClick;
    // Idle below or at zero: a positive value means a first click is waiting for a second one.
    private float m_DelayClickCD;
    public Image? targetImage;
    public Vector3 animationSize;
    public List<Node> buttonStateGroup = [];
    [SerializeField] private int m_StateIndex;
    private bool m_MultiTouchEnabled;
    private bool m_IsTriggerEvent = true;
    [SerializeField] private float m_DelayInteractable;

    /// <summary>
    /// Reading this creates the event, but Update still asks for listeners before it measures a
    /// hold.
    /// </summary>
    public ButtonLongPressEvent onLongPress => m_OnLongPress ??= new ButtonLongPressEvent();

    /// <summary>
    /// Reading this creates the event, and a non-null event is enough to make OnPointerClick hold
    /// back every single click.
    /// </summary>
    public ButtonDoubleClickEvent OnDoubleClick => m_OnDoubleClick ??= new ButtonDoubleClickEvent();

    public int stateIndex
    {
        get => m_StateIndex;
        set => SetShowState(value);
    }

    public float DelayInteractable
    {
        get => m_DelayInteractable;
        set => m_DelayInteractable = value;
    }

    internal bool IsTriggerEvent => m_IsTriggerEvent;
    internal bool MultiTouchEnabled => m_MultiTouchEnabled;

    public void AddClick(Action ua, bool enabledMultiTouch)
    {
        // An event that already reports persistent listeners is left as it is: neither the
        // listener nor the multi-touch setting changes. The other Add operations follow the same
        // rule, and they share one multi-touch flag, so the last accepted call decides it for the
        // whole button.
        if (OnClick.GetPersistentEventCount() > 0)
        {
            Log.Warning("此按钮已有点击事件--" + Node.Name);
            return;
        }
        m_MultiTouchEnabled = enabledMultiTouch;
        OnClick.AddListener(ua);
    }

    public void AddClickTouch(Action ua)
    {
        if (OnClick.GetPersistentEventCount() > 0)
        {
            Log.Warning("LLC_此按钮已有点击事件--" + Node.Name);
            return;
        }
        m_MultiTouchEnabled = false;
        OnClick.AddListener(ua);
    }

    public void AddDoubleClick(Action ua, bool enabledMultiTouch)
    {
        if (OnDoubleClick.GetPersistentEventCount() > 0)
        {
            Log.Warning("此按钮已有双击事件--" + Node.Name);
            return;
        }
        m_MultiTouchEnabled = enabledMultiTouch;
        OnDoubleClick.AddListener(ua);
    }

    public void AddLongPress(Action ua, bool enabledMultiTouch)
    {
        if (onLongPress.GetPersistentEventCount() > 0)
        {
            Log.Warning("LLC_此按钮已有长按事件--" + Node.Name);
            return;
        }
        m_MultiTouchEnabled = enabledMultiTouch;
        onLongPress.AddListener(ua);
    }

    public void SetShowState(int index)
    {
        int n = buttonStateGroup?.Count ?? 0;
        // Asking for the current index changes no nodes; RefreshGroup is the way to apply the
        // stored state again.
        if (n == 0 || index == m_StateIndex) return;
        if (index < 0)
        {
            Log.Error("按钮状态索引值错误" + Node.Name);
            return;
        }
        if (index >= n)
        {
            Log.Error("此按钮没有这个索引显示状态" + Node.Name);
            return;
        }
        m_StateIndex = index;
        RefreshGroup();
    }

    public void RefreshGroup()
    {
        if (buttonStateGroup is null) return;
        for (int i = 0; i < buttonStateGroup.Count; i++)
        {
            Node? state = buttonStateGroup[i];
            if (state is null || state.IsDestroyed) continue;
            // With an index outside the group, every remaining node is switched off.
            state.SetActive(i == m_StateIndex);
        }
    }

    public void SetInteractable(bool state)
    {
        Interactable = state;
        if (targetImage is { IsDestroyed: false } image)
            image.Color = Interactable ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 1f);
    }

    public void GoAnimation(int index)
    {
        // Index 0 shrinks or grows the node to animationSize and index 1 returns it to full scale;
        // other indexes do nothing.
        if (Transition != SelectionTransition.Animation) return;
        if (index == 0) Tweens.Scale(Node, animationSize, PressAnimationTime);
        else if (index == 1) Tweens.Scale(Node, Vector3.one, PressAnimationTime);
    }

    private int TouchCount => Runtime.Input.TouchCount;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // This must come before the press is recorded, because a rejected press must start neither
        // the animation nor the long-press timer.
        if (!m_MultiTouchEnabled && TouchCount > 1) m_IsTriggerEvent = false;
        if (!m_IsTriggerEvent) return;
        GoAnimation(0);
        base.OnPointerDown(eventData);
        m_CurPointDownTime = Runtime.Clock.TotalTime;
        m_IsStartPress = true;
        m_LongPressTrigger = false;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (m_IsTriggerEvent)
        {
            GoAnimation(1);
            base.OnPointerUp(eventData);
            m_IsStartPress = false;
        }
        else if (TouchCount <= 1)
        {
            m_IsTriggerEvent = true;
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (m_IsTriggerEvent)
        {
            base.OnPointerExit(eventData);
            m_IsStartPress = false;
        }
        else if (TouchCount <= 1)
        {
            m_IsTriggerEvent = true;
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // m_IsTriggerEvent is checked here too, so a press rejected for multi-touch gives no click
        // while the flag is still down.
        if (!m_IsTriggerEvent || eventData.Button != PointerButton.Left || !Interactable || m_LongPressTrigger) return;
        if (m_OnDoubleClick is not null)
        {
            // A positive countdown means the first click is still pending. Both fields are cleared
            // before the event runs, so Update cannot deliver that first click as well.
            if (m_DelayClickCD > 0f)
            {
                m_DelayClick = false;
                m_DelayClickCD = 0f;
                m_OnDoubleClick.Invoke();
                return;
            }
            m_DelayClickCD = DoubleClickWindow;
            m_DelayClick = true;
            return;
        }
        if (m_DelayInteractable > 0f) return;
        OnClick.Invoke();
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        if (!m_IsTriggerEvent) return;
        base.OnSubmit(eventData);
    }

    protected override void Update()
    {
        base.Update();
        // Without listeners the hold is not measured; otherwise m_LongPressTrigger would be set
        // for nothing and swallow the click.
        if (m_OnLongPress is not null && m_OnLongPress.HasListeners) CheckIsLongPress();
        float dt = Runtime.Clock.DeltaTime;
        if (m_DelayClick)
        {
            // The held-back click fires once the window has run out. With frames of 0.125 s the
            // countdown goes from 0.3 to 0.175, 0.05 and -0.075, so the third step invokes it.
            m_DelayClickCD -= dt;
            if (m_DelayClickCD <= 0f)
            {
                m_DelayClick = false;
                OnClick.Invoke();
            }
        }
        if (m_DelayInteractable > 0f) m_DelayInteractable -= dt;
    }

    private void CheckIsLongPress()
    {
        // Leaving the button or lifting the finger clears m_IsStartPress, which cancels the hold.
        // A press at 10.0 s fires on the first frame later than 10.6 s, and the flags set before
        // the call keep it to one event per press.
        if (!m_IsTriggerEvent || !m_IsStartPress || m_LongPressTrigger) return;
        if (Runtime.Clock.TotalTime > m_CurPointDownTime + m_LongPressTime)
        {
            m_LongPressTrigger = true;
            m_IsStartPress = false;
            m_OnLongPress!.Invoke();
        }
    }
}
