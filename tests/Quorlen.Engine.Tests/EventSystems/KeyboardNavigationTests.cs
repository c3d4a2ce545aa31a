using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tests.UI;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.EventSystems;

/// <summary>
/// The keyboard on any screen: arrows move the focus ring between the controls a tap could
/// reach, Enter and Space press the one under the ring, Escape presses the back button.
/// </summary>
public sealed class KeyboardNavigationTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _ui.Dispose();

    // Three buttons in a row at the top, two below, and a card that takes clicks without being a selectable:
    //   A(100,800)  B(270,800)  C(440,800)
    //   D(100,600)              Card(440,600)
    //           E(270,400)
    private Dictionary<string, GameObject> Screen()
    {
        var made = new Dictionary<string, GameObject>();
        foreach ((string name, float x, float y) in new[] { ("A", 100f, 800f), ("B", 270f, 800f), ("C", 440f, 800f), ("D", 100f, 600f), ("E", 270f, 400f) })
        {
            Image image = _ui.Image(name, new Vector2(x, y), new Vector2(120f, 120f));
            Button b = image.gameObject.AddComponent<Button>();
            b.onClick.AddListener(() => _clicks.Add(name));
            made[name] = image.gameObject;
        }
        Image card = _ui.Image("Card", new Vector2(440f, 600f), new Vector2(120f, 120f));
        card.gameObject.AddComponent<ClickRecorder>().Clicked = () => _clicks.Add("Card");
        made["Card"] = card.gameObject;
        _ui.Host.Step();
        return made;
    }

    private void Key(KeyCode key)
    {
        _ui.Feed.SetKey(key, true);
        _ui.Host.Step();
        _ui.Feed.SetKey(key, false);
        _ui.Host.Step();
    }

    private static string? Focused => EventSystem.current!.currentSelectedGameObject?.name;

    private static FocusRing Ring => EventSystem.current!.GetComponentInChildren<FocusRing>()!;

    public static TheoryData<string, KeyCode, string> Moves => new()
    {
        { "A", KeyCode.RightArrow, "B" },
        { "B", KeyCode.RightArrow, "C" },
        { "C", KeyCode.RightArrow, "C" },
        { "A", KeyCode.DownArrow, "D" },
        { "D", KeyCode.RightArrow, "Card" },
        { "C", KeyCode.DownArrow, "Card" },
        { "Card", KeyCode.LeftArrow, "D" },
        { "D", KeyCode.DownArrow, "E" },
        { "E", KeyCode.UpArrow, "B" },
        { "B", KeyCode.LeftArrow, "A" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_moves_the_ring_to_the_nearest_control_in_its_direction(string from, KeyCode key, string to)
    {
        Dictionary<string, GameObject> screen = Screen();
        // The first arrow shows the ring on the first control, top left.
        Key(KeyCode.DownArrow);
        Assert.Equal("A", Focused);
        EventSystem.current!.SetSelectedGameObject(screen[from]);
        Key(key);
        Assert.Equal(to, Focused);
        Assert.True(Ring.visible);
        // The ring stands around the control, a little outside it.
        Rect r = Ring.screenRect;
        Assert.True(r.Contains(new Vector2(screen[to].transform.position.x - 59f, screen[to].transform.position.y - 59f)));
        Assert.True(r.width > 120f && r.width < 160f);
        Assert.Empty(_clicks);
    }

    [Theory]
    [InlineData(KeyCode.Return, "B")]
    [InlineData(KeyCode.Space, "B")]
    [InlineData(KeyCode.KeypadEnter, "B")]
    public void Enter_or_space_presses_the_control_under_the_ring_once_as_a_tap_does(KeyCode key, string expected)
    {
        Dictionary<string, GameObject> screen = Screen();
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Assert.Equal("B", Focused);
        _ui.Feed.SetKey(key, true);
        _ui.Host.Step();
        // Pressed while the key is down, clicked when it comes up.
        Assert.Empty(_clicks);
        _ui.Feed.SetKey(key, false);
        _ui.Host.Step();
        Assert.Equal([expected], _clicks);

        EventSystem.current!.SetSelectedGameObject(screen["Card"]);
        Key(KeyCode.Return);
        Assert.Equal([expected, "Card"], _clicks);
    }

    [Fact]
    public void Controls_a_tap_cannot_reach_are_passed_over_and_the_pointer_hides_the_ring()
    {
        Dictionary<string, GameObject> screen = Screen();
        screen["B"].GetComponent<Button>()!.interactable = false;
        // A panel over C, as a pop-up would lie.
        _ui.Image("Cover", new Vector2(440f, 800f), new Vector2(200f, 200f));
        _ui.Host.Step();
        Key(KeyCode.RightArrow);
        Assert.Equal("A", Focused);
        // Past the switched-off B and the covered C, to the next control that way.
        Key(KeyCode.RightArrow);
        Assert.Equal("Card", Focused);
        Key(KeyCode.LeftArrow);
        Assert.Equal("D", Focused);

        _ui.Tap(new Vector2(10f, 10f));
        Assert.False(Ring.visible);
        Assert.False(((StandaloneInputModule)EventSystem.current!.currentInputModule!).isKeyboardFocusShown);
        // Enter with no ring only shows it again.
        Key(KeyCode.Return);
        Assert.Empty(_clicks);
        Assert.True(Ring.visible);
    }

    [Fact]
    public void Escape_presses_the_newest_back_button_a_tap_could_reach()
    {
        Dictionary<string, GameObject> screen = Screen();
        screen["A"].AddComponent<BackButton>();
        Key(KeyCode.Escape);
        Assert.Equal(["A"], _clicks);

        // A pop-up's close button over the screen goes first; hidden, the screen's again.
        Image close = _ui.Image("Close", new Vector2(270f, 200f), new Vector2(120f, 120f));
        close.gameObject.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("Close"));
        close.gameObject.AddComponent<BackButton>();
        _ui.Host.Step();
        Key(KeyCode.Escape);
        Assert.Equal(["A", "Close"], _clicks);
        close.gameObject.SetActive(false);
        Key(KeyCode.Escape);
        Assert.Equal(["A", "Close", "A"], _clicks);
    }

    [Fact]
    public void A_control_out_of_sight_in_a_scroll_view_is_reached_and_scrolled_into_it()
    {
        Image view = _ui.Image("View", new Vector2(270f, 480f), new Vector2(200f, 300f));
        view.gameObject.AddComponent<RectMask2D>();
        (ScrollRect scroll, RectTransform content) = ScrollColumn.Add(view, 1200f);
        scroll.vertical = true;
        var items = new List<Button>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject("Item" + i, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(content, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(120f, 120f);
            rt.anchoredPosition = new Vector2(0f, -80f - (i * 144f));
            go.AddComponent<Image>();
            int n = i;
            Button b = go.AddComponent<Button>();
            b.onClick.AddListener(() => _clicks.Add("Item" + n));
            items.Add(b);
        }
        _ui.Host.Step();
        Key(KeyCode.DownArrow);
        Assert.Equal("Item0", Focused);
        for (int i = 1; i < 8; i++)
        {
            Key(KeyCode.DownArrow);
            Assert.Equal("Item" + i, Focused);
        }
        // The last item is inside the view now, and a tap there would reach it.
        Rect shown = RectTransformUtility.ScreenRect(view.rectTransform);
        Rect last = RectTransformUtility.ScreenRect((RectTransform)items[7].transform);
        Assert.True(shown.Contains(last.min) && shown.Contains(last.max), $"{last} is not inside {shown}");
        Key(KeyCode.Space);
        Assert.Equal(["Item7"], _clicks);
    }

    private sealed class ClickRecorder : MonoBehaviour, IPointerClickHandler
    {
        public Action? Clicked { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
    }
}
