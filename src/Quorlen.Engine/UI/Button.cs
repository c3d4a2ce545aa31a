/*
 * Turns a left click into onClick: OnPointerClick drops other buttons, then Press checks the
 * control's state before invoking the handlers.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public class ButtonClickedEvent : UnityEvent
    {
    }

    [SerializeField]
    private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        // Null becomes an empty event, so Press can invoke it without a null check.
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        Press();
    }

    private void Press()
    {
        // State is read at click time; an inactive or non-interactable button drops the click but
        // keeps its handlers.
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        m_OnClick.Invoke();
    }
}
