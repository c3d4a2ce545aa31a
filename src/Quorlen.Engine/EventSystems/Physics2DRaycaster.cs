namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Finds the 2D colliders under a screen point for the event system: where the camera's ray
/// crosses each collider's plane, within the camera's clip range, on layers in both the event
/// mask and the camera's culling mask. A hit carries the sorting layer and order of a renderer on
/// the collider's object, so sprites sort against each other (and against canvases seen through
/// the same camera) as they are drawn.
/// </summary>
public class Physics2DRaycaster : PhysicsRaycaster
{
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (!ComputeRayAndDistance(eventData, out Ray ray, out float distance))
        {
            return;
        }
        AddHits(Physics2D.GetRayIntersectionAll(ray, distance, finalEventMask), eventData, resultAppendList, hit =>
        {
            GameObject go = hit.collider!.gameObject;
            Renderer? shown = go.GetComponent<Renderer>();
            return new RaycastResult
            {
                gameObject = go,
                distance = hit.distance,
                worldPosition = ray.GetPoint(hit.distance),
                worldNormal = -ray.direction,
                sortingLayer = shown?.sortingLayerID ?? 0,
                sortingOrder = shown?.sortingOrder ?? 0,
            };
        });
    }
}
