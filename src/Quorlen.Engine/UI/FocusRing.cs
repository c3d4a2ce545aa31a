using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.UI;

/// <summary>
/// The ring that shows which control the keyboard is on: a bright rounded frame with a dark
/// edge (seen on light and dark backgrounds alike), drawn over everything on its own overlay
/// canvas and kept around the control's screen rectangle every frame, as the control moves.
/// </summary>
public sealed class FocusRing : MonoBehaviour
{
    /// <summary>Screen pixels between the control and the ring, at the design height.</summary>
    public const float Margin = 8f;

    private const int TextureSize = 64;
    private const int Border = 22;
    private const float DesignHeight = 960f;

    private static Sprite? s_sprite;

    private RectTransform? _ring;
    private Image? _image;

    /// <summary>The control the ring is around; none hides it.</summary>
    public RectTransform? target { get; set; }

    /// <summary>Whether the ring shows now.</summary>
    public bool visible => _image is { enabled: true } && _ring is not null && _ring.gameObject.activeSelf;

    /// <summary>The ring's rectangle on the screen (pixels, origin bottom left), when it shows.</summary>
    public Rect screenRect { get; private set; }

    /// <summary>The ring of the event system's object, made on first use.</summary>
    internal static FocusRing For(GameObject owner)
    {
        Transform? existing = owner.transform.Find("[FocusRing]");
        if (existing?.GetComponent<FocusRing>() is { } found)
        {
            return found;
        }
        var go = new GameObject("[FocusRing]", typeof(RectTransform));
        go.transform.SetParent(owner.transform, false);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue;
        FocusRing ring = go.AddComponent<FocusRing>();
        var frame = new GameObject("Ring", typeof(RectTransform));
        frame.transform.SetParent(go.transform, false);
        ring._ring = (RectTransform)frame.transform;
        ring._ring.anchorMin = ring._ring.anchorMax = Vector2.zero;
        ring._ring.pivot = Vector2.zero;
        ring._image = frame.AddComponent<Image>();
        ring._image.sprite = RingSprite();
        ring._image.type = Image.Type.Sliced;
        ring._image.raycastTarget = false;
        frame.SetActive(false);
        return ring;
    }

    /// <summary>Puts the ring around the target now (it follows it each frame after).</summary>
    public void Follow()
    {
        if (_ring is null || _image is null)
        {
            return;
        }
        RectTransform? t = target;
        if (t is null || t.IsDestroyed || !t.gameObject.activeInHierarchy)
        {
            _ring.gameObject.SetActive(false);
            return;
        }
        Canvas? canvas = t.GetComponentInParent<Canvas>();
        Rect r = ScreenProjection.Of(canvas?.ViewCamera).ScreenRect(t);
        float scale = Math.Max(0.25f, Screen.height / DesignHeight);
        float m = Margin * scale;
        r = new Rect(r.x - m, r.y - m, r.width + (2f * m), r.height + (2f * m));
        _image.pixelsPerUnitMultiplier = 1f / scale;
        _ring.anchoredPosition = new Vector2(r.x, r.y);
        _ring.sizeDelta = new Vector2(r.width, r.height);
        screenRect = r;
        _ring.gameObject.SetActive(true);
    }

    protected override void LateUpdate() => Follow();

    // A rounded frame: a dark edge, a bright band, a dark inner edge, smoothed at its edges.
    private static Sprite RingSprite()
    {
        if (s_sprite is { texture.IsDestroyed: false })
        {
            return s_sprite;
        }
        var texture = new Texture2D(TextureSize, TextureSize, TextureFormat.RGBA32, false) { name = "FocusRing" };
        PixelSurface s = texture.surface!;
        const float radius = 20f;
        float half = TextureSize / 2f;
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                // Signed distance to the rounded square's edge, negative inside.
                float qx = Math.Abs(x + 0.5f - half) - (half - radius), qy = Math.Abs(y + 0.5f - half) - (half - radius);
                float outside = MathF.Sqrt((Math.Max(qx, 0f) * Math.Max(qx, 0f)) + (Math.Max(qy, 0f) * Math.Max(qy, 0f)));
                float d = outside + Math.Min(Math.Max(qx, qy), 0f) - radius;
                float cover = Math.Clamp(0.5f - d, 0f, 1f) * Math.Clamp(d + 10.5f, 0f, 1f);
                bool bright = d < -2f && d > -8.5f;
                Color32 c = bright ? new Color32(255, 196, 26, 255) : new Color32(30, 30, 52, 255);
                c.a = (byte)(cover * 255f);
                s.Pixels[(y * TextureSize) + x] = PixelSurface.Pack(c);
            }
        }
        texture.Apply();
        s_sprite = Sprite.Create(texture, new Rect(0f, 0f, TextureSize, TextureSize), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect,
            new Vector4(Border, Border, Border, Border));
        return s_sprite;
    }
}
