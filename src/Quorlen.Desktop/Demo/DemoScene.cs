/*
 * Builds an interactive page entirely in code, with no scene asset. Register ties Build to the
 * scene name; Build then makes the event system, the canvas and one section after another. The
 * sections share two sprites and rest on a few helpers: Area makes an empty child, Add puts a
 * component on one, Panel and Label configure the common kinds, and Place or Stretch sets the
 * layout. Creation order matters, as later siblings are drawn over earlier ones.
 */
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>
/// The page the app shows until the launch sequence takes over: a button, a slider, a scrolling
/// list and a star to drag into a basket, each logging a "Demo: ..." line when used.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    private static readonly string[] s_animals =
        ["Cat", "Dog", "Fox", "Owl", "Bear", "Frog", "Duck", "Lion", "Fish", "Bee", "Pig", "Cow"];

    private static readonly Color s_sky = new(0.80f, 0.92f, 1f, 1f);
    private static readonly Color s_ink = new(0.33f, 0.22f, 0.55f, 1f);
    private static readonly Color s_orange = new(1f, 0.62f, 0.28f, 1f);
    private static readonly Color s_green = new(0.45f, 0.80f, 0.42f, 1f);
    private static readonly Color s_yellow = new(1f, 0.84f, 0.22f, 1f);
    private static readonly Color[] s_pastels =
    [
        new(1f, 0.78f, 0.80f, 1f), new(0.78f, 0.90f, 1f, 1f), new(0.85f, 1f, 0.78f, 1f), new(1f, 0.93f, 0.70f, 1f), new(0.90f, 0.82f, 1f, 1f),
    ];

    public static void Register() => SceneManager.RegisterScene(Name, _ => Build());

    /// <summary>
    /// Needs no existing objects: it creates its own event system, without which the page gets no
    /// pointer events, and its own canvas.
    /// </summary>
    public static void Build()
    {
        Sprite panel = DemoArt.RoundedPanel(24);
        Sprite dot = DemoArt.Dot(64);

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // Positions and sizes below are in design units, which the scaler fits to the screen; a
        // match of 0.5 weighs width and height equally.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(InputScript.DesignWidth, InputScript.DesignHeight);
        scaler.matchWidthOrHeight = 0.5f;
        canvasGo.AddComponent<GraphicRaycaster>();
        RectTransform root = canvas.rectTransform;

        // Added first so that it lies behind everything else.
        Stretch(Add<Image>(root, "Background", c => c.color = s_sky).rectTransform);
        Label(root, "Title", "Let's play!", 44, s_ink, new Vector2(0f, -80f), new Vector2(500f, 70f));

        BuildButton(root, panel);
        BuildSlider(root, panel, dot);
        BuildList(root, panel);
        BuildStar(root, panel);
        Debug.Log("Demo: page ready");
    }

    private static void BuildButton(RectTransform root, Sprite panel)
    {
        Image face = Panel(root, "TapButton", panel, s_orange);
        Place(face.rectTransform, new Vector2(0f, -190f), new Vector2(300f, 90f));
        var button = face.gameObject.AddComponent<Button>();
        Text label = Label(face.rectTransform, "Label", "Tap me!", 34, Color.white, Vector2.zero, Vector2.zero);
        Stretch(label.rectTransform);
        // Captured by the listener below, so the count lasts as long as the button and starts at 0
        // with each build.
        int taps = 0;
        button.onClick.AddListener(() =>
        {
            taps++;
            label.text = taps == 1 ? "Yay! Again?" : string.Create(CultureInfo.InvariantCulture, $"{taps} taps!");
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Demo: button tapped ({taps})"));
        });
    }

    /// <summary>
    /// The track carries the Slider itself, with the fill and handle in stretched areas beneath it.
    /// </summary>
    private static void BuildSlider(RectTransform root, Sprite panel, Sprite dot)
    {
        Text caption = Label(root, "SliderCaption", "Loud: 50%", 26, s_ink, new Vector2(0f, -290f), new Vector2(400f, 40f));
        Image track = Panel(root, "Slider", panel, new Color(1f, 1f, 1f, 0.9f));
        Place(track.rectTransform, new Vector2(0f, -345f), new Vector2(400f, 32f));
        RectTransform fillAreaRt = Area(track.rectTransform, "Fill Area");
        Stretch(fillAreaRt);
        Image fill = Panel(fillAreaRt, "Fill", panel, s_green);
        // Leaves pointer hits to the track and the handle.
        fill.raycastTarget = false;
        fill.rectTransform.sizeDelta = Vector2.zero;
        RectTransform handleAreaRt = Area(track.rectTransform, "Handle Slide Area");
        Stretch(handleAreaRt);
        Image handle = Add<Image>(handleAreaRt, "Handle", i =>
        {
            i.sprite = dot;
            i.color = s_yellow;
        });
        handle.rectTransform.sizeDelta = new Vector2(60f, 28f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // Set before the listener is added, so the caption does not change here; its initial "50%"
        // has to be kept in step with this value by hand.
        slider.value = 0.5f;
        slider.onValueChanged.AddListener(v => caption.text = string.Create(CultureInfo.InvariantCulture, $"Loud: {v * 100f:0}%"));
        // Must sit on the same object as the Slider, because the reporter looks it up with
        // GetComponent.
        track.gameObject.AddComponent<DemoReporters>();
    }

    /// <summary>
    /// Nests frame, viewport and content: the frame takes the drags, the viewport clips, and the
    /// content holds the items and moves.
    /// </summary>
    private static void BuildList(RectTransform root, Sprite panel)
    {
        Image frame = Panel(root, "List", panel, new Color(1f, 1f, 1f, 0.85f));
        Place(frame.rectTransform, new Vector2(0f, -570f), new Vector2(440f, 320f));
        var scroll = frame.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        RectTransform viewport = Area(frame.rectTransform, "Viewport");
        Stretch(viewport);
        // Insets the viewport by 12 units on each side; this has to follow Stretch, which would
        // reset it.
        viewport.offsetMin = new Vector2(12f, 12f);
        viewport.offsetMax = new Vector2(-12f, -12f);
        viewport.gameObject.AddComponent<RectMask2D>();
        RectTransform content = Area(viewport, "Content");
        GameObject contentGo = content.gameObject;
        // Anchored and pivoted at the top edge, the content spans the viewport's width and grows
        // downwards as items are added.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.zero;
        var column = contentGo.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10f;
        column.childForceExpandHeight = false;
        // Keeps the 70 units of height that each item sets for itself.
        column.childControlHeight = false;
        var fitter = contentGo.AddComponent<ContentSizeFitter>();
        // Sizes the content to its items: 12 of 70 plus 11 gaps of 10 make 950 units, against a
        // viewport of 296, so there is something to scroll.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < s_animals.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own name.
            string animal = s_animals[i];
            // The colours repeat after five, so "Frog" at index 5 gets the same one as "Cat".
            Image item = Panel(content, "Item " + animal, panel, s_pastels[i % s_pastels.Length]);
            item.rectTransform.sizeDelta = new Vector2(0f, 70f);
            Text text = Label(item.rectTransform, "Label", animal, 30, s_ink, Vector2.zero, Vector2.zero);
            Stretch(text.rectTransform);
            item.gameObject.AddComponent<Button>().onClick.AddListener(() => Debug.Log($"Demo: list item '{animal}' tapped"));
        }
        scroll.content = content;
        scroll.viewport = viewport;
        frame.gameObject.AddComponent<DemoReporters>();
    }

    /// <summary>
    /// The star is created after the basket and as its sibling, not its child, so it shows on top
    /// and moves freely over the page.
    /// </summary>
    private static void BuildStar(RectTransform root, Sprite panel)
    {
        Image basket = Panel(root, "Basket", panel, new Color(0.70f, 0.50f, 0.35f, 1f));
        Place(basket.rectTransform, new Vector2(120f, -830f), new Vector2(180f, 120f));
        Text basketLabel = Label(basket.rectTransform, "Label", "Basket", 26, Color.white, Vector2.zero, Vector2.zero);
        Stretch(basketLabel.rectTransform);
        Image star = Add<Image>(root, "Star", i =>
        {
            i.sprite = DemoArt.Star(128);
            i.color = s_yellow;
        });
        Place(star.rectTransform, new Vector2(-140f, -830f), new Vector2(120f, 120f));
        // The drop test needs the basket's rectangle; without it every drop counts as outside.
        star.gameObject.AddComponent<DemoDraggable>().basket = basket.rectTransform;
    }

    /// <summary>
    /// Sliced drawing uses the sprite's borders, so one small texture serves panels of many sizes
    /// without distorting the corners.
    /// </summary>
    private static Image Panel(RectTransform parent, string name, Sprite sprite, Color color) => Add<Image>(parent, name, i =>
    {
        i.sprite = sprite;
        i.type = Image.Type.Sliced;
        i.color = color;
    });

    /// <summary>
    /// Created with a RectTransform from the start, which the cast relies on; passing false to
    /// SetParent keeps the local values rather than the world position.
    /// </summary>
    private static RectTransform Area(RectTransform parent, string name)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Runs setup after the component is attached, so callers can set its properties in one
    /// expression.
    /// </summary>
    private static T Add<T>(RectTransform parent, string name, Action<T> setup)
        where T : Component
    {
        T c = Area(parent, name).gameObject.AddComponent<T>();
        setup(c);
        return c;
    }

    /// <summary>
    /// A zero box means the label is not placed and position is ignored; such callers stretch it
    /// over its parent instead.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box)
    {
        Text t = Add<Text>(parent, name, l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color;
            l.alignment = TextAnchor.MiddleCenter;
            // Lets taps on the words reach the button or panel underneath.
            l.raycastTarget = false;
        });
        if (box != Vector2.zero)
        {
            Place(t.rectTransform, position, box);
        }
        return t;
    }

    // Anchored to the top centre of the parent, at a distance below it.
    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        // Both anchors share one point, so size is absolute, and a y of -80 means 80 units below
        // the parent's top edge.
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    private static void Stretch(RectTransform rt)
    {
        // With the anchors at opposite corners, sizeDelta is the difference from the parent's
        // size, so zero fills it exactly.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
    }
}
