namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Base of interface components: told when their rectangle changes size or parent, or when a
/// canvas group above them changes.
/// </summary>
public abstract class UIBehaviour : MonoBehaviour, IRectTransformListener
{
    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    protected virtual void OnTransformParentChanged()
    {
    }

    protected virtual void OnCanvasGroupChanged()
    {
    }

    protected virtual void OnCanvasHierarchyChanged()
    {
    }

    internal void NotifyCanvasGroupChanged() => Guard(OnCanvasGroupChanged);

    void IRectTransformListener.RectDimensionsChanged() => Guard(OnRectTransformDimensionsChange);

    void IRectTransformListener.RectParentChanged() => Guard(OnTransformParentChanged);
}
