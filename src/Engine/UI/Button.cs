using System.Collections;

namespace Engine;

/// <summary>A selectable that invokes its click event on a primary click, or on submit from the keyboard.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent OnClick = new();

    protected void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(OnFinishSubmit());
    }

    /// <summary>Shows the pressed state for one fade duration after a submit, then the current state again.</summary>
    protected IEnumerator OnFinishSubmit()
    {
        float fadeTime = Colors.FadeDuration;
        float elapsed = 0f;
        while (elapsed < fadeTime)
        {
            elapsed += Runtime.Clock.UnscaledDeltaTime;
            yield return null;
        }
        DoStateTransition(CurrentSelectionState, false);
    }
}
