/*
 * Exercises the parental gate and the settings page behind it on the simulated clock.
 * OnParentGatesClick brings in the gate; the answer button named after m_result closes it and
 * slides in the settings page, while a wrong answer only shakes it. InputDispatcher stays shut
 * during these movements, so the tests wait for them to end before tapping. The page's switches
 * write to the store and change the running audio, downloads or notifications, and the tests
 * compare both sides. Where the system's answer matters, a recording platform takes its place
 * before the book opens.
 */
using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Media;
using Quorlen.Platform;
using Quorlen.Tests.Platform;

namespace Quorlen.Tests.Colouring;

public sealed class SettingsTests
{
    /// <summary>
    /// A button's name is the number it offers, so comparing it with m_result finds the right one;
    /// with right false the first of the wrong ones is returned.
    /// </summary>
    private static GameObject AnswerButton(ParentGatesPage gate, bool right) =>
        gate.answerButtons.First(b => (b.name == gate.m_result.ToString(CultureInfo.InvariantCulture)) == right);

    /// <summary>
    /// The 0.7 second wait outlasts the gate's entrance, during which touches are blocked; a tap
    /// made sooner would be lost.
    /// </summary>
    private static ParentGatesPage OpenGate(BookHost book, UIManager ui)
    {
        ui.OnParentGatesClick();
        book.Wait(0.7f);
        return Assert.Single(EngineObject.FindObjectsOfType<ParentGatesPage>());
    }

    [Fact]
    public void A_wrong_answer_shakes_the_gate_and_keeps_it_open_then_the_right_one_shows_the_settings_with_the_version()
    {
        using var book = new BookHost(version: "2.4.1");
        UIManager ui = book.Open();
        ParentGatesPage gate = OpenGate(book, ui);
        Assert.Equal(3, gate.answerButtons.Count(b => int.TryParse(b.name, out _)));
        Assert.Contains(gate.answerButtons, b => b.name == gate.m_result.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(gate.m_data!.number1.ToString(CultureInfo.InvariantCulture), gate.txtNumber1!.text);
        // Kept to show later that a wrong answer leaves the same question standing instead of
        // drawing a new one.
        int question = gate.m_data.number1;

        book.Tap(AnswerButton(gate, right: false));
        // The handler runs after the BookHost.Answer delay, so 0.1 seconds more lands in the
        // middle of the shake, when the scale is off one. Half a second later it has settled.
        book.Wait(BookHost.Answer + 0.1f);
        Assert.Contains("failed~~", book.Log.Of(LogType.Log));
        Assert.NotEqual(Vector3.one, gate.content!.localScale);
        book.Wait(0.5f);
        Assert.Equal(Vector3.one, gate.content.localScale);
        Assert.True(gate);
        Assert.Equal(question, gate.m_data.number1);

        book.Tap(AnswerButton(gate, right: true));
        book.Wait(BookHost.Answer + 0.6f);
        Assert.Contains("success~~", book.Log.Of(LogType.Log));
        // An engine object converts to false once destroyed although the C# reference is not null,
        // so this says the gate is gone.
        Assert.False(gate);
        book.Wait(0.6f);
        Assert.True(ui.settingPage!.gameObject.activeSelf);
        Assert.Equal(0f, ui.settingPage.transform.localPosition.y, 1);
        Assert.Equal("v2.4.1", ui.settingPage.txtVersionInfo!.text);
        // Touches must be back once the page is in, or nothing on it could be pressed.
        Assert.True(InputDispatcher.IsOpen);

        ui.settingPage.Hide();
        book.Wait(0.6f);
        Assert.False(ui.settingPage.gameObject.activeSelf);
        Assert.True(InputDispatcher.IsOpen);
    }

    [Fact]
    public void Closing_the_gate_runs_its_failure_listeners_and_leaves_the_settings_shut()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ParentGatesPage gate = OpenGate(book, ui);
        bool failed = false;
        // The listener has to be added before the close, which runs it.
        gate.failedAction.Add(() => failed = true);
        // Lands at (88, 88), on the gate's close button, and so takes the route of a real touch
        // instead of calling OnClose.
        book.Tap(28 + 60, 28 + 60);
        book.Wait(BookHost.Answer + 0.6f);
        Assert.True(failed);
        Assert.False(gate);
        Assert.False(ui.settingPage!.gameObject.activeSelf);
        Assert.True(InputDispatcher.IsOpen);
    }

