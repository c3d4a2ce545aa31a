namespace Quorlen.Engine;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own rectangle), an anchored position (of the pivot from
/// the anchor reference point) and a size delta (size minus the anchors' span). The local position
/// is kept in step: setting it moves the anchored position, and changing a parent's size moves the
/// children so their anchored positions stay.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField]
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 m_AnchoredPosition;

    [SerializeField]
    private Vector2 m_SizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    // What the local position and parent were when last brought in step with the fields.
    private Vector2 _syncedLocal;
    private Transform? _syncedParent;
    private Vector2 _lastSize = new(float.NaN, float.NaN);
    private bool _syncing;

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>The rectangle in local space: its position is minus the pivot times the size.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set
        {
            m_AnchorMin = value;
            Relayout();
        }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set
        {
            m_AnchorMax = value;
            Relayout();
        }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            CatchUp();
            return m_AnchoredPosition;
        }
        set
        {
            CatchUp();
            m_AnchoredPosition = value;
            SyncLocal();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            Vector2 a = anchoredPosition;
            return new Vector3(a.x, a.y, localPosition.z);
        }
        set
        {
            Vector3 lp = localPosition;
            if (lp.z != value.z)
            {
                _syncing = true;
                try
                {
                    localPosition = new Vector3(lp.x, lp.y, value.z);
                }
                finally
                {
                    _syncing = false;
                }
            }
            anchoredPosition = new Vector2(value.x, value.y);
        }
    }

    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set
        {
            CatchUp();
            m_SizeDelta = value;
            Relayout();
        }
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            CatchUp();
            m_Pivot = value;
            Relayout();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            CatchUp();
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            Vector2 offset = value - offsetMax;
            CatchUp();
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
            Relayout();
        }
    }

    /// <summary>Corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        Rect r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 })
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCornersArray);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 sd = m_SizeDelta;
        sd[i] = size - (ParentSize()[i] * (m_AnchorMax[i] - m_AnchorMin[i]));
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent at a distance, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        CatchUp();
        m_AnchorMin[axis] = anchor;
        m_AnchorMax[axis] = anchor;
        m_SizeDelta[axis] = size;
        m_AnchoredPosition[axis] = end ? -inset - (size * (1f - m_Pivot[axis])) : inset + (size * m_Pivot[axis]);
        Relayout();
    }

    /// <summary>Brings the local positions of this rectangle and everything under it in step with their fields.</summary>
    public void ForceUpdateRectTransforms()
    {
        _syncedParent = parent;
        SyncLocal();
        Propagate();
    }

    private Vector2 Size()
    {
        Vector2 ps = ParentSize();
        return new Vector2((ps.x * (m_AnchorMax.x - m_AnchorMin.x)) + m_SizeDelta.x, (ps.y * (m_AnchorMax.y - m_AnchorMin.y)) + m_SizeDelta.y);
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.zero;

    // Where the pivot sits in the parent when the anchored position is zero.
    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p)
        {
            return Vector2.zero;
        }
        Rect pr = p.rect;
        return new Vector2(
            pr.xMin + (pr.width * Mathf.LerpUnclamped(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x)),
            pr.yMin + (pr.height * Mathf.LerpUnclamped(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y)));
    }

    // Catches changes made behind the fields' back: a new parent (instantiation, loading) keeps
    // the anchored position; a moved local position moves it.
    private void CatchUp()
    {
        if (_syncing)
        {
            return;
        }
        if (!ReferenceEquals(parent, _syncedParent))
        {
            Vector2 local = localPosition;
            _syncedParent = parent;
            if (local != _syncedLocal)
            {
                m_AnchoredPosition = local - AnchorReference();
                _syncedLocal = local;
            }
            else
            {
                SyncLocal();
            }
            Propagate();
            NotifyParentChanged();
            return;
        }
        Vector2 lp = localPosition;
        if (lp != _syncedLocal)
        {
            m_AnchoredPosition = lp - AnchorReference();
            _syncedLocal = lp;
        }
    }

    private void SyncLocal()
    {
        Vector2 want = AnchorReference() + m_AnchoredPosition;
        Vector3 lp = localPosition;
        _syncedLocal = want;
        _syncedParent = parent;
        if (lp.x != want.x || lp.y != want.y)
        {
            _syncing = true;
            try
            {
                localPosition = new Vector3(want.x, want.y, lp.z);
            }
            finally
            {
                _syncing = false;
            }
        }
    }

    private void Relayout()
    {
        SyncLocal();
        Propagate();
    }

    // Keeps the children's anchored positions after this rectangle changed, and tells the
    // interface components whose size changed.
    private void Propagate()
    {
        Vector2 size = Size();
        if (size != _lastSize)
        {
            bool first = float.IsNaN(_lastSize.x);
            _lastSize = size;
            if (!first)
            {
                NotifyDimensions();
            }
        }
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                if (!ReferenceEquals(child._syncedParent, this))
                {
                    child.CatchUp();
                }
                child.SyncLocal();
                child.Propagate();
            }
        }
    }

    private void NotifyDimensions()
    {
        if (AttachedObject is not { } go)
        {
            return;
        }
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is IRectTransformListener l && !c.IsDestroyed)
            {
                l.RectDimensionsChanged();
            }
        }
    }

    private void NotifyParentChanged()
    {
        if (AttachedObject is not { } go)
        {
            return;
        }
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is IRectTransformListener l && !c.IsDestroyed)
            {
                l.RectParentChanged();
            }
        }
    }

    private protected override void OnTransformChanged()
    {
        if (!_syncing)
        {
            CatchUp();
        }
    }

    private protected override void OnParentChanged() => CatchUp();

    private protected override void OnComponentAwake() => CatchUp();
}
