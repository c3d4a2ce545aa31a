using Quorlen.Engine;
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.Tests.EventSystems;

/// <summary>Writes the press events its object receives into a shared list, as "kind:object".</summary>
internal class PointerRecorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Log.Add("down:" + name);
    public void OnPointerUp(PointerEventData eventData) => Log.Add("up:" + name);
    public void OnPointerClick(PointerEventData eventData) => Log.Add("click:" + name);
}
