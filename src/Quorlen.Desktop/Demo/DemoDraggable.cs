/*
 * Makes its object follow the pointer: picking up enlarges it and brings it forward, each drag
 * event moves it, and dropping restores its size and logs where it landed. It stays where it is
 * dropped, in the basket or not.
 */
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>Lets the demo's star be picked up, moved with the finger and dropped, in or out of the basket.</summary>
internal sealed class DemoDraggable : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? basket;

    public void OnBeginDrag(PointerEventData eventData)
    {
        transform.localScale = new Vector3(1.15f, 1.15f, 1f);
        // The last sibling is drawn over the others, so the star passes in front of the basket.
        transform.SetAsLastSibling();
        Debug.Log("Demo: star picked up");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (transform is RectTransform rt && rt.GetComponentInParent<Canvas>() is { } canvas)
        {
            // The delta is in screen pixels and the position in canvas units: at scale factor 2,
            // 10 pixels move it 5 units.
            rt.anchoredPosition += eventData.delta / canvas.scaleFactor;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        transform.localScale = Vector3.one;
        // Converts to design units, with y flipped to count from the top of the screen.
        Vector2 design = new(eventData.position.x * InputScript.DesignWidth / Screen.width,
            (Screen.height - eventData.position.y) * InputScript.DesignHeight / Screen.height);
        bool inBasket = basket is not null && RectTransformUtility.RectangleContainsScreenPoint(basket, eventData.position);
        Debug.Log(inBasket
            ? "Demo: star dropped in the basket!"
            : string.Create(CultureInfo.InvariantCulture, $"Demo: star dropped at ({design.x:0}, {design.y:0})"));
    }
}
