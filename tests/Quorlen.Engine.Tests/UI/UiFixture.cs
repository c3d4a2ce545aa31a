using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

/// <summary>A headless host with an event system and an overlay canvas the size of the 540 x 960 screen.</summary>
internal sealed class UiFixture : PointerHost
{
    public UiFixture()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.rectTransform;

    /// <summary>An image centred at a screen point (canvas units are pixels here).</summary>
    public Image Image(string name, Vector2 centre, Vector2 size, RectTransform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Root, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = size;
        rt.position = new Vector3(centre.x, centre.y, 0f);
        return go.AddComponent<Image>();
    }
}
