using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;
using Quorlen.Scripting;
using Quorlen.Tests.Scripting;

namespace Quorlen.Tests.Colouring;

/// <summary>The home carousel: layout, moves and wrapping, tilt and fade, centring and what the scripts hear.</summary>
public sealed class CustomSliderTests : IDisposable
{
    // Records every Play2 the carousel sends, on a fresh instance each time.
    private const string Controller = """
        local C = class("MainPageUIController")
        heard = {}
        instances = {}
        function C:Play2(i) heard[#heard + 1] = i; instances[self] = true end
        return C
        """;

    private readonly TestHost _host = new();

    public void Dispose()
    {
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _host.Dispose();
    }

    /// <summary>
    /// A carousel of <paramref name="cards"/> cards, by default 300 wide with gaps of 140 as on the
    /// home screen (a step of 440), shown at half size so the neighbours of the middle card are on
    /// screen. With steps under 300 the wrap bounds lie inside the end cards, so every move wraps
    /// one of them: the five-card example of 200 and 40 is used only where that is what it shows.
    /// </summary>
    private CustomSlider Build(int cards = 5, int count = 5, float speed = 10f, float width = 300f, float gap = 140f)
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var row = new GameObject("Carousel", typeof(RectTransform));
        row.transform.SetParent(canvasGo.transform, false);
        ((RectTransform)row.transform).sizeDelta = new Vector2(2400, 400);
        row.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        row.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        CreateItems items = row.AddComponent<CreateItems>();
        items.ItemSize = new Vector2(width, 200);
        items.Interval = gap;
        items.ItemCount = count;
        items.Parent = row.transform;
        row.AddComponent<ItemControl>().Speed = speed;
        for (int i = 0; i < cards; i++)
        {
            var card = new GameObject("Card" + i, typeof(RectTransform));
            card.transform.SetParent(row.transform, false);
            card.transform.localPosition = new Vector3(0, 12, 5);
            ((RectTransform)card.transform).sizeDelta = new Vector2(width, 200);
            card.AddComponent<Image>();
            var titleParent = new GameObject("titleParent", typeof(RectTransform));
            titleParent.transform.SetParent(card.transform, false);
            var title = new GameObject("title", typeof(RectTransform));
            title.transform.SetParent(titleParent.transform, false);
            title.AddComponent<Image>().raycastTarget = false;
        }
        CustomSlider slider = row.AddComponent<CustomSlider>();
        _host.Step();
        return slider;
    }

    private static float[] Xs(CustomSlider s) => [.. Enumerable.Range(0, s.transform.childCount).Select(i => s.transform.GetChild(i).localPosition.x)];

    private static Transform Card(CustomSlider s, int i) => s.transform.GetChild(i);

    private static void StartScripts(string controller = Controller)
    {
        ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string>
        {
            ["Comm/Main"] = "",
            ["MainApp/UI/MainPageUIController"] = controller,
        });
        _ = LuaManager.Instance;
    }

    private static long[] Heard() =>
        LuaManager.Instance.lua!.GetGlobal("heard") is ScriptTable t ? [.. Enumerable.Range(1, t.Length).Select(i => (long)t[i]!)] : [];

    [Fact]
    public void The_five_card_example_is_laid_out_around_the_centre_with_its_wrap_bounds()
    {
        CustomSlider s = Build(width: 200, gap: 40);
        Assert.Equal([-480f, -240f, 0f, 240f, 480f], Xs(s));
        Assert.Equal(-420f, s.items!.LeftBounds);
        Assert.Equal(420f, s.items.RightBounds);
        // y and z are kept.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(new Vector2(12, 5), new Vector2(Card(s, i).localPosition.y, Card(s, i).localPosition.z)));
        Assert.Equal([0, 1, 2, 3, 4], s.items.ListItem.Select(c => c._index));
        Assert.All(s.items.ListItem, c => Assert.Same(s, c._slider));
    }

    [Fact]
    public void An_even_count_is_rounded_up_to_the_next_odd_one()
    {
        CustomSlider s = Build(count: 4);
        Assert.Equal(5, s.items!.ItemCount);
        Assert.Equal(5, s.items.ListItem.Count);
    }

    [Fact]
    public void Too_few_cards_are_reported_and_leave_the_carousel_still()
    {
        using var log = new LogCapture();
        CustomSlider s = Build(cards: 3, count: 5);
        Assert.Empty(s.items!.ListItem);
        Assert.Contains(log.Of(LogType.Error), l => l.Contains("3 cards for a row of 5", StringComparison.Ordinal));
        s.control!.Slide(-100);
        s.ClickPagePlus();
        _host.RunFrames(12);
    }

    public static TheoryData<float, float, float, float[]> Moves => new()
    {
        // The five-card example, 100 to the left: the card at -580 passes the left bound (-420)
        // and goes one step after 380.
        { 200f, 40f, -100f, [620f, -340f, -100f, 140f, 380f] },
        // Its bounds lie inside its end cards, so even a small move wraps the left one.
        { 200f, 40f, -50f, [670f, -290f, -50f, 190f, 430f] },
        // 100 to the right: the card at 580 passes the right bound and goes one step before -380.
        { 200f, 40f, 100f, [-380f, -140f, 100f, 340f, -620f] },
        // The home's step of 440: bounds at -1020 and 1020.
        { 300f, 140f, -100f, [-980f, -540f, -100f, 340f, 780f] },
        { 300f, 140f, -150f, [1170f, -590f, -150f, 290f, 730f] },
        { 300f, 140f, 150f, [-730f, -290f, 150f, 590f, -1170f] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_shifts_every_card_and_wraps_those_past_a_bound(float width, float gap, float dx, float[] xs)
    {
        CustomSlider s = Build(width: width, gap: gap);
        s.control!.Slide(dx);
        Assert.Equal(xs, Xs(s));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0f, Card(s, i).localPosition.z));
        Assert.Equal(12f, Card(s, 0).localPosition.y);
    }

    public static TheoryData<float, float, float> Tilts => new()
    {
        { 0f, 0f, 1f },
        { 280f, 15f, 0.5f },
        { -280f, -15f, 0.5f },
        { 560f, 30f, 0f },
        { -560f, -30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Cards_tilt_and_fade_with_their_distance_from_the_centre(float x, float degrees, float alpha)
    {
        CustomSlider s = Build();
        // Move the centre card (child 2, at 0) to x.
        s.control!.Slide(x);
        Transform card = s.items!.ListItem.First(c => c.transform.GetSiblingIndex() == 2).transform;
        Assert.Equal(x, card.localPosition.x, 3);
        Quaternion expected = Quaternion.Euler(0, 0, degrees);
        Assert.True(Quaternion.Angle(expected, card.Find("titleParent")!.localRotation) < 0.01f);
        Color c = card.Find("titleParent/title")!.GetComponent<Image>()!.color;
        Assert.Equal(new Color(1f, 1f, 1f, alpha), c);
    }

    [Fact]
    public void A_card_out_of_the_window_keeps_its_tilt_and_fade()
    {
        CustomSlider s = Build();
        Transform far = Card(s, 4);
        Image title = far.Find("titleParent/title")!.GetComponent<Image>()!;
        title.color = new Color(1, 0, 0, 1);
        s.control!.Slide(100);
        Assert.Equal(new Color(1, 0, 0, 1), title.color);
    }

    [Fact]
    public void Centring_glides_for_speed_frames_and_ends_with_the_card_in_the_middle()
    {
        CustomSlider s = Build(speed: 10);
        s.GoCenter(4);
        Assert.True(s.control!.isGliding);
        _host.RunFrames(9);
        Assert.True(s.control.isGliding);
        Assert.Equal(0f, Card(s, 3).localPosition.x, 2);
        _host.RunFrames(2);
        Assert.False(s.control.isGliding);
        Assert.Equal(0f, Card(s, 3).localPosition.x, 2);
        Assert.Equal([-440f, 0f], [Card(s, 2).localPosition.x, Card(s, 3).localPosition.x], new ToleranceComparer(0.01f));
    }

    [Fact]
    public void A_new_glide_stops_the_one_running()
    {
        CustomSlider s = Build(speed: 10);
        s.GoCenter(4);
        _host.RunFrames(3);
        s.GoCenter(3);
        _host.RunFrames(12);
        Assert.Equal(0f, Card(s, 2).localPosition.x, 2);
    }

    [Fact]
    public void The_scripts_hear_Play2_once_each_time_a_different_card_reaches_the_middle()
    {
        StartScripts();
        CustomSlider s = Build();
        s.control!.Slide(0);
        s.control.Slide(-50);
        s.control.Slide(-300);
        s.control.Slide(-20);
        s.control.Slide(350);
        Assert.Equal([3, 4, 3], Heard());
        var instances = (ScriptTable)LuaManager.Instance.lua!.GetGlobal("instances")!;
        Assert.Equal(3, instances.Pairs().Count);
    }

    [Fact]
    public void ClickPageMinus_at_the_first_child_centres_child_four_and_ClickPagePlus_the_right_most_card_of_the_window()
    {
        StartScripts();
        CustomSlider s = Build();
        s.control!.Slide(0);
        Assert.Equal(3, s.control._nowIndex);
        s.control._nowIndex = 0;
        s.ClickPageMinus();
        _host.RunFrames(12);
        Assert.Equal(0f, Card(s, 4).localPosition.x, 2);
        // Card 3 passes through the middle on the way.
        Assert.Equal([3, 4, 5], Heard());
        s.ClickPagePlus();
        _host.RunFrames(12);
        Assert.Equal(0f, Card(s, s.control._nowIndex2).localPosition.x, 2);
    }

    public static TheoryData<float, int> DragEnds => new()
    {
        // The last movement to the right goes back one card; to the left, on (the right-most
        // card of the window).
        { 120f, 1 },
        // Not far enough for the next card to leave the window: back to the one it was.
        { 60f, 2 },
        { -60f, 3 },
        { -120f, 3 },
    };

    [Theory]
    [MemberData(nameof(DragEnds))]
    public void A_drag_moves_the_row_with_the_finger_and_its_end_centres_a_card(float dx, int centred)
    {
        CustomSlider s = Build();
        var from = new Vector2(270, 480);
        _host.Press(from);
        for (int i = 1; i <= 4; i++)
        {
            _host.MoveTo(from + new Vector2(dx * i / 4f, 0));
        }
        // The press moves past the drag threshold before the row follows; then it follows in its
        // own units (the row is shown at half size).
        Assert.Equal(dx * 3f / 4f * 2f, Card(s, 2).localPosition.x, 1f);
        _host.Release();
        _host.RunFrames(12);
        Assert.Equal(0f, Card(s, centred).localPosition.x, 1);
    }

    [Fact]
    public void A_tap_on_a_card_centres_it()
    {
        CustomSlider s = Build();
        // Card 3 sits 440 right of the middle, 220 on screen.
        _host.Tap(new Vector2(270 + 220, 480));
        _host.RunFrames(12);
        Assert.Equal(0f, Card(s, 3).localPosition.x, 2);
    }

    public static TheoryData<string> MissingPieces => new()
    {
        "return nil",
        "return {}",
        "return { New = function() return nil end }",
        "return { New = function() return {} end }",
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void A_missing_module_New_or_Play2_is_skipped_without_a_word(string controller)
    {
        using var log = new LogCapture();
        StartScripts(controller);
        CustomSlider s = Build();
        s.control!.Slide(-240);
        s.control.Slide(-240);
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void Without_scripts_nobody_is_told_and_nothing_fails()
    {
        using var log = new LogCapture();
        CustomSlider s = Build();
        s.control!.Slide(-240);
        Assert.Empty(log.Of(LogType.Exception));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}