    [Fact]
    public void Answers_still_on_their_way_after_the_right_one_do_not_keep_the_gate_open()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ParentGatesPage gate = OpenGate(book, ui);
        gate.OnAnswerClick(AnswerButton(gate, right: true));
        // All three calls come in the same frame. The first one decides: the later wrong answer
        // logs no failure, and the close does not stop the settings from appearing.
        gate.OnAnswerClick(AnswerButton(gate, right: false));
        gate.OnClose();
        book.Wait(1.2f);
        Assert.False(gate);
        Assert.True(ui.settingPage!.gameObject.activeSelf);
        Assert.True(InputDispatcher.IsOpen);
        Assert.DoesNotContain("failed~~", book.Log.Of(LogType.Log));
    }

    [Fact]
    public void After_the_right_answer_touches_stay_blocked_until_the_settings_page_is_in()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ParentGatesPage gate = OpenGate(book, ui);
        gate.OnAnswerClick(AnswerButton(gate, right: true));
        var open = new List<bool>();
        // The gate goes in half a second and the page slides in in another: 60 frames.
        for (int frame = 0; frame < 55; frame++)
        {
            book.Step();
            open.Add(InputDispatcher.IsOpen);
        }
        Assert.DoesNotContain(true, open);
        book.Wait(0.2f);
        Assert.True(InputDispatcher.IsOpen);
        Assert.Equal(0f, ui.settingPage!.transform.localPosition.y, 1);
    }

    [Fact]
    public void Touches_are_blocked_while_the_gate_comes_in_and_come_back_after()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ui.OnParentGatesClick();
        // At 0.2 seconds the gate is still moving in; at 0.7 it has arrived.
        book.Wait(0.2f);
        Assert.False(InputDispatcher.IsOpen);
        book.Wait(0.5f);
        Assert.True(InputDispatcher.IsOpen);
    }

    /// <summary>
    /// Traditional and simplified Chinese share the Chinese labels and font, while English and
    /// German both get the English text.
    /// </summary>
    public static TheoryData<SystemLanguage, bool, string, bool> Labels => new()
    {
        { SystemLanguage.ChineseTraditional, true, SettingPage.ChineseMusicOnText, true },
        { SystemLanguage.ChineseSimplified, false, SettingPage.ChineseMusicOffText, true },
        { SystemLanguage.English, true, SettingPage.MusicOnText, false },
        { SystemLanguage.German, false, SettingPage.MusicOffText, false },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_music_label_reads_in_the_language_and_state(SystemLanguage language, bool musicOn, string label, bool chineseFont)
    {
        using var book = new BookHost(language);
        // Set before the book opens, because the page works out its music state from the volume: 0
        // reads as off.
        AudioManager.Instance.volume = musicOn ? 1f : 0f;
        UIManager ui = book.Open();
        Assert.Equal(musicOn, ui.settingPage!.m_isMusicOn);
        Assert.Equal(label, ui.settingPage.txtMusicOnOff!.text);
        // The pattern is also false for a missing font, so the other languages only need a font
        // that is not the Chinese one.
        Assert.Equal(chineseFont, ui.settingPage.txtMusicOnOff.font is { name: CommomManager.ChineseFontName, eastAsian: true });
    }

    [Fact]
    public void Music_and_sound_effects_have_switches_of_their_own_kept_in_the_store()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        SettingPage page = ui.settingPage!;
        AudioManager audio = AudioManager.Instance;
        page.OnMusicButtonClick();
        // Switching the music off leaves the effects on: the two flags are independent.
        Assert.Equal((false, false, true, SettingPage.MusicOffText), (page.m_isMusicOn, audio.musicOn, audio.effectsOn, page.txtMusicOnOff!.text));
        Assert.True(audio.BgmAudioSource.mute);
        Assert.False(GrownUpSettings.MusicOn);
        page.OnSoundButtonClick();
        // The slider glides to its new value, so it is read only after a short wait.
        book.Wait(0.3f);
        Assert.Equal((false, 0f), (audio.effectsOn, page.soundSlider!.value));
        Assert.False(GrownUpSettings.SoundOn);

        // A new start takes both up from the store.
        audio.musicOn = true;
        audio.effectsOn = true;
        // Both flags were just forced on while the store still says off, so only the stored values
        // can turn them off again.
        GrownUpSwitches.ApplyStored();
        Assert.Equal((false, false), (audio.musicOn, audio.effectsOn));

        page.OnMusicButtonClick();
        page.OnSoundButtonClick();
        book.Wait(0.3f);
        Assert.Equal((true, true, true, 1f), (page.m_isMusicOn, audio.musicOn, audio.effectsOn, page.soundSlider.value));
        Assert.Equal(SettingPage.MusicOnText, page.txtMusicOnOff.text);
        Assert.False(audio.BgmAudioSource.mute);
    }

    [Fact]
    public void The_settings_page_switches_downloads_and_the_stay_inside_brush()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        SettingPage page = ui.settingPage!;
        page.OnDownloadButtonClick();
        page.OnRegionClipClick();
        book.Wait(0.3f);
        Assert.False(Quorlen.Configuration.AppConst.DownloadsAllowed);
        Assert.False(GrownUpSettings.DownloadOn);
        // The default passed is the opposite of what is expected, so a value missing from the
        // store would fail the test. The check after switching back on does the same with false.
        Assert.False(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, true));
        Assert.Equal((0f, 0f), (page.downloadSlider!.value, page.regionClipSlider!.value));
        page.OnDownloadButtonClick();
        page.OnRegionClipClick();
        book.Wait(0.3f);
        Assert.True(Quorlen.Configuration.AppConst.DownloadsAllowed);
        Assert.True(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, false));
    }

    [Fact]
    public void Every_control_of_the_grown_up_pages_is_at_least_120_design_pixels()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        foreach (Transform page in new[] { ui.settingPage!.transform, ui.settingPage.storagePage!.transform })
        {
            // The true argument includes inactive objects, which matters because the pages are not
            // shown here.
            foreach (UIButton control in page.GetComponentsInChildren<UIButton>(true))
            {
                Vector2 size = ((RectTransform)control.transform).rect.size;
                Assert.True(size.x >= 120 && size.y >= 120, control.name + " is " + size);
            }
        }
    }

    /// <summary>
    /// The switch starts at 1 only if the system allows it and the store holds true or nothing; a
    /// refusal on either side gives 0.
    /// </summary>
    public static TheoryData<bool, bool?, float> Notifications => new()
    {
        // The system allows notifications, what the store holds (null: nothing yet), the switch.
        { true, null, 1f },
        { false, null, 0f },
        { true, false, 0f },
        { false, false, 0f },
        { true, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void The_notification_switch_starts_on_only_when_the_system_allows_and_the_store_does_not_say_off(bool system, bool? stored, float slider)
    {
        using var book = new BookHost();
        var native = new RecordingPlatform(isDevice: true);
        native.Answer(NativeNames.IsSystemNotificationAvailable, _ => system);
        // The platform must be in place before Open, since the switch takes its starting position
        // from the system's answer.
        NativeBridge.Use(book.Host.Host, native);
        // A null stored value writes nothing, which leaves the store without an entry rather than
        // with false.
        if (stored is { } value)
        {
            SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, value);
        }
        UIManager ui = book.Open();
        Assert.Equal(slider, ui.settingPage!.notificationSlider!.value);
    }

    [Fact]
    public void Notifications_switched_off_in_the_system_show_as_off_on_return_and_the_switch_explains_instead()
    {
        using var book = new BookHost();
        bool system = true;
        var native = new RecordingPlatform(isDevice: true);
        // The lambda reads the variable at each call, so changing it further down changes the
        // system's answer while the book is running.
        native.Answer(NativeNames.IsSystemNotificationAvailable, _ => system);
        NativeBridge.Use(book.Host.Host, native);
        UIManager ui = book.Open();
        SettingPage page = ui.settingPage!;
        page.Show();
        book.Wait(0.6f);
        page.OnNotificationButtonClick();
        book.Wait(0.3f);
        Assert.Equal((false, 0f), (page.m_isNotificationOn, page.notificationSlider!.value));
        Assert.False(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, true));
        // Recorded calls carry a prefix before the dot, so only the ending is compared.
        Assert.Contains(native.Calls, c => c.EndsWith("." + NativeNames.DisableNotification + "()", StringComparison.Ordinal));
        page.OnNotificationButtonClick();
        book.Wait(0.3f);
        Assert.Equal(1f, page.notificationSlider.value);

        system = false;
        // Leaving and regaining focus imitates a visit to the system settings; the page asks the
        // system again on return.
        book.Host.Host.SetFocus(false);
        book.Step();
        book.Host.Host.SetFocus(true);
        book.Step(2);
        Assert.Equal(0f, page.notificationSlider.value);

        page.OnNotificationButtonClick();
        Assert.NotNull(GameObject.Find(SettingPage.NotificationTemplate));
        // The tap only brings up the explanation. The stored choice remains on, although the
        // slider shows off because of the system.
        Assert.True(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, false));
    }

    [Fact]
    public void The_links_open_inside_the_app_and_rating_goes_to_the_store()
    {
        using var book = new BookHost();
        var native = new RecordingPlatform(isDevice: true);
        NativeBridge.Use(book.Host.Host, native);
        UIManager ui = book.Open();
        SettingPage page = ui.settingPage!;
        page.OnContactUsClick();
        page.OnPrivacyPolicyClick();
        page.OnTermOfUsClick();
        page.OnRateUsClick();
        string[] opened = [.. native.CallsOf(NativeNames.OpenUrlInApp).Select(a => (string)a[0]!)];
        // Addresses are compared in click order, so swapped links would be caught too. Rating does
        // not appear here because it goes through a native call of its own.
        Assert.Equal([page.m_contactURL, page.m_privacyPolicyURL, page.m_termsOfUsURL], opened);
        Assert.Single(native.CallsOf(NativeNames.RateUs));
    }

    [Fact]
    public void An_empty_question_file_still_gives_the_gate_a_sum()
    {
        using var book = new BookHost();
        // Only the header line is left, so there is no question to draw. The file is replaced
        // before the book opens.
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "Parents.csv"), "number1,number2,answer1,answer2,answer3,result\n");
        UIManager ui = book.Open();
        ParentGatesPage gate = OpenGate(book, ui);
        Assert.Equal(gate.m_data!.number1 + gate.m_data.number2, gate.m_result);
        // Exactly one button may carry the sum, so a made-up question still has a single right
        // answer.
        Assert.Single(gate.answerButtons, b => b.name == gate.m_result.ToString(CultureInfo.InvariantCulture));
    }
}
