namespace Fernwick.Engine;

/// <summary>
/// A selectable that raises <see cref="onClick"/> when clicked with the left button (or submitted)
/// while it is active and interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The event type of <see cref="onClick"/>.</summary>
    public class ButtonClickedEvent : UIEvent { }

    [SerializedField] ButtonClickedEvent m_OnClick = new();

    /// <summary>Raised once per click.</summary>
    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }
}
