/*
 * Stores local values and derives world values through the parent chain. Setters end in Changed,
 * which marks this transform and its descendants dirty; localToWorldMatrix is rebuilt on the next
 * read, parent first. SetParent leaves the relinking to the World, then recomputes the local
 * values if the world pose is to stay. The sibling order of a transform without a parent is kept
 * by its scene. Subclasses react through the On... hooks.
 */
using System.Collections;

namespace Quorlen.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and its place among the
/// parent's children. World values are derived on demand and cached until something above changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    /// <summary>
    /// When a transform is dirty, its descendants are dirty too. MarkWorldDirty relies on this to
    /// stop early, so code that changes links or local values must end in Changed.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Set whenever the transform changes; the engine never clears it.</summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>
    /// The live list, not a copy; adding to it does not set the child's parent, so pair it with
    /// LinkParent.
    /// </summary>
    internal List<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {_children.Count}.");
        }
        return _children[index];
    }

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or reorder children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised on each write, so rounding errors from repeated products don't build up.
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Matrix4x4 m = localToWorldMatrix;
            // The last column is where the local origin lands in world space.
            return new Vector3(m.m03, m.m13, m.m23);
        }
        // Converts into the parent's space. Under an unrotated parent at x = 10 with scale 2,
        // world x = 14 is stored as local x = 2.
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        // Composed from quaternions rather than read from the matrix, so scale does not disturb
        // it.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        // Solves parent rotation * local = value for the local part.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact for unrotated hierarchies and approximate under skew.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Replaces the whole rotation with the one that turns the world axis onto the value, so
        // any earlier roll about that axis is lost.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // Reading the parent's matrix cleans the parent first, so a clean transform never
                // sits under a dirty one.
                _localToWorld = _parent is null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Only the forward matrix is cached; the inverse is computed on each read, so keep it in a
    /// local when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        rotation = newRotation;
        position = newPosition;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;

    /// <summary>Transforms a vector into world space, with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In Space.Self the vector is rotated but not scaled, so a length of 1 moves one world
        // unit even under a scaled parent.
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // Multiplying on the right turns about the transform's own axes; the world branch
            // multiplies on the left to turn about world axes.
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the point, then turns the transform by the same angle. With the
        // point at the origin, (1, 0, 0) turned 180 degrees about up lands at (-1, 0, 0).
        position = point + (q * (position - point));
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        // Squared length, so a target within about 0.000001 units gives no usable direction and
        // the rotation is left alone.
        if (d.sqrMagnitude > 1E-12f)
        {
            rotation = Quaternion.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>
    /// Moves this transform under a new parent (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }
        // A loop in the parent chain would keep root and IsChildOf from ever ending.
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make '{newParent.name}' the parent of '{name}': it is the object itself or one of its children.");
            return;
        }
        if (IsDestroyed || (newParent is not null && newParent.IsDestroyed))
        {
            return;
        }
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // Read before the move, since these values are derived through the old parent.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        gameObject.World.Reparent(gameObject, newParent?.gameObject, -1);
        if (worldPositionStays)
        {
            // The fields are written directly, so the subtree is marked once by Changed below and
            // not once per value.
            _localRotation = newParent is null ? worldRot : Quaternion.Inverse(newParent.rotation) * worldRot;
            Vector3 ps = newParent?.lossyScale ?? Vector3.one;
            // Divides out the parent's scale: a world scale of 3 under a parent scale of 2 becomes
            // 1.5 locally.
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            _localPosition = newParent is null ? worldPos : newParent.worldToLocalMatrix.MultiplyPoint3x4(worldPos);
        }
        // Needed even when the local values were kept, because the cached matrix was built on the
        // old parent.
        Changed();
        OnParentChanged();
    }

    /// <summary>
    /// A parent scale of zero can't be divided out, so the world value is used as it is instead of
    /// infinity: Div(3, 0) gives 3.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Hook for transforms whose layout depends on the parent.</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// Sets only the upward link. The caller must also update the parent's child list and see that
    /// cached world values are marked dirty.
    /// </summary>
    internal void LinkParent(Transform? newParent) => _parent = newParent;

    /// <summary>
    /// Starts at this transform, so it is also true for itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : gameObject.Scene.RootIndexOf(gameObject);

    /// <summary>Moves this transform to a new place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            // Clamped after the removal: with three siblings, int.MaxValue becomes 2, which is the
            // last place.
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else
        {
            gameObject.Scene.MoveRoot(gameObject, index);
        }
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private protected virtual void OnSiblingOrderChanged()
    {
    }

    /// <summary>Finds a descendant by a slash path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            // Empty parts are skipped, so "/A//B" finds the same as "A/B", and an empty path
            // returns this transform.
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.name == part)
                {
                    // The first child with the name is taken, without going back to try a later
                    // one of the same name if the rest of the path fails.
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public Transform? FindChild(string path) => Find(path);

    public void DetachChildren()
    {
        // SetParent changes _children, so the loop needs a copy.
        foreach (Transform child in _children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    internal void Changed()
    {
        // Set on this transform only; descendants are marked dirty but keep their hasChanged.
        hasChanged = true;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        _worldDirty = true;
        foreach (Transform child in _children)
        {
            // A dirty child already has a dirty subtree, so repeated writes between reads don't
            // walk it again. OnTransformChanged is therefore not repeated for such children.
            if (!child._worldDirty)
            {
                child.MarkWorldDirty();
            }
        }
        OnTransformChanged();
    }

    private protected virtual void OnTransformChanged()
    {
    }

    // Copies the local values of another transform (cloning, replacing by a subclass).
    internal void CopyLocalFrom(Transform other)
    {
        // Copies no parent or children, and the single Changed covers all three writes.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed();
    }
}
