/*
 * Turns pointer, selection and interactability changes into one visual state of a control.
 * Handlers and setters change a flag and then call Evaluate, which derives the state afresh
 * through currentSelectionState and hands it to DoStateTransition to tint or swap the graphic. The
 * state itself is not stored, so a changed flag becomes visible only once Evaluate runs. Selection
 * takes a detour: Select and OnPointerDown merely ask the event system, and _hasSelection follows
 * in OnSelect and OnDeselect.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// Base of controls: interactable unless switched off or inside a canvas group that is not, and
/// shown in its state (normal, highlighted under the pointer, pressed, selected, disabled) by a
/// colour tint or sprite swap of its target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    /// <summary>
    /// The numbers give no precedence; currentSelectionState decides which state wins when several
    /// apply.
    /// </summary>
    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    [SerializeField]
    private Transition m_Transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private SpriteState m_SpriteState;

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private Graphic? m_TargetGraphic;

    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// Cached result of the walk up the parents, renewed on enabling and when a canvas group or the
    /// parent changes, so that IsInteractable stays cheap.
    /// </summary>
    private bool _groupsAllow = true;

    public Transition transition { get => m_Transition; set => m_Transition = value; }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            // Applied without a fade, so the new colours show at once.
            Evaluate(true);
        }
    }

    /// <summary>
    /// The setter does not evaluate; new sprites appear at the next state change.
    /// </summary>
    public SpriteState spriteState { get => m_SpriteState; set => m_SpriteState = value; }

    public Graphic? targetGraphic
    {
        get => m_TargetGraphic is { IsDestroyed: false } g ? g : null;
        set => m_TargetGraphic = value;
    }

    /// <summary>
    /// Reads as null when the target graphic is some other kind than an Image, which makes sprite
    /// swapping do nothing.
    /// </summary>
    public Image? image
    {
        get => targetGraphic as Image;
        set => m_TargetGraphic = value;
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
            {
                return;
            }
            m_Interactable = value;
            // Gives up the selection so that a switched-off control does not keep it. The flag is
            // already changed by then, so any evaluation set off by the deselection sees the
            // control as disabled.
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject)
            {
                es.SetSelectedGameObject(null);
            }
            Evaluate(false);
        }
    }

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;
    protected bool hasSelection => _hasSelection;

    /// <summary>Interactable itself and not inside a canvas group that forbids it.</summary>
    public virtual bool IsInteractable() => _groupsAllow && m_Interactable;

    /// <summary>
    /// The first match wins. A selected control under the pointer therefore shows Selected, not
    /// Highlighted, and a press covers both until it is released.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        base.Awake();
        // Falls back to a graphic on the same object only when none was assigned.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Has to precede Evaluate, because the state depends on the cached answer.
        _groupsAllow = GroupsAllowInteraction();
        Evaluate(true);
    }

    protected override void OnDisable()
    {
        // The flags are cleared before evaluating so that an interactable control falls back to
        // Normal, the one state DoStateTransition accepts from an inactive control. Otherwise its
        // graphic would keep the last tint or sprite.
        _pointerInside = false;
        _pointerDown = false;
        _hasSelection = false;
        Evaluate(true);
        base.OnDisable();
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = GroupsAllowInteraction();
        // Reacts only when the answer for this control differs, so group changes without effect on
        // it restart no transition.
        if (allow != _groupsAllow)
        {
            _groupsAllow = allow;
            Evaluate(true);
        }
    }

    /// <summary>
    /// A new parent can bring other canvas groups above this control.
    /// </summary>
    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private bool GroupsAllowInteraction()
    {
        // Walks from this object to the root, and the nearest deciding group wins. Example: a
        // group on a panel that is interactable and ignores its parents keeps the panel's controls
        // usable under a blocked root. A group that is both blocked and ignoring parents still
        // forbids, since that is tested first; disabled groups do not count.
        for (Transform? t = AttachedObject?.transform; t is not null; t = t.parent)
        {
            foreach (CanvasGroup g in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (g.enabled && !g.interactable)
                {
                    return false;
                }
                if (g.enabled && g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }

    private void Evaluate(bool instant)
    {
        // Setters can run before the component belongs to an object; there is nothing to show
        // then.
        if (AttachedObject is null)
        {
            return;
        }
        DoStateTransition(currentSelectionState, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled && state != SelectionState.Normal)
        {
            return;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint:
                Color tint = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                // An instant change is a fade of zero seconds; the multiplier scales the colour
                // chosen for the state.
                targetGraphic?.CrossFadeColor(tint * m_Colors.colorMultiplier, instant ? 0f : m_Colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (image is { } img)
                {
                    // Normal maps to null, which clears the override.
                    img.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                        SelectionState.Pressed => m_SpriteState.pressedSprite,
                        SelectionState.Selected => m_SpriteState.selectedSprite,
                        SelectionState.Disabled => m_SpriteState.disabledSprite,
                        _ => null,
                    };
                }
                break;
        }
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public virtual void Select()
    {
        // The pattern covers a missing event system and also a selection already under way, so
        // calling this from a selection handler does not start a nested one.
        if (EventSystem.current is { alreadySelecting: false } es)
        {
            es.SetSelectedGameObject(gameObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // Selecting comes before the pressed flag, so the evaluation at the end is the one that
        // shows Pressed. The flag is set even on a disabled control, which still shows Disabled
        // but turns to Pressed if it becomes interactable while held.
        if (IsInteractable() && EventSystem.current is { } es)
        {
            es.SetSelectedGameObject(gameObject, eventData);
        }
        _pointerDown = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        // A control that the press selected goes to Selected from here, not back to Normal.
        _pointerDown = false;
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // While the button is held the control stays Pressed even with the pointer outside,
        // because only OnPointerUp or OnDisable clears that flag.
        _pointerInside = false;
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        // An override has to call this base method, or the selected state is never shown.
        _hasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate(false);
    }
}
