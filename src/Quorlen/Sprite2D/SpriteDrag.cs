using Quorlen.Engine;
using Quorlen.Engine.Tweening;

namespace Quorlen.Sprite2D;

/// <summary>
/// Makes a 2D sprite object draggable with one finger. A press on its own collider arms it; the
/// first held frame lifts the target (z, scale, rotation, drawing order) and from then on the
/// target follows the finger with a short ease-in. While dragged and at release it can ask which
/// colliders lie under its trigger (hover and drop), and on release it can send the target back
/// with one of the <see cref="DragBackEffect"/>s. Every step raises an event for scripts, and
/// hover and drop fall back to named messages when nobody listens.
/// </summary>
public sealed class SpriteDrag : MonoBehaviour
{
    private const float StartDamp = 0.3f;
    private const float DampStep = 0.01f;

    /// <summary>What moves; this object's transform when not set.</summary>
    public Transform? dragTarget;

    /// <summary>Converts between screen and world; the main camera when not set.</summary>
    public Camera? rayCastCamera;

    /// <summary>Layers hit-tested for the press.</summary>
    public int dragRayCastMask = -1;

    /// <summary>Layers queried for hover and drop.</summary>
    public int dropRayCastMask = -1;

    /// <summary>Hover and drop queries cover depths from minus to plus this.</summary>
    public float raycastDepth = 100f;

    /// <summary>A press over an interface element starts no drag.</summary>
    public bool dragCheckUGUI = true;

    /// <summary>The press counts only when this object's collider is the first one hit; false: anywhere under the finger.</summary>
    public bool dragIgnoreTop = true;

    /// <summary>Hover and drop messages go to the first collider found only; false: to all.</summary>
    public bool dropIgnoreBottom = true;

    /// <summary>True: the target's origin follows the finger plus <see cref="dragOffset"/>; false: it keeps its grab offset.</summary>
    public bool isDragOriginPoint;

    public Vector2 dragOffset;
    public float dragOffsetZ;
    public float dragChangeScale = 1f;
    public float dragChangeRotate;

    /// <summary>Sorting layer while dragged; the target's own at start when empty.</summary>
    public string dragSortLayerName = "";

    /// <summary>Added to the sorting order of every sprite renderer under the target while dragged.</summary>
    public int dragChangeOrder;

    /// <summary>Centre of the hover and drop query; the drag target when not set.</summary>
    public Transform? triggerPos;

    public TriggerType triggerType = TriggerType.Point;
    public float triggerRadius = 0.5f;
    public Vector2 triggerRange = new(0.5f, 0.5f);
    public bool sendHoverEvent;
    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";
    public bool releaseAutoBack;
    public DragBackEffect backEffect = DragBackEffect.None;
    public float backDuring = 0.5f;
    public Ease tweenEase = Ease.Linear;

    private bool m_isDown;
    private bool m_isDragging;
    private bool m_canDrag = true;
    private float m_dragMoveDamp;
    private Vector3 m_cachePosition;
    private Vector3 m_cacheScale;
    private Vector3 m_cacheRotation;
    private Vector3 m_defaultPosition;
    private Vector3 m_defaultRotation;
    private Vector3 m_defaultScale;
    private Vector3 m_dragOffset;
    private Vector3 m_screenPosition;
    private Vector3 m_mousePressPosition;
    private float m_downTime;
    private string m_sortLayerName = "";

    // Whether the drag's z and drawing order are on the target now, so they are taken off once.
    private bool _lifted;

    /// <summary>Asked before a drag starts; a subscriber answering false refuses it.</summary>
    public event Func<bool>? DragValidCheckEvent;

    public event Action<SpriteDrag>? OnPrevBeginDragAction;
    public event Action<SpriteDrag>? OnBeginDragAction;
    public event Action<SpriteDrag>? OnDragAction;
    public event Action<SpriteDrag>? OnPrevEndDragAction;
    public event Action<SpriteDrag>? OnEndDragAction;
    public event Action<SpriteDrag, Collider2D[]>? OnHoverColliderAction;
    public event Action<SpriteDrag>? OnHoverColliderOutAction;
    public event Action<SpriteDrag, Collider2D[]>? OnDropColliderAction;
    public event Action<SpriteDrag>? OnTweenStartAction;
    public event Action<SpriteDrag>? OnTweenBackAction;

