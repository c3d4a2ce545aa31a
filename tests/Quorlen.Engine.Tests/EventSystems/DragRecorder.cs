/*
 * Adds drag callbacks to the pointer recorder, writing begin, drag and end entries with the
 * object's name into the inherited log, in order of arrival.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.Tests.EventSystems;

/// <summary>A recorder that also takes drags.</summary>
internal sealed class DragRecorder : PointerRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Log.Add("begin:" + name);
    public void OnDrag(PointerEventData eventData) => Log.Add("drag:" + name);
    public void OnEndDrag(PointerEventData eventData) => Log.Add("end:" + name);
}
