/*
 * Keeps a number in step with the anchors of a fill and a handle. Pointer input goes through
 * UpdateDrag, which turns a position along the track into a fraction and assigns normalizedValue;
 * that leads through value to Set, which clamps, rounds, stores, redraws and notifies.
 * UpdateVisuals works the other way, from the stored value to the anchors. Within this class Set
 * alone writes m_Value, and the inherited Selectable supplies the visual state and the
 * interactable check.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (whole numbers when asked), shown by a fill rectangle
/// and a handle, and set by pressing or dragging along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [Serializable]
    public class SliderEvent : UnityEvent<float>
    {
    }

    [SerializeField]
    private RectTransform? m_FillRect;

    [SerializeField]
    private RectTransform? m_HandleRect;

    [SerializeField]
    private Direction m_Direction = Direction.LeftToRight;

    [SerializeField]
    private float m_MinValue;

    [SerializeField]
    private float m_MaxValue = 1f;

    [SerializeField]
    private bool m_WholeNumbers;

    [SerializeField]
    protected float m_Value;

    [SerializeField]
    private SliderEvent m_OnValueChanged = new();

    /// <summary>
    /// Where in the handle's own space it was pressed, measured from its pivot; zero for a press
    /// elsewhere. UpdateDrag subtracts it so the handle does not jump to the pointer.
    /// </summary>
    private Vector2 _offset;

    public RectTransform? fillRect
    {
        get => m_FillRect is { IsDestroyed: false } r ? r : null;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect is { IsDestroyed: false } r ? r : null;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Fits the value to the new limit: raising the minimum from 0 to 5 turns a value of 3
            // into 5 and tells the listeners.
            Set(m_Value, true);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    public virtual float value
    {
        // Rounds again on reading, since a stored value may not have passed through Set yet.
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is 0. Otherwise 15 between 10
        // and 20 gives 0.5.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    /// <summary>
    /// Index into a Vector2: 0 for x, 1 for y. Together with reverse it lets one piece of code
    /// serve the four directions.
    /// </summary>
    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    protected virtual void Set(float input, bool sendCallback = true)
    {
        // The minimum may exceed the maximum: with 10 and 0 the clamp runs from 0 to 10, while
        // normalizedValue still counts from minValue.
        float lo = Math.Min(m_MinValue, m_MaxValue), hi = Math.Max(m_MinValue, m_MaxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (m_WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }
        // An unchanged value raises no event, which also ends the loop when a listener assigns the
        // same value again. Below, the value is stored and drawn before the event, so listeners
        // find it current.
        if (m_Value == v)
        {
            return;
        }
        m_Value = v;
        UpdateVisuals();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a stored value into range without notifying. The separate redraw is needed
        // because Set returns early when the value already fits.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Puts the fill's far edge and the handle at the value's place.</summary>
    protected void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect is { } fill)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // A filled image spans the whole track and shows the value through fillAmount; other
            // fills are resized by an anchor. At a value of 0.25 they span 0 to 0.25, or 0.75 to 1
            // when reversed.
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = n;
            }
            else if (reverse)
            {
                min[a] = 1f - n;
            }
            else
            {
                max[a] = n;
            }
            // Writes only differing anchors, so a repeated call, for instance from
            // OnRectTransformDimensionsChange, disturbs no rectangle.
            if (fill.anchorMin != min)
            {
                fill.anchorMin = min;
            }
            if (fill.anchorMax != max)
            {
                fill.anchorMax = max;
            }
        }
        if (handleRect is { } handle)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // Both anchors meet at the value's point along the slider, while across it the handle
            // stays anchored to the full width of the track.
            min[a] = max[a] = reverse ? 1f - n : n;
            if (handle.anchorMin != min)
            {
                handle.anchorMin = min;
            }
            if (handle.anchorMax != max)
            {
                handle.anchorMax = max;
            }
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent, so the parent is also the right track for turning a
    /// pointer position back into a value. The handle's parent comes first; with neither part set,
    /// dragging does nothing.
    /// </summary>
    private RectTransform? ClickRect => (handleRect?.parent ?? fillRect?.parent) as RectTransform;

    private void UpdateDrag(PointerEventData eventData)
    {
        if (ClickRect is not { } area || area.rect.size[axis] <= 0f)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            return;
        }
        // Moves the origin from the pivot to the lower left corner. Example: a track 200 wide with
        // a centred pivot starts at -100, so a local x of 50 becomes 150 and, without an offset,
        // 0.75; reversed, that is 0.25.
        local -= area.rect.position;
        float v = Mathf.Clamp01((local - _offset)[axis] / area.rect.size[axis]);
        normalizedValue = reverse ? 1f - v : v;
    }

    private bool MayDrag(PointerEventData eventData) => IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Tested before the base call, so a disabled slider does not even record the press.
        if (!MayDrag(eventData))
        {
            return;
        }
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        if (handleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera))
        {
            // Pressing the handle keeps it where it is under the finger.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out Vector2 local))
            {
                _offset = local;
            }
        }
        else
        {
            // A press beside the handle moves the value there at once, without waiting for a drag.
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Checked on each move, so a slider disabled in the middle of a drag stops following.
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Lets the drag begin with the first movement, so small adjustments are not swallowed by
        // the threshold.
        eventData.useDragThreshold = false;
    }
}
