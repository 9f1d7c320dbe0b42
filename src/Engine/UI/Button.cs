using System.Collections;
using Engine.Events;

namespace Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a left click, or on submit (Enter) while selected.</summary>
[ScriptVisible]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks, and shows the pressed state for one fade's time.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        StartRoutine(FinishSubmit());
    }

    IEnumerator FinishSubmit()
    {
        yield return new WaitRealtime(Colors.FadeDuration);
        DoStateTransition(CurrentSelectionState, instant: false);
    }
}
