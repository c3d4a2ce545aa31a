using Quorlen.Engine;
using Quorlen.Engine.EventSystems;

namespace Quorlen.Colouring;

/// <summary>
/// A card of the carousel: its place in the row at start and the carousel it belongs to. A tap
/// centres it. (Content names it "Quorlen.Colouring.Item": the download queue has an Item too.)
/// </summary>
public sealed class Item : MonoBehaviour, IPointerClickHandler
{
    /// <summary>Position in the row at start.</summary>
    public int _index;

    public CustomSlider? _slider;

    public void OnPointerClick(PointerEventData eventData) => _slider?.ItemCenter(this);
}
