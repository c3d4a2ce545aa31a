using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

/// <summary>
/// A headless host with an event system and a main camera at z = -10 looking along +z,
/// orthographic with 100 screen pixels per world unit, so world (x, y) shows at screen
/// (width / 2 + 100 x, height / 2 + 100 y).
/// </summary>
internal sealed class CameraFixture : PointerHost
{
    public const float PixelsPerUnit = 100f;

    public CameraFixture(int width = 540, int height = 960)
        : base(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height })
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera = camGo.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = height / (2f * PixelsPerUnit);
        Camera.clearFlags = CameraClearFlags.SolidColor;
        Camera.backgroundColor = Color.black;
    }

    public Camera Camera { get; }

    /// <summary>The world point (at depth z) the camera shows at a screen point.</summary>
    public Vector3 World(Vector2 screen, float z = 0f)
    {
        EngineHost h = Host.Host;
        return new Vector3((screen.x - (h.ScreenWidth * 0.5f)) / PixelsPerUnit, (screen.y - (h.ScreenHeight * 0.5f)) / PixelsPerUnit, z);
    }

    /// <summary>A root canvas covering the camera's view at a plane distance, with a raycaster; optionally scaled to a reference resolution by its height.</summary>
    public Canvas CameraCanvas(string name, float planeDistance, Vector2? referenceResolution = null, Camera? camera = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.planeDistance = planeDistance;
        canvas.worldCamera = camera ?? Camera;
        if (referenceResolution is { } r)
        {
            CanvasScaler scaler = go.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = r;
            scaler.matchWidthOrHeight = 1f;
        }
        go.AddComponent<GraphicRaycaster>();
        Canvas.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>An image of a size (canvas units) at an anchored position from the canvas's centre.</summary>
    public static Image Image(string name, RectTransform parent, Vector2 centre, Vector2 size, Color? color = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        Image image = go.AddComponent<Image>();
        image.color = color ?? Color.white;
        return image;
    }

    /// <summary>A white square sprite of a side (world units) at a world point, drawn in an order, with a box collider of its size.</summary>
    public static SpriteRenderer Sprite(string name, Vector3 position, float side, int sortingOrder = 0, Color? color = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(side, side, 1f);
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = global::Quorlen.Engine.Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f);
        sr.sortingOrder = sortingOrder;
        sr.color = color ?? Color.white;
        go.AddComponent<BoxCollider2D>();
        return sr;
    }

    /// <summary>The names of what every raycaster finds at a screen point, topmost first.</summary>
    public static List<string> Hits(Vector2 at)
    {
        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }
}
