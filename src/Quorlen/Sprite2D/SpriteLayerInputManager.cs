using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// Turns the single pointer into touch events on the 2D sprites of a scene: down on an object,
/// move, up, a click on an object and a click on empty space. Each event goes to its script
/// subscribers, or, when it has none, as the message of its name ("OnDown", "OnMove", "OnUp",
/// "OnClick", "OnClickNone") with the touch event to the objects involved.
/// </summary>
public partial class SpriteLayerInputManager : MonoBehaviour
{
    /// <summary>A press over an interface element starts no touch.</summary>
    public bool isCheckOnUGUI = true;

    /// <summary>The layers whose colliders can be touched.</summary>
    public int layerMask = -1;

    /// <summary>Converts the pointer to world points; the main camera at start when not set.</summary>
    public Camera? raycastCamera;

    /// <summary>When set, every message goes to this object alone.</summary>
    public GameObject? messageReceiver;

    /// <summary>A click is released less than this many seconds after its press.</summary>
    public float clickDelta = 0.5f;

    /// <summary>A click on an object ends less than this world distance from its press.</summary>
    public float clickMoveValid = 10000f;

    /// <summary>The same for a click on empty space.</summary>
    public float clickNoneMoveValid = 10000f;

    private TouchEvent? m_event;
    private bool m_isTouchDown;
    private float m_touchTimeDelta;
    private Collider2D? m_touchTarget;

    public event Action<TouchEvent>? OnDown;
    public event Action<TouchEvent>? OnMove;
    public event Action<TouchEvent>? OnUp;
    public event Action<TouchEvent>? OnClick;
    public event Action<TouchEvent>? OnClickNone;

    /// <summary>The touch in progress, none between touches.</summary>
    public TouchEvent? currentEvent => m_event;

    /// <summary>Whether a touch is in progress.</summary>
    public bool isTouchDown => m_isTouchDown;

    protected override void Start()
    {
        if (raycastCamera is null || raycastCamera.IsDestroyed)
        {
            raycastCamera = Camera.main;
        }
    }

    protected override void Update()
    {
        if (Input.touchCount > 1)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            if (!(isCheckOnUGUI && InputUtil.CheckMouseOnUI()))
            {
                m_isTouchDown = true;
                Press();
            }
        }
        else if (m_isTouchDown && Input.GetMouseButtonUp(0))
        {
            m_isTouchDown = false;
            Release();
        }
        if (m_isTouchDown && Input.GetMouseButton(0))
        {
            Move();
        }
    }

    protected override void OnDisable()
    {
        m_isTouchDown = false;
        m_event = null;
        m_touchTarget = null;
    }

    private Vector3 PointerWorld()
    {
        Camera? cam = raycastCamera is { IsDestroyed: false } c ? c : Camera.main;
        if (cam is null)
        {
            return Input.mousePosition;
        }
        Vector3 p = cam.ScreenToWorldPoint(Input.mousePosition);
        return new Vector3(p.x, p.y, 0f);
    }

    private Collider2D? Under(Vector3 world) => Physics2D.OverlapPoint(world, layerMask);

    private void Press()
    {
        m_touchTimeDelta = Time.realtimeSinceStartup;
        Vector3 p = PointerWorld();
        m_event = new TouchEvent { pressPosition = p, position = p };
        m_touchTarget = Under(p);
        if (m_touchTarget is null)
        {
            return;
        }
        m_event.pressObject = m_touchTarget.gameObject;
        Raise(OnDown, "OnDown");
    }

    private void Move()
    {
        if (m_event is null)
        {
            return;
        }
        Vector3 p = PointerWorld();
        m_event.detal = p - m_event.position;
        m_event.position = p;
        m_touchTarget = Under(p);
        m_event.pointerOnObject = m_touchTarget?.gameObject;
        Raise(OnMove, "OnMove");
    }

    private void Release()
    {
        TouchEvent e = m_event ?? new TouchEvent { pressPosition = PointerWorld() };
        m_event = e;
        e.position = PointerWorld();
        m_touchTarget = Under(e.position);
        float held = Time.realtimeSinceStartup - m_touchTimeDelta;
        float moved = Vector3.Distance(e.pressPosition, e.position);
        if (m_touchTarget is not null)
        {
            e.pointerOnObject = m_touchTarget.gameObject;
            if (held < clickDelta && e.pressObject is not null && e.pressObject == e.pointerOnObject && moved < clickMoveValid)
            {
                Raise(OnClick, "OnClick");
            }
        }
        else
        {
            if (e.pressObject is null && held < clickDelta && moved < clickNoneMoveValid)
            {
                Raise(OnClickNone, "OnClickNone");
            }
            e.pointerOnObject = null;
        }
        Raise(OnUp, "OnUp");
        m_event = null;
        m_touchTarget = null;
        m_touchTimeDelta = 0f;
    }

    private void Raise(Action<TouchEvent>? handlers, string message)
    {
        // A failing receiver is logged; the touch goes on, so its release still reaches the others.
        try
        {
            if (handlers is not null)
            {
                handlers(m_event!);
                return;
            }
            SendTouchMessage(message);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>
    /// Sends the message with the current touch event: to <see cref="messageReceiver"/> alone when
    /// set, else to the object under the pointer and to the pressed object when that is another.
    /// </summary>
    public void SendTouchMessage(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        TouchEvent? e = m_event;
        if (messageReceiver is { IsDestroyed: false } receiver)
        {
            receiver.SendMessage(method, e);
            return;
        }
        if (e is null)
        {
            return;
        }
        GameObject? on = e.pointerOnObject is { IsDestroyed: false } o ? o : null;
        on?.SendMessage(method, e);
        if (e.pressObject is { IsDestroyed: false } pressed && pressed != on)
        {
            pressed.SendMessage(method, e);
        }
    }
}
