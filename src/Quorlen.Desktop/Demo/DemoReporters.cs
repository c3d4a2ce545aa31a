using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>Logs the slider's value when the finger lets go, and the list's position after a drag.</summary>
internal sealed class DemoReporters : MonoBehaviour, IPointerUpHandler, IEndDragHandler
{
    public void OnPointerUp(PointerEventData eventData)
    {
        if (GetComponent<Slider>() is { } slider)
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Demo: slider set to {slider.value:0.00}"));
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (GetComponent<ScrollRect>() is { } scroll)
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Demo: list scrolled to {scroll.verticalNormalizedPosition:0.00}"));
        }
    }
}
