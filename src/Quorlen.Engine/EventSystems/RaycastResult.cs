namespace Quorlen.Engine.EventSystems;

/// <summary>One element found under a screen point by a raycaster.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }
    public BaseRaycaster? module { get; set; }

    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float distance { get; set; }

    /// <summary>Order of the hit within its raycaster's results.</summary>
    public float index { get; set; }

    /// <summary>Drawing depth of the element in its canvas: higher is drawn later, on top.</summary>
    public int depth { get; set; }

    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    public Vector3 worldPosition { get; set; }
    public Vector3 worldNormal { get; set; }
    public Vector2 screenPosition { get; set; }
    public int displayIndex { get; set; }

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        gameObject is null ? "" : $"Name: {gameObject.name}\nmodule: {module?.name}\ndistance: {distance}\ndepth: {depth}\nsortingOrder: {sortingOrder}";
}