    /// <summary>Real time of the press, in seconds.</summary>
    public float mouseDownTime => m_downTime;

    /// <summary>Screen position of the press.</summary>
    public Vector3 mousePressPosition => m_mousePressPosition;

    /// <summary>Dragging and still pressed.</summary>
    public bool isDragging => m_isDragging && m_isDown;

    /// <summary>Whether a drag may go on; setting false also ends the press and the drag.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value)
            {
                m_isDown = false;
                m_isDragging = false;
            }
        }
    }

    /// <summary>The target's position minus the trigger's.</summary>
    public Vector3 orginToTriggerOffset => Target.position - (triggerPos is { IsDestroyed: false } t ? t : Target).position;

    private Transform Target => dragTarget is { IsDestroyed: false } t ? t : transform;

    private Camera? Cam => rayCastCamera is { IsDestroyed: false } c ? c : Camera.main;

    protected override void Start()
    {
        dragTarget ??= transform;
        triggerPos ??= dragTarget;
        rayCastCamera ??= Camera.main;
        m_defaultScale = dragTarget.localScale;
        m_defaultRotation = dragTarget.localEulerAngles;
        m_defaultPosition = dragTarget.position;
        m_cachePosition = m_defaultPosition;
        m_cacheRotation = m_defaultRotation;
        m_cacheScale = m_defaultScale;
        m_sortLayerName = dragTarget.GetComponentInChildren<SpriteRenderer>(true)?.sortingLayerName ?? "Default";
        if (string.IsNullOrEmpty(dragSortLayerName))
        {
            dragSortLayerName = m_sortLayerName;
        }
    }

    protected override void OnEnable()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    protected override void OnDisable()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    protected override void Update()
    {
        if (Input.touchCount > 1)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            if (!m_isDown && !InputUtil.isOnUI && !(dragCheckUGUI && InputUtil.IsPointerOverInterface()))
            {
                TryPress();
            }
        }
        else if (m_isDown)
        {
            if (Input.GetMouseButton(0))
            {
                OnPointerDragHandler();
            }
            else
            {
                // Released this frame, or while a second finger hid it: either way the press is over.
                OnPointerUpHandler();
            }
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_canDrag && m_isDragging)
        {
            OnPointerUpHandler();
        }
    }

    private void TryPress()
    {
        if (Cam is not { } cam)
        {
            return;
        }
        Vector3 p = cam.ScreenToWorldPoint(Input.mousePosition);
        foreach (RaycastHit2D hit in Physics2D.RaycastAll(new Vector2(p.x, p.y), Vector2.zero, 0f, dragRayCastMask))
        {
            if (hit.collider is not { } c)
            {
                continue;
            }
            if (c.gameObject == gameObject)
            {
                m_isDown = true;
                m_downTime = Time.realtimeSinceStartup;
                m_mousePressPosition = Input.mousePosition;
                return;
            }
            if (dragIgnoreTop)
            {
                return;
            }
        }
    }

    /// <summary>Starts the drag of a pressed target: asks the checks, lifts the target and takes its grab offset.</summary>
    public void OnPointerBeginDrag()
    {
        if (!enabled || !m_isDown)
        {
            return;
        }
        if (DragValidCheckEvent is { } check)
        {
            foreach (Func<bool> f in check.GetInvocationList().Cast<Func<bool>>())
            {
                if (!f())
                {
                    m_canDrag = false;
                    return;
                }
            }
        }
        OnPrevBeginDragAction?.Invoke(this);
        Transform target = Target;
        m_dragMoveDamp = StartDamp;
        m_isDragging = true;
        m_canDrag = true;
        target.DOKill();
        m_cachePosition = target.position;
        m_cacheScale = target.localScale;
        m_cacheRotation = target.localEulerAngles;
        if (dragChangeScale != 1f)
        {
            target.DOScale(m_cacheScale * dragChangeScale, 0.25f);
        }
        if (dragChangeRotate != 0f)
        {
            target.DOLocalRotate(m_cacheRotation + new Vector3(0f, 0f, dragChangeRotate), 0.4f);
        }
        if (!_lifted)
        {
            target.position += new Vector3(0f, 0f, dragOffsetZ);
            foreach (SpriteRenderer r in target.GetComponentsInChildren<SpriteRenderer>(true))
            {
                r.sortingLayerName = dragSortLayerName;
                r.sortingOrder += dragChangeOrder;
            }
            _lifted = true;
        }
        if (Cam is { } cam)
        {
            m_screenPosition = cam.WorldToScreenPoint(target.position);
            m_dragOffset = isDragOriginPoint ? Vector3.zero : target.position - PointerWorld(cam);
        }
        OnBeginDragAction?.Invoke(this);
    }

    /// <summary>One held frame: begins the drag if needed, moves the target towards the finger, asks for hover.</summary>
    public void OnPointerDragHandler()
    {
        if (!m_isDragging)
        {
            OnPointerBeginDrag();
        }
        if (!enabled || !m_isDragging)
        {
            return;
        }
        if (m_dragMoveDamp < 1f)
        {
            m_dragMoveDamp += DampStep;
        }
        Transform target = Target;
        if (Cam is { } cam)
        {
            Vector3 goal = PointerWorld(cam) + (isDragOriginPoint ? new Vector3(dragOffset.x, dragOffset.y, 0f) : m_dragOffset);
            Vector3 position = target.position;
            target.position = position + ((goal - position) * Mathf.Clamp01(m_dragMoveDamp));
        }
        if (sendHoverEvent)
        {
            Collider2D[] found = Query();
            if (found.Length > 0)
            {
                if (OnHoverColliderAction is { } hover)
                {
                    hover(this, found);
                }
                else
                {
                    SendToFound(found, onHoverMethodName);
                }
            }
            else if (OnHoverColliderOutAction is { } outOf)
            {
                outOf(this);
            }
            else
            {
                gameObject.SendMessage(onHoverOutMethodName);
            }
        }
        OnDragAction?.Invoke(this);
    }

    /// <summary>The release: puts the lift back (or sends the target back) and reports the drop.</summary>
    public void OnPointerUpHandler()
    {
        m_isDown = false;
        if (!enabled || !m_isDragging)
        {
            return;
        }
        m_isDragging = false;
        OnPrevEndDragAction?.Invoke(this);
        Transform target = Target;
        target.DOKill();
        if (dragChangeScale != 0f)
        {
            target.DOScale(m_cacheScale, 0.25f);
        }
        if (dragChangeRotate != 0f)
        {
            target.DOLocalRotate(m_cacheRotation, 0.25f);
        }
        // What lies under the drop is taken where the target was let go, before a return moves it.
        Collider2D[] found = sendHoverEvent ? Query() : [];
        if (releaseAutoBack)
        {
            BackPosition();
        }
        else
        {
            Lower(target);
        }
        if (sendHoverEvent)
        {
            if (found.Length > 0)
            {
                if (OnDropColliderAction is { } drop)
                {
                    drop(this, found);
                }
                else
                {
                    SendToFound(found, onDropMethodName);
                }
            }
        }
        OnEndDragAction?.Invoke(this);
    }

    /// <summary>Sends the target back with <see cref="backEffect"/>.</summary>
    public void BackPosition()
    {
        if (dragTarget is not { IsDestroyed: false } target || backEffect == DragBackEffect.Keep)
        {
            return;
        }
        OnTweenStartAction?.Invoke(this);
        switch (backEffect)
        {
            case DragBackEffect.None:
            case DragBackEffect.Immediately:
                RestoreSorting(target);
                target.position = m_cachePosition;
                target.localEulerAngles = m_cacheRotation;
                target.localScale = m_cacheScale;
                _lifted = false;
                break;
            case DragBackEffect.TweenPosition:
                Hold();
                target.DOLocalRotate(m_cacheRotation, backDuring).SetEase(tweenEase);
                target.DOScale(m_cacheScale, backDuring).SetEase(tweenEase);
                target.DOMove(new Vector3(m_cachePosition.x, m_cachePosition.y, target.position.z), backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Release();
                    target.position = m_cachePosition;
                    RestoreSorting(target);
                    _lifted = false;
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.TweenScale:
                Hold();
                RestoreSorting(target);
                target.position = m_cachePosition;
                _lifted = false;
                target.localScale = Vector3.zero;
                target.localEulerAngles = m_cacheRotation;
                target.DOScale(m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Release();
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.ScaleDestroy:
                Hold();
                target.DOScale(Vector3.zero, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Destroy(target.gameObject);
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                Hold();
                foreach (SpriteRenderer r in target.GetComponentsInChildren<SpriteRenderer>(true))
                {
                    DOTween.ToAlpha(() => r.color, c => r.color = c, 0f, backDuring).SetTarget(r);
                }
                Destroy(target.gameObject, backDuring + 0.1f);
                break;
            case DragBackEffect.Destroy:
                Destroy(target.gameObject);
                break;
        }
    }

    /// <summary>Runs one effect once; <see cref="backEffect"/> stays as it is.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        DragBackEffect kept = backEffect;
        backEffect = effect;
        try
        {
            BackPosition();
        }
        finally
        {
            backEffect = kept;
        }
    }

    /// <summary>Puts back the world position recorded at start.</summary>
    public void SetDefaultPosition() => Target.position = m_defaultPosition;

    /// <summary>Puts back the local rotation recorded at start.</summary>
    public void SetDefaultRotation() => Target.localEulerAngles = m_defaultRotation;

    /// <summary>Puts back the local scale recorded at start.</summary>
    public void SetDefaultScale() => Target.localScale = m_defaultScale;

    // A returning target takes no touches until it is back.
    private void Hold()
    {
        enabled = false;
        m_canDrag = false;
    }

    private void Release()
    {
        if (!IsDestroyed)
        {
            enabled = true;
        }
        m_canDrag = true;
    }

    private void Lower(Transform target)
    {
        if (!_lifted)
        {
            return;
        }
        target.position -= new Vector3(0f, 0f, dragOffsetZ);
        RestoreSorting(target);
        _lifted = false;
    }

    private void RestoreSorting(Transform target)
    {
        if (!_lifted)
        {
            return;
        }
        foreach (SpriteRenderer r in target.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.sortingLayerName = m_sortLayerName;
            r.sortingOrder -= dragChangeOrder;
        }
    }

    private Vector3 PointerWorld(Camera cam)
    {
        Vector3 mouse = Input.mousePosition;
        return cam.ScreenToWorldPoint(new Vector3(mouse.x, mouse.y, m_screenPosition.z));
    }

    private Collider2D[] Query()
    {
        Transform at = triggerPos is { IsDestroyed: false } t ? t : Target;
        Vector3 p = at.position;
        var centre = new Vector2(p.x, p.y);
        return triggerType switch
        {
            TriggerType.Circle => Physics2D.OverlapCircleAll(centre, triggerRadius, dropRayCastMask, -raycastDepth, raycastDepth),
            TriggerType.Range => Physics2D.OverlapBoxAll(centre, triggerRange * 2f, at.eulerAngles.z, dropRayCastMask, -raycastDepth, raycastDepth),
            _ => Physics2D.OverlapPointAll(centre, dropRayCastMask, -raycastDepth, raycastDepth),
        };
    }

    // The found colliders other than this object hear the message with the target's object (only
    // the first of them with dropIgnoreBottom); then this object hears it with all that was found.
    private void SendToFound(Collider2D[] found, string message)
    {
        GameObject targetObject = Target.gameObject;
        foreach (Collider2D c in found)
        {
            if (c.gameObject == gameObject)
            {
                continue;
            }
            c.gameObject.SendMessage(message, targetObject);
            if (dropIgnoreBottom)
            {
                break;
            }
        }
        gameObject.SendMessage(message, found);
    }
}
