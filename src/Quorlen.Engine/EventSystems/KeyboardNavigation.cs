using Quorlen.Engine.UI;

namespace Quorlen.Engine.EventSystems;

/// <summary>
/// The keyboard's way through a screen, for every screen alike: the arrow keys move a visible
/// ring to the nearest control in their direction, Enter or Space presses the control under the
/// ring as a tap would (down when the key goes down, up and click when it comes up), and Escape
/// presses the screen's <see cref="BackButton"/>. Controls are the interactable selectables and
/// every element that takes clicks, where a tap at their centre would reach them; a control in
/// a scroll view counts while its view can be reached, and is scrolled into sight when the ring
/// comes to it. Any press of the pointer hides the ring until a key is used again.
/// </summary>
internal sealed class KeyboardNavigation
{
    private static readonly KeyCode[] s_press = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space];

    private readonly EventSystem _system;
    private readonly List<RaycastResult> _hits = [];
    private FocusRing? _ring;
    private PointerEventData? _pressing;
    private GameObject? _pressed;

    public KeyboardNavigation(EventSystem system) => _system = system;

    /// <summary>Whether the ring shows (the keyboard was used since the pointer last was).</summary>
    public bool Active { get; private set; }

    public void Process()
    {
        if (Input.RawMouseButtonDown(0) || Input.RawTouchCount > 1)
        {
            Hide();
        }
        if (Input.GetKeyDown(KeyCode.UpArrow))
        {
            Move(new Vector2(0f, 1f));
        }
        if (Input.GetKeyDown(KeyCode.DownArrow))
        {
            Move(new Vector2(0f, -1f));
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            Move(new Vector2(-1f, 0f));
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            Move(new Vector2(1f, 0f));
        }
        if (s_press.Any(Input.GetKeyDown))
        {
            PressDown();
        }
        if (_pressed is not null && !s_press.Any(Input.GetKey))
        {
            PressUp();
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Back();
        }
        // The ring follows the selection when something else moves it, and goes with it.
        if (Active)
        {
            GameObject? focus = Focus;
            if (focus is null)
            {
                Hide();
            }
            else if (_ring?.target?.gameObject != focus)
            {
                Show(focus);
            }
        }
    }

    /// <summary>Drops the ring (the event system's module stops).</summary>
    public void Hide()
    {
        Active = false;
        if (_ring is not null)
        {
            _ring.target = null;
            _ring.Follow();
        }
    }

    // The control the ring is on: the selected object when it still counts as a control.
    private GameObject? Focus
    {
        get
        {
            GameObject? selected = _system.currentSelectedGameObject;
            return selected is not null && IsControl(selected) && Reachable(selected) ? selected : null;
        }
    }

    private void Move(Vector2 direction)
    {
        GameObject? from = Active ? Focus : null;
        // Controls scrolled out of sight count only for a ring already in their scroll view, so
        // the ring walks along a list and enters one where it shows.
        ScrollRect? within = from is null ? null : ScrollViewOf(from);
        List<GameObject> controls = [.. Controls().Where(c => InSight(c) || (within is not null && ScrollViewOf(c) == within))];
        GameObject? to;
        if (from is null)
        {
            // The first key shows the ring on the selected control, else on the first one of the screen.
            to = Focus ?? controls.OrderByDescending(c => Centre(c).y).ThenBy(c => Centre(c).x).FirstOrDefault();
        }
        else
        {
            to = Nearest(from, direction, controls);
        }
        if (to is null)
        {
            if (from is null)
            {
                Hide();
            }
            return;
        }
        Show(to);
    }

    private void Show(GameObject control)
    {
        Active = true;
        if (_system.currentSelectedGameObject != control && !_system.alreadySelecting)
        {
            _system.SetSelectedGameObject(control);
        }
        RevealInScrollView(control);
        _ring ??= FocusRing.For(_system.gameObject);
        _ring.target = control.transform as RectTransform;
        _ring.Follow();
    }

    // The control nearest along the direction, a sideways step counting twice a straight one;
    // only controls within 60 degrees of the direction count.
    private GameObject? Nearest(GameObject from, Vector2 direction, List<GameObject> controls)
    {
        Vector2 origin = Centre(from);
        GameObject? best = null;
        float bestCost = float.MaxValue;
        foreach (GameObject c in controls)
        {
            if (c == from)
            {
                continue;
            }
            Vector2 v = Centre(c) - origin;
            float distance = v.magnitude;
            float along = Vector2.Dot(v, direction);
            if (distance < 0.5f || along < 0.5f * distance)
            {
                continue;
            }
            float across = MathF.Sqrt(Math.Max(0f, (distance * distance) - (along * along)));
            float cost = along + (2f * across);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    private void PressDown()
    {
        GameObject? focus = Active ? Focus : null;
        if (focus is null)
        {
            // Enter before any arrow shows the ring first.
            Move(Vector2.zero);
            return;
        }
        PressUp();
        _pressing = PointerAt(focus);
        _pressed = ExecuteEvents.ExecuteHierarchy(focus, _pressing, ExecuteEvents.pointerDownHandler) ?? focus;
        _pressing.pointerPress = _pressed;
        _pressing.rawPointerPress = focus;
        _pressing.eligibleForClick = true;
    }

    private void PressUp()
    {
        if (_pressed is not { } pressed || _pressing is not { } data)
        {
            _pressed = null;
            _pressing = null;
            return;
        }
        _pressed = null;
        _pressing = null;
        ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
        if (!pressed.IsDestroyed && pressed.activeInHierarchy)
        {
            ExecuteEvents.Execute(ExecuteEvents.GetEventHandler<IPointerClickHandler>(pressed) ?? pressed, data, ExecuteEvents.pointerClickHandler);
        }
    }

    private void Back()
    {
        for (int i = BackButton.Enabled.Count - 1; i >= 0; i--)
        {
            GameObject go = BackButton.Enabled[i].gameObject;
            if (!Reachable(go))
            {
                continue;
            }
            PointerEventData data = PointerAt(go);
            GameObject target = ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.pointerDownHandler) ?? go;
            ExecuteEvents.Execute(target, data, ExecuteEvents.pointerUpHandler);
            ExecuteEvents.Execute(ExecuteEvents.GetEventHandler<IPointerClickHandler>(go) ?? go, data, ExecuteEvents.pointerClickHandler);
            return;
        }
    }

    private PointerEventData PointerAt(GameObject control)
    {
        Vector2 centre = Centre(control);
        return new PointerEventData(_system)
        {
            pointerId = StandaloneInputModule.kMouseLeftId,
            position = centre,
            pressPosition = centre,
            button = PointerEventData.InputButton.Left,
            clickCount = 1,
            clickTime = Time.unscaledTime,
        };
    }

    private List<GameObject> Controls()
    {
        var found = new HashSet<GameObject>();
        foreach (Selectable s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (s.isActiveAndEnabled && s.IsInteractable())
            {
                found.Add(s.gameObject);
            }
        }
        foreach (MonoBehaviour b in EngineObject.FindObjectsOfType<MonoBehaviour>())
        {
            if (b is IPointerClickHandler && b is not Selectable && b.isActiveAndEnabled && b.transform is RectTransform)
            {
                found.Add(b.gameObject);
            }
        }
        return [.. found.Where(Reachable)];
    }

    private static bool IsControl(GameObject go) =>
        go.activeInHierarchy && go.transform is RectTransform
        && (go.GetComponents<Selectable>().Any(s => s.isActiveAndEnabled && s.IsInteractable())
            || go.GetComponents<MonoBehaviour>().Any(b => b is IPointerClickHandler && b.isActiveAndEnabled));

    // Whether a tap at the control's centre would reach it, or, in a scroll view, at its view's.
    private bool Reachable(GameObject control)
    {
        if (control.transform is not RectTransform rect || !control.activeInHierarchy)
        {
            return false;
        }
        if (ScrollViewOf(control) is { } scroll)
        {
            GameObject? hitInView = HitAt(Centre(ViewOf(scroll).gameObject));
            return hitInView is not null && hitInView.transform.IsChildOf(scroll.transform);
        }
        Rect r = ScreenRectOf(rect);
        if (r.width <= 0f || r.height <= 0f)
        {
            return false;
        }
        GameObject? hit = HitAt(r.center);
        return hit is not null && hit.transform.IsChildOf(control.transform);
    }

    private GameObject? HitAt(Vector2 point)
    {
        var data = new PointerEventData(_system) { position = point };
        _system.RaycastAll(data, _hits);
        GameObject? hit = _hits.Count > 0 ? _hits[0].gameObject : null;
        _hits.Clear();
        return hit;
    }

    private static ScrollRect? ScrollViewOf(GameObject control)
    {
        for (Transform? t = control.transform.parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<ScrollRect>() is { isActiveAndEnabled: true, content: { } content } scroll && control.transform.IsChildOf(content))
            {
                return scroll;
            }
        }
        return null;
    }

    // Moves a scroll view's content so the control lies inside its view, with a little room;
    // worked out in the view's own space, so it holds for any canvas.
    private static void RevealInScrollView(GameObject control)
    {
        if (ScrollViewOf(control) is not { content: { } content } scroll || control.transform is not RectTransform rect
            || content.parent is not { } parent)
        {
            return;
        }
        RectTransform view = ViewOf(scroll);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            Vector3 p = view.InverseTransformPoint(corner);
            (x0, y0, x1, y1) = (Math.Min(x0, p.x), Math.Min(y0, p.y), Math.Max(x1, p.x), Math.Max(y1, p.y));
        }
        Rect v = view.rect;
        float room = Math.Min(x1 - x0, y1 - y0) * 0.2f;
        var shift = Vector2.zero;
        if (scroll.horizontal)
        {
            shift.x = x0 - room < v.xMin ? v.xMin - (x0 - room) : x1 + room > v.xMax ? v.xMax - (x1 + room) : 0f;
        }
        if (scroll.vertical)
        {
            shift.y = y0 - room < v.yMin ? v.yMin - (y0 - room) : y1 + room > v.yMax ? v.yMax - (y1 + room) : 0f;
        }
        if (shift == Vector2.zero)
        {
            return;
        }
        scroll.StopMovement();
        Vector3 local = parent.InverseTransformVector(view.TransformVector(new Vector3(shift.x, shift.y, 0f)));
        content.anchoredPosition += new Vector2(local.x, local.y);
    }

    // Whether the control's centre shows: inside its scroll view's view, when it is in one.
    private static bool InSight(GameObject control)
    {
        if (ScrollViewOf(control) is not { } scroll)
        {
            return true;
        }
        Rect view = ScreenRectOf(ViewOf(scroll));
        return view.Contains(Centre(control));
    }

    // A scroll view without a viewport of its own shows its content through its own rectangle.
    private static RectTransform ViewOf(ScrollRect scroll) => scroll.viewport ?? (RectTransform)scroll.transform;

    private static Vector2 Centre(GameObject go) => go.transform is RectTransform r ? ScreenRectOf(r).center : Vector2.zero;

    private static Rect ScreenRectOf(RectTransform rect) => ScreenProjection.Of(rect.GetComponentInParent<Canvas>()?.ViewCamera).ScreenRect(rect);
}
