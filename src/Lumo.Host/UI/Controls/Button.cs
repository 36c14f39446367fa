/*
 * Turns a left click or a submit into an onClick call. Both go through Press, which ignores them
 * while the button is inactive or not interactable; Selectable supplies the state and tint.
 */
namespace Lumo.Host;

/// <summary>A control that raises onClick when clicked (or submitted) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private UIEvent m_OnClick = new();

    /// <summary>
    /// Null becomes an empty event, so Press needs no null check.
    /// </summary>
    public UIEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new UIEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
    }
}
