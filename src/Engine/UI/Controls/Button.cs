using System.Collections;

namespace Brimvale.Engine.UI;

/// <summary>A control that fires <see cref="OnClick"/> when tapped (press and release on it) or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    /// <summary>A submit presses the button as a tap would and flashes the pressed look.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    private IEnumerator FinishSubmit()
    {
        yield return new WaitForSecondsRealtime(Colors.FadeDuration);
        DoStateTransition(CurrentSelectionState, false);
    }
}
