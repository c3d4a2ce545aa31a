namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Finds the elements under a screen point for the event system. Every enabled raycaster takes
/// part; the event system sorts all their hits.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_all = [];

    internal static IReadOnlyList<BaseRaycaster> All => s_all;

    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to the list.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>Raycasters with higher priority are in front of those with lower.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>
    /// The camera the raycaster looks through, or null (overlay canvases). Between raycasters that
    /// both have one, the hits of the camera with the greater depth come first.
    /// </summary>
    public virtual Camera? eventCamera => null;

    protected override void OnEnable()
    {
        base.OnEnable();
        s_all.Add(this);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        base.OnDisable();
    }

    public override string ToString() => $"Name: {gameObject.name}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";
}
