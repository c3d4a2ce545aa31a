/*
 * Checks small interface components one at a time, each added by hand to a rectangle on a
 * TouchHost canvas: buttons, letter spacing, localised labels, a clock and a camera preview. A
 * test builds its component, steps a frame so that it can start, then presses, waits or changes
 * its data source, and reads the outcome from the Image, Text or RawImage on the same object. Time
 * moves on as the test steps the host, so delays are measured in frames of a sixtieth of a second.
 * The letter spacing tests call the mesh code directly instead.
 */
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Platform;

namespace Quorlen.Tests.Colouring;

public sealed class WidgetTests
{
    /// <summary>
    /// The middle of the 540 x 960 screen, used both to place a component and to tap it.
    /// </summary>
    private static readonly Vector2 s_button = new(270f, 480f);

    /// <summary>
    /// Scale and colour are set before the UIButton is added, and a frame runs before returning, so
    /// the button starts with the values the test will compare against.
    /// </summary>
    private static (UIButton Button, Image Image, List<float> Clicks) Button(TouchHost ui, Vector3 scale)
    {
        RectTransform rect = ui.Rect("Button", s_button, new Vector2(160f, 160f));
        rect.localScale = scale;
        Image image = rect.gameObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.6f, 1f, 0.9f);
        UIButton button = rect.gameObject.AddComponent<UIButton>();
        var clicks = new List<float>();
        // Storing the time of each call lets a test both count the answers and measure their
        // delay.
        button.onClick!.AddListener(() => clicks.Add(Time.time));
        ui.Step();
        return (button, image, clicks);
    }

    [Fact]
    public void A_button_tapped_twice_quickly_ends_at_its_own_scale_and_answers_once_per_finished_squash()
    {
        using var ui = new TouchHost();
        // The axes differ, so a button that went back to a scale of one, or to one uniform factor,
        // would fail.
        var scale = new Vector3(2f, 1.5f, 1f);
        (_, _, List<float> clicks) = Button(ui, scale);
        ui.Tap(s_button);
        // Long enough to be in the middle of the squash, so the second tap interrupts it at a
        // scale that is not the button's own. Taking that scale as the one to return to would
        // leave the button deformed.
        ui.Wait(0.15f);
        Assert.NotEqual(scale, ui.Root.Find("Button")!.localScale);
        ui.Tap(s_button);
        ui.Wait(0.3f);
        // About 0.48 s after the first release and 0.3 s after the second, nothing has run: the
        // second tap starts the squash afresh. By 0.7 s after the second, the two taps have given
        // one answer.
        Assert.Empty(clicks);
        ui.Wait(0.4f);
        Assert.Single(clicks);
        Assert.Equal(scale, ui.Root.Find("Button")!.localScale);

        // A tap left alone afterwards must answer as usual, bringing the total to two.
        ui.Tap(s_button);
        ui.Wait(0.7f);
        Assert.Equal(2, clicks.Count);
        Assert.Equal(scale, ui.Root.Find("Button")!.localScale);
    }

    [Fact]
    public void A_press_darkens_the_button_at_once_and_the_release_restores_it()
    {
        using var ui = new TouchHost();
        (_, Image image, _) = Button(ui, Vector3.one);
        Color own = image.color;
        ui.Press(s_button);
        // The press colour replaces the button's own instead of multiplying it, which would give
        // 0.16, 0.48, 0.8. Only the alpha of 0.9 is kept.
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, own.a), image.color);
        ui.Release();
        Assert.Equal(own, image.color);
    }

    [Fact]
    public void Without_the_squash_a_click_flash_runs_the_listeners_a_twentieth_of_a_second_later()
    {
        using var ui = new TouchHost();
        (UIButton button, Image image, List<float> clicks) = Button(ui, Vector3.one);
        button.isPlayAnimation = false;
        button.isColorChangeClick = true;
        // With the press tint off as well as the squash, grey seen after the release can come only
        // from the click flash.
        button.isColorChange = false;
        Color own = image.color;
        ui.Press(s_button);
        ui.Release();
        float clicked = Time.time;
        Assert.Empty(clicks);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, own.a), image.color);
        ui.Wait(0.1f);
        float listened = Assert.Single(clicks);
        // The delay is checked once a frame, so the listener may run up to one frame late: between
        // 0.05 and about 0.067 s, with 0.001 s allowed for float error.
        Assert.InRange(listened - clicked, 0.05f - 0.001f, 0.05f + TouchHost.Frame + 0.001f);
        Assert.Equal(own, image.color);
    }

    [Fact]
    public void A_button_without_listeners_does_nothing_and_one_without_effects_answers_at_once()
    {
        using var ui = new TouchHost();
        (UIButton button, _, List<float> clicks) = Button(ui, Vector3.one);
        button.isPlayAnimation = false;
        ui.Tap(s_button);
        // No wait comes before this check: without effects the listener has already run by the end
        // of the release frame.
        Assert.Single(clicks);
        // A null event must be tolerated by the tap, and the wait after it would let a late answer
        // show up as a second click.
        button.onClick = null;
        ui.Tap(s_button);
        ui.Wait(0.6f);
        Assert.Single(clicks);
    }

    [Fact]
    public void Letter_spacing_moves_each_character_by_its_place_in_its_line()
    {
        using var ui = new TouchHost();
        RectTransform rect = ui.Rect("Label", s_button, new Vector2(400f, 200f));
        Text text = rect.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.alignment = TextAnchor.UpperLeft;
        text.text = "ab\ncd";
        var vh = new VertexHelper();
        Populate(text, vh);
        float[] plain = QuadLefts(vh);
        TextSpacing spacing = rect.gameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 5f;
        // The mesh is built again so that the spacing is added once, to plain positions.
        Populate(text, vh);
        spacing.ModifyMesh(vh);
        float[] spaced = QuadLefts(vh);
        // a, b, the line feed, c, d.
        Assert.Equal(5, plain.Length);
        Assert.Equal(plain[0], spaced[0]);
        // The shift is 5 times the place in the line: a moves by 0 and b by 5, then the count
        // restarts after the line feed, so c moves by 0 and d by 5.
        Assert.Equal(plain[1] + 5f, spaced[1], 3);
        Assert.Equal(plain[3], spaced[3]);
        Assert.Equal(plain[4] + 5f, spaced[4], 3);
    }

    [Fact]
    public void Letter_spacing_without_a_text_says_so()
    {
        using var ui = new TouchHost();
        using var log = new LogCapture();
        RectTransform rect = ui.Rect("Picture", s_button, new Vector2(40f, 40f));
        rect.gameObject.AddComponent<Image>();
        TextSpacing spacing = rect.gameObject.AddComponent<TextSpacing>();
        var vh = new VertexHelper();
        // One vertex keeps the mesh from being empty when the spacing looks for its Text.
        vh.AddVert(Vector3.zero, new Color32(255, 255, 255, 255), Vector2.zero);
        spacing.ModifyMesh(vh);
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("Missing Text component", StringComparison.Ordinal));
    }

    /// <summary>
    /// OnPopulateMesh is not public, so it is called by name through reflection; renaming it breaks
    /// this at run time, not at compile time. Clearing first keeps quads of an earlier call out of
    /// the count.
    /// </summary>
    private static void Populate(Text text, VertexHelper vh)
    {
        vh.Clear();
        typeof(Text).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(text, [vh]);
    }

    /// <summary>
    /// Each character takes four vertices in a row, so five characters are read at vertices 0, 4,
    /// 8, 12 and 16. The x of a quad's first vertex serves as its left edge.
    /// </summary>
    private static float[] QuadLefts(VertexHelper vh)
    {
        var quads = new float[vh.currentVertCount / 4];
        UIVertex v = default;
        for (int q = 0; q < quads.Length; q++)
        {
            vh.PopulateUIVertex(ref v, 4 * q);
            quads[q] = v.position.x;
        }
        return quads;
    }

    /// <summary>
    /// Japanese is here to show that another East Asian language does not count as Chinese.
    /// </summary>
    public static TheoryData<SystemLanguage, bool> Languages => new()
    {
        { SystemLanguage.ChineseSimplified, true },
        { SystemLanguage.ChineseTraditional, true },
        { SystemLanguage.Chinese, true },
        { SystemLanguage.English, false },
        { SystemLanguage.Japanese, false },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Localisation_switches_text_and_picture_only_in_Chinese(SystemLanguage language, bool switches)
    {
        using var ui = new TouchHost(new EngineHostOptions { Language = language });
        RectTransform label = ui.Rect("Label", s_button, new Vector2(200f, 80f));
        Text text = label.gameObject.AddComponent<Text>();
        text.text = "Music";
        // The hyphen marks a line break: the label is expected to show it as a line feed.
        label.gameObject.AddComponent<Localization>().text = "音乐-开关";
        RectTransform picture = ui.Rect("Picture", s_button, new Vector2(10f, 10f));
        Image image = picture.gameObject.AddComponent<Image>();
        // A sprite of unequal sides, unlike the 10 x 10 rectangle, shows that the picture takes
        // the sprite's width and height when it switches.
        var chinese = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), Vector2.zero);
        picture.gameObject.AddComponent<Localization>().sprite = chinese;
        ui.Step();
        Assert.Equal(switches, CommomManager.isChinese());
        Assert.Equal(switches ? "音乐\n开关" : "Music", text.text);
        // The built-in "chineseFont" asks for the machine's CJK face.
        Assert.Equal(switches, text.font is { eastAsian: true, name: "chineseFont" });
        Assert.Equal(switches ? chinese : null, image.sprite);
        Assert.Equal(switches ? new Vector2(64f, 32f) : new Vector2(10f, 10f), picture.sizeDelta);
    }

    [Fact]
    public void The_clock_shows_the_local_hours_and_minutes()
    {
        using var ui = new TouchHost();
        RectTransform rect = ui.Rect("Clock", s_button, new Vector2(200f, 80f));
        Text text = rect.gameObject.AddComponent<Text>();
        TimeUp_WorldTime clock = rect.gameObject.AddComponent<TimeUp_WorldTime>();
        // Replacing the time source makes the result independent of the machine. 7:05:59 checks
        // the leading zeros and that seconds are dropped, not rounded up to 07:06.
        clock.LocalNow = () => new DateTime(2026, 3, 4, 7, 5, 59);
        ui.Step();
        Assert.Equal("07:05", text.text);
        clock.LocalNow = () => new DateTime(2026, 3, 4, 19, 40, 0);
        ui.Step();
        Assert.Equal("19:40", text.text);
    }

    /// <summary>
    /// A change steps to the next index and wraps: with two cameras 1 goes to 0, with three 1 goes
    /// to 2, and a single camera stays at 0.
    /// </summary>
    public static TheoryData<int, int, int> Cameras => new()
    {
        // Cameras, the one shown first, the one after a change.
        { 1, 0, 0 },
        { 2, 1, 0 },
        { 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_camera_preview_shows_the_second_camera_when_there_are_several(int count, int first, int afterChange)
    {
        using var ui = new TouchHost();
        var cameras = new FakeCameras(count);
        // Registered before the preview is added, so that it finds these cameras when it starts.
        ui.Host.Host.SetService<ICameraBackend>(cameras);
        RectTransform rect = ui.Rect("Preview", s_button, new Vector2(300f, 300f));
        RawImage raw = rect.gameObject.AddComponent<RawImage>();
        CameraTest preview = rect.gameObject.AddComponent<CameraTest>();
        ui.Step();
        // The preview opens a camera once permission "102" is granted; the next two frames let it
        // do so.
        PluginManager.Instance.onPermissionGranted("102");
        ui.Step(2);
        Assert.Equal(first, preview.num);
        Assert.Same(preview.picture, raw.texture);
        Assert.Equal(["cam" + first], cameras.Playing);
        preview.ChangeCamera();
        Assert.Equal(afterChange, preview.num);
        // A single entry proves that the earlier camera was stopped before or after the new one
        // started. With one camera, a restart without a stop would list cam0 twice.
        Assert.Equal(["cam" + afterChange], cameras.Playing);
    }

    [Fact]
    public void The_camera_preview_on_a_machine_without_cameras_shows_nothing_and_a_refusal_is_logged()
    {
        using var ui = new TouchHost();
        using var log = new LogCapture();
        RectTransform rect = ui.Rect("Preview", s_button, new Vector2(300f, 300f));
        RawImage raw = rect.gameObject.AddComponent<RawImage>();
        CameraTest preview = rect.gameObject.AddComponent<CameraTest>();
        ui.Step();
        PluginManager.Instance.onPermissionGranted("102");
        ui.Step(2);
        Assert.Null(preview.picture);
        Assert.Null(raw.texture);
        Assert.Empty(WebCamTexture.devices);
        preview.ChangeCamera();
        Assert.Null(preview.picture);

        PluginManager.Instance.onPermissionDenied("7");
        // A refusal under another code must not be reported. This comes before the "102" refusal
        // because the log keeps everything captured so far.
        Assert.DoesNotContain(log.Of(LogType.Error), e => e.Contains("RequestPermissionError", StringComparison.Ordinal));
        PluginManager.Instance.onPermissionDenied("102");
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("RequestPermissionError", StringComparison.Ordinal));
    }

    private sealed class FakeCameras(int count) : ICameraBackend
    {
        public IReadOnlyList<WebCamDevice> Devices { get; } = [.. Enumerable.Range(0, count).Select(i => new WebCamDevice("cam" + i, i == 0))];

        public bool Authorized => true;

        /// <summary>
        /// Names of the cameras running now, in the order they were started; a name started twice
        /// appears twice, and Stop takes out one entry.
        /// </summary>
        public List<string> Playing { get; } = [];

        public bool Start(string deviceName, WebCamTexture target)
        {
            Playing.Add(deviceName);
            return true;
        }

        public void Stop(string deviceName, WebCamTexture target) => Playing.Remove(deviceName);
    }
}
