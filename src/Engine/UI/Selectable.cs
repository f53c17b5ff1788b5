/*
 * Keeps the interaction state of a UI control and draws it as a tint, a swapped sprite or an
 * animator trigger. Pointer and selection handlers only set three private flags, then
 * EvaluateAndTransition derives one state from them and hands it to DoStateTransition, which
 * records it and applies the chosen look. Changes to interactability raise no event here, so
 * Update polls for them. OnEnable sets the starting look without a fade, and OnDisable clears the
 * flags. Subclasses can override the handlers, but must call the base versions to keep the flags
 * right.
 */
namespace Engine;

public enum SelectionTransition { None, ColorTint, SpriteSwap, Animation }

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a selectable's target graphic per state, and how long a change fades.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// Multiplied into the tint of whichever state is shown, so 1 leaves the colours above as they
    /// are and 0 blanks them.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a fresh value on each read. A ColorBlock made with default instead has a multiplier
    /// and fade of zero, so its tints vanish and its changes are immediate.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.white,
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites a sprite-swap transition shows per state (the image's own sprite when normal).</summary>
[Serializable]
public sealed class SpriteState
{
    /// <summary>
    /// A state whose sprite is left null clears the override, so it looks the same as the normal
    /// state.
    /// </summary>
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>Trigger names an animation transition sets per state.</summary>
[Serializable]
public sealed class AnimationTriggers
{
    /// <summary>
    /// These strings go to the animator unchanged. All five are also reset before each new trigger,
    /// so a renamed one is still cleared properly.
    /// </summary>
    public string NormalTrigger = "Normal";
    public string HighlightedTrigger = "Highlighted";
    public string PressedTrigger = "Pressed";
    public string SelectedTrigger = "Selected";
    public string DisabledTrigger = "Disabled";
}

/// <summary>Something on a selectable's node that plays states by trigger (an animation controller).</summary>
public interface ITriggerAnimator
{
    void SetTrigger(string name);
    void ResetTrigger(string name);
}

/// <summary>
/// A control the pointer and the keyboard act on: it can be made non-interactable, keeps a
/// normal/highlighted/pressed/selected/disabled state from pointer and selection events, and shows
/// the state through its transition (tint of the target graphic, swapped sprite or an animator trigger).
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable = true;
    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    public SpriteState SpriteState = new();
    public AnimationTriggers AnimationTriggers = new();

    /// <summary>
    /// The raw inputs of the state. They are tracked even while the control is not interactable, so
    /// the right state appears as soon as it becomes interactable again.
    /// </summary>
    private bool _pointerInside, _pointerDown, _hasSelection;
    private SelectionState _shown = SelectionState.Normal;
    /// <summary>
    /// Interactability as last seen by OnEnable or Update; Update compares against it to detect a
    /// flip.
    /// </summary>
    private bool _lastInteractable = true;

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Node);

    /// <summary>The state the inputs give now.</summary>
    public SelectionState CurrentSelectionState
    {
        // The order of the checks is the priority, and several flags may be set at once. A control
        // that is held, selected and hovered gives Pressed; after release it gives Selected, and
        // Highlighted appears only once the selection has gone while the pointer is still inside.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The state the transition shows now (it may lag behind while a submit shows pressed).</summary>
    public SelectionState ShownState => _shown;

    /// <summary>
    /// Null when the target graphic is not an Image; a sprite swap then changes nothing on screen,
    /// though the state is still recorded.
    /// </summary>
    public Image? Image => TargetGraphic as Image;

    protected internal override void Awake()
    {
        // A graphic assigned beforehand wins; the lookup on the node is only the fallback.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // OnDisable cleared the flag, and the node may already be the selected one when this
        // control is enabled, so the flag is read back from the event system.
        if (Runtime.GetSystem<EventSystem>().CurrentSelected == Node) _hasSelection = true;
        // Sets the baseline before the first Update, which would otherwise see a difference and
        // start a needless fade.
        _lastInteractable = IsInteractable();
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        // Clearing all three flags keeps a press or hover that was under way from reappearing when
        // the control is enabled again.
        _pointerInside = _pointerDown = _hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    // Notices interactable changes made by code or canvas groups between events.
    protected internal override void Update()
    {
        bool now = IsInteractable();
        // Going on only when the answer flips keeps a running fade from being restarted each
        // frame.
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Selects this control in the event system.</summary>
    public virtual void Select()
    {
        // A control that is not interactable ignores the request silently and leaves the current
        // selection alone.
        if (!IsInteractable()) return;
        Runtime.GetSystem<EventSystem>().SetSelectedNode(Node);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // A blocked control does not take the selection, but the press is still recorded below. It
        // keeps showing Disabled, because that check comes first, and turns Pressed if it becomes
        // interactable while held.
        if (IsInteractable()) eventData.EventSystem.SetSelectedNode(Node);
        _pointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransition();
    }

    protected void EvaluateAndTransition()
    {
        // The caller has already updated its flag, so nothing is lost by returning here: OnEnable
        // evaluates the flags again.
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>Shows a state through the transition; not instant fades over the colour block's fade duration (unscaled time).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Recorded before the active check, so ShownState follows the request even when nothing
        // can be drawn.
        _shown = state;
        if (!IsActiveAndEnabled) return;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
                Color tint = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                // A duration of 0 applies the tint at once, which OnEnable relies on to avoid a
                // visible fade from an old colour.
                if (TargetGraphic is { IsDestroyed: false } g) g.CrossFadeColor(tint * Colors.ColorMultiplier, instant ? 0f : Colors.FadeDuration, true);
                break;
            case SelectionTransition.SpriteSwap:
                if (Image is { IsDestroyed: false } img)
                {
                    // Normal maps to null, which removes the override and brings back the image's
                    // own sprite.
                    img.OverrideSprite = state switch
                    {
                        SelectionState.Highlighted => SpriteState.HighlightedSprite,
                        SelectionState.Pressed => SpriteState.PressedSprite,
                        SelectionState.Selected => SpriteState.SelectedSprite,
                        SelectionState.Disabled => SpriteState.DisabledSprite,
                        _ => null,
                    };
                }
                break;
            case SelectionTransition.Animation:
                ITriggerAnimator? animator = GetComponent<ITriggerAnimator>();
                if (animator is null) break;
                string trigger = state switch
                {
                    SelectionState.Highlighted => AnimationTriggers.HighlightedTrigger,
                    SelectionState.Pressed => AnimationTriggers.PressedTrigger,
                    SelectionState.Selected => AnimationTriggers.SelectedTrigger,
                    SelectionState.Disabled => AnimationTriggers.DisabledTrigger,
                    _ => AnimationTriggers.NormalTrigger,
                };
                // Clears triggers left pending by earlier states, so that a quick change such as
                // Highlighted to Pressed cannot play the old one later. The reset must come before
                // SetTrigger, or it would wipe the new trigger too.
                animator.ResetTrigger(AnimationTriggers.NormalTrigger);
                animator.ResetTrigger(AnimationTriggers.HighlightedTrigger);
                animator.ResetTrigger(AnimationTriggers.PressedTrigger);
                animator.ResetTrigger(AnimationTriggers.SelectedTrigger);
                animator.ResetTrigger(AnimationTriggers.DisabledTrigger);
                animator.SetTrigger(trigger);
                break;
        }
    }
}
