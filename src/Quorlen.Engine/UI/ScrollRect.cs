/*
 * Moves a content rectangle behind a viewport by writing the content's anchoredPosition, whether
 * the cause is a drag, the wheel, a script or a glide. The drag handlers record a start point and
 * place the content relative to it; LateUpdate springs, glides or clamps it while no drag is on,
 * and samples the velocity while one is. They share _viewBounds and _contentBounds, kept in the
 * viewport's local space, which go stale when anything moves or resizes, so UpdateBounds must run
 * before CalculateOffset. LateUpdate compares the current state with the _prev fields to decide
 * whether to raise onValueChanged.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// A viewport onto a larger content rectangle that the pointer drags. After a drag the content
/// glides on (inertia, slowing by the deceleration rate each second) and, beyond its edges, springs
/// back (elastic) or stops at them (clamped). The drag handlers are public and virtual so a
/// subclass can override them and call the ordinary behaviour; so is the per-frame movement
/// (<see cref="LateUpdate"/>).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement, ILayoutElement
{
    /// <summary>
    /// Decides what becomes of the overshoot that CalculateOffset reports: Unrestricted makes it
    /// zero, Elastic lets part of it stand and springs it back later, Clamped removes it before the
    /// content is moved.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    [Serializable]
    public class ScrollRectEvent : UnityEvent<Vector2>
    {
    }

    [SerializeField]
    private RectTransform? m_Content;

    [SerializeField]
    private bool m_Horizontal = true;

    [SerializeField]
    private bool m_Vertical = true;

    [SerializeField]
    private MovementType m_MovementType = MovementType.Elastic;

    /// <summary>
    /// Smoothing time handed to SmoothDamp in LateUpdate; a frame with wheel input uses three times
    /// this value, which makes the spring softer.
    /// </summary>
    [SerializeField]
    private float m_Elasticity = 0.1f;

    [SerializeField]
    private bool m_Inertia = true;

    /// <summary>
    /// Base of a power whose exponent is the elapsed seconds: at 0.135 a glide of 1000 units per
    /// second is down to 135 after one second and about 367 after half a second.
    /// </summary>
    [SerializeField]
    private float m_DecelerationRate = 0.135f;

    [SerializeField]
    private float m_ScrollSensitivity = 1f;

    [SerializeField]
    private RectTransform? m_Viewport;

    [SerializeField]
    private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// The pointer in viewRect's space when the drag began. With _contentStartPosition it lets
    /// OnDrag work out each position from the start instead of adding up small steps, so neither
    /// rounding nor the rubber band's shortening accumulates.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Bounds _viewBounds;
    private Bounds _contentBounds;
    private Vector2 _velocity;
    /// <summary>
    /// Set by OnBeginDrag and cleared by OnEndDrag or OnDisable. While it is set, LateUpdate leaves
    /// the position alone and only measures speed.
    /// </summary>
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate, so wheel input softens the elastic
    /// return for a single frame.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// State at the last UpdatePrevData call. It serves both to detect changes and, for the
    /// position, to measure the drag speed.
    /// </summary>
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    private Vector2 _lastContentSize;
    /// <summary>
    /// Starts below any real child count, so the first WatchContent call registers a change and
    /// asks for a rebuild.
    /// </summary>
    private int _lastChildCount = -1;

    /// <summary>
    /// Reads as null once the rectangle is destroyed, so the plain null patterns used throughout
    /// this class also cover a destroyed content.
    /// </summary>
    public RectTransform? content { get => m_Content is { IsDestroyed: false } c ? c : null; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }

    /// <summary>Seconds the elastic spring takes to bring the content back (roughly).</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }

    public bool inertia { get => m_Inertia; set => m_Inertia = value; }

    /// <summary>The fraction of its speed the gliding content keeps after one second.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }

    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport is { IsDestroyed: false } v ? v : null; set => m_Viewport = value; }
    /// <summary>
    /// A null becomes an empty event, which lets LateUpdate invoke it without a check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// The space in which both bounds and the drag cursor are measured. Without a viewport, this
    /// object's own transform serves and must be a RectTransform, or the cast throws.
    /// </summary>
    protected RectTransform viewRect => viewport ?? (RectTransform)transform;

    protected Bounds m_ContentBounds => _contentBounds;
    protected Bounds m_ViewBounds => _viewBounds;

    /// <summary>Whether a drag is in progress.</summary>
    protected bool dragging => _dragging;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            // Each call refreshes the bounds for itself, so the vertical step already sees the
            // horizontal move.
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge at the view's.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Stops the gliding at once.</summary>
    public virtual void StopMovement() => _velocity = Vector2.zero;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Takes the state after layout as the new baseline, so a size change that this rebuild has
        // absorbed does not raise onValueChanged in the next LateUpdate.
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdatePrevData();
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void OnDisable()
    {
        // Leaves no pending rebuild behind, and the resets below make a re-enabled view start at
        // rest instead of resuming an old drag or glide.
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.zero;
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Asks for a post-layout rebuild in the next layout pass.</summary>
    protected void SetDirty()
    {
        if (IsActive())
        {
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Stops a running glide on the press itself, before it is known whether a drag will
        // follow.
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            _velocity = Vector2.zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c)
        {
            return;
        }
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = c.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            // The velocity is left as LateUpdate last sampled it; that value becomes the glide
            // after release.
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out Vector2 localCursor))
        {
            return;
        }
        UpdateBounds();
        // This is where the content would go without limits. The offset is asked for relative to
        // the current position because the bounds describe the content where it is now, not where
        // the drag began.
        Vector2 position = _contentStartPosition + (localCursor - _pointerStartLocalCursor);
        Vector2 offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        // The full offset has just been applied, which puts the content exactly at the edge;
        // elastic movement gives part of the overshoot back. Example: a view 100 wide, pulled 50
        // past its left edge, gives an offset of -50 and a RubberDelta of about -21.6, so the
        // content ends 21.6 units beyond the edge.
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f)
            {
                position.x -= RubberDelta(offset.x, _viewBounds.size.x);
            }
            if (offset.y != 0f)
            {
                position.y -= RubberDelta(offset.y, _viewBounds.size.y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsActive() || content is not { } c)
        {
            return;
        }
        UpdateBounds();
        Vector2 delta = data.scrollDelta;
        // The flip makes a positive vertical delta move the content down, which brings its upper
        // part into view.
        delta.y *= -1f;
        // With one direction enabled, the stronger wheel component drives it, so a sideways wheel
        // still scrolls a vertical list: a delta of (3, 1) moves it by 3. The next test does the
        // same for a horizontal list.
        if (m_Vertical && !m_Horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y))
        {
            delta.y = delta.x;
        }
        if (m_Horizontal && !m_Vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x))
        {
            delta.x = delta.y;
        }
        if (data.IsScrolling())
        {
            _scrolling = true;
        }
        Vector2 position = c.anchoredPosition + (delta * m_ScrollSensitivity);
        // Only clamped movement is corrected at once; an elastic content may overshoot here and is
        // brought back by LateUpdate.
        if (m_MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - c.anchoredPosition);
        }
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content, along the enabled directions only.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is not { } c)
        {
            return;
        }
        // A disabled direction keeps its present coordinate, so callers may pass a full
        // two-dimensional position.
        if (!m_Horizontal)
        {
            position.x = c.anchoredPosition.x;
        }
        if (!m_Vertical)
        {
            position.y = c.anchoredPosition.y;
        }
        // Writes only a real change, and refreshes the bounds straight after it so that they match
        // the new position.
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The frame's movement: elastic return, inertia, clamping, and onValueChanged when anything moved.</summary>
    protected override void LateUpdate()
    {
        if (content is not { } c)
        {
            return;
        }
        WatchContent(c);
        UpdateBounds();
        // Unscaled time keeps the scrolling alive while the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        // With no extra movement, this is how far the content lies outside its limits at present.
        Vector2 offset = CalculateOffset(Vector2.zero);
        // A frame without elapsed time has no speed to measure, and the velocity sample below
        // divides by dt.
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                Vector2 position = c.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    // The spring takes over from the glide on an axis that is past its edge. It
                    // starts from the glide's own speed, so the content slows into the return
                    // without a jolt.
                    if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float speed = _velocity[axis];
                        float smooth = _scrolling ? m_Elasticity * 3f : m_Elasticity;
                        position[axis] = Mathf.SmoothDamp(c.anchoredPosition[axis], c.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f)
                        {
                            speed = 0f;
                        }
                        _velocity[axis] = speed;
                    }
                    else if (m_Inertia)
                    {
                        // Raising the rate to dt makes the slowing independent of frame rate: two
                        // half-second steps each keep about 0.367 of the speed, together the same
                        // 0.135 as one step of a second.
                        _velocity[axis] *= MathF.Pow(m_DecelerationRate, dt);
                        // Exponential decay never reaches zero by itself; below one unit per
                        // second the content counts as at rest.
                        if (MathF.Abs(_velocity[axis]) < 1f)
                        {
                            _velocity[axis] = 0f;
                        }
                        position[axis] += _velocity[axis] * dt;
                    }
                    else
                    {
                        _velocity[axis] = 0f;
                    }
                }
                // The glide step may have crossed an edge, so the overshoot is taken off before
                // the position is written and is never shown.
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && m_Inertia)
            {
                // Must come before UpdatePrevData, or the difference would be zero. The blend
                // evens out jerky input: at dt 0.02 a new sample weighs 0.2, so a first move of 10
                // units (500 per second) gives a velocity of 100.
                Vector2 newVelocity = (c.anchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
            }
        }
        // Comparing the bounds as well as the position reports a resized view or content too. The
        // baseline is renewed after the listeners have run, so one that sets normalizedPosition
        // does not by that alone cause another event next frame.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || c.anchoredPosition != _prevPosition)
        {
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        _scrolling = false;
    }

    // A content that changed size or children takes part in the next layout pass (post-layout callbacks).
    private void WatchContent(RectTransform c)
    {
        Vector2 size = c.rect.size;
        if (size != _lastContentSize || c.childCount != _lastChildCount)
        {
            _lastContentSize = size;
            _lastChildCount = c.childCount;
            SetDirty();
        }
    }

    protected void UpdatePrevData()
    {
        // Copies the cached bounds as they stand, so UpdateBounds has to come first.
        _prevPosition = content?.anchoredPosition ?? Vector2.zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>Recomputes the view's and the content's bounds in the view's space.</summary>
    protected void UpdateBounds()
    {
        Rect vr = viewRect.rect;
        _viewBounds = new Bounds(vr.center, vr.size);
        _contentBounds = GetBounds();
        if (content is not { } c)
        {
            return;
        }
        // A content smaller than the view counts as the view's size, grown away from its pivot.
        Vector3 size = _contentBounds.size, centre = _contentBounds.center;
        Vector2 pivot = c.pivot;
        Vector3 excess = _viewBounds.size - size;
        // The effect is that a small content rests on its pivot's side with nothing hidden.
        // Example: view 0 to 100, content 0 to 40, pivot x 0: the excess of 60 moves the centre
        // from 20 to 50, and the bounds become 0 to 100, grown to the right only.
        if (excess.x > 0f)
        {
            centre.x -= excess.x * (pivot.x - 0.5f);
            size.x = _viewBounds.size.x;
        }
        if (excess.y > 0f)
        {
            centre.y -= excess.y * (pivot.y - 0.5f);
            size.y = _viewBounds.size.y;
        }
        _contentBounds = new Bounds(centre, size);
    }

    private Bounds GetBounds()
    {
        if (content is not { } c)
        {
            return default;
        }
        // Going through world corners accounts for any scale or rotation between content and view;
        // the result is the box around the turned corners.
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Matrix4x4 toView = viewRect.worldToLocalMatrix;
        // Seeded with the first corner, because a default Bounds would also take in the view's
        // origin.
        var b = new Bounds(toView.MultiplyPoint3x4(corners[0]), Vector3.zero);
        for (int i = 1; i < 4; i++)
        {
            b.Encapsulate(toView.MultiplyPoint3x4(corners[i]));
        }
        return b;
    }

    /// <summary>How far the content must move to sit within the view after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }
        Vector2 min = _contentBounds.min, max = _contentBounds.max;
        if (m_Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            // Example: view 0 to 100, content -50 to 250, delta 80. The content would span 30 to
            // 330 and leave a gap of 30 on the left, so the offset is -30. UpdateBounds makes the
            // content at least as large as the view, so gaps cannot open on both sides at once.
            // The 0.001 margin keeps rounding noise from waking the spring.
            float maxOffset = _viewBounds.max.x - max.x, minOffset = _viewBounds.min.x - min.x;
            if (minOffset < -0.001f)
            {
                offset.x = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.x = maxOffset;
            }
        }
        if (m_Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = _viewBounds.max.y - max.y, minOffset = _viewBounds.min.y - min.y;
            if (maxOffset > 0.001f)
            {
                offset.y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.y = minOffset;
            }
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a shorter stretch that grows ever more slowly and stays below the
    /// view's size: in a view of 100, a pull of 50 shows as about 21.6 and one of 100 as about
    /// 35.5. The sign follows the overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Nothing is hidden, so there is no fraction to compute and the division is avoided; the
        // answer is one end or the other, by the side to which the content is shifted.
        if (hidden <= 0f)
        {
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1f : 0f;
        }
        // Example: view 0 to 100 and content -50 to 250 hide 200 units, of which 50 lie before the
        // view, giving 0.25.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / hidden;
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is not { } c)
        {
            return;
        }
        UpdateBounds();
        float hidden = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Reverses GetNormalizedPosition: 0.25 of 200 hidden units puts the content's lower edge
        // 50 before the view's, and the anchored position is shifted by the distance that edge has
        // to travel. Values outside 0 to 1 are not clamped, so they place the content past an
        // edge.
        float contentMin = _viewBounds.min[axis] - (value * hidden);
        float newPosition = c.anchoredPosition[axis] + contentMin - _contentBounds.min[axis];
        Vector2 ap = c.anchoredPosition;
        // Differences up to 0.01 are ignored and leave a running glide untouched; a real move ends
        // it on this axis, so it cannot carry the content away from the requested place.
        if (MathF.Abs(ap[axis] - newPosition) > 0.01f)
        {
            ap[axis] = newPosition;
            c.anchoredPosition = ap;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }
}
