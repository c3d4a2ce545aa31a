/*
 * Drives the grown-ups' settings page, from reading saved choices to sliding the page in and out.
 * Start loads the state into labels and sliders, then parks the page below the screen and switches
 * it off, so it has to run before the first Show. Each switch handler flips a value, passes it to
 * GrownUpSwitches or the SQLite store, and then updates its control. Show and Hide share one slide
 * on the transform and hold touches blocked while it runs. Regaining focus checks the notification
 * switch against the system's permission again.
 */
using System.Collections;
using Quorlen.Catalogue;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>
/// The grown-ups' page behind the parent gate: music, sound-effect, notification and download
/// switches, the painting scene's stay-inside-the-lines brush, the daily play-time limit, the
/// storage page, contact, privacy and terms links, rating, and the app's version.
/// </summary>
public sealed class SettingPage : MonoBehaviour
{
    /// <summary>
    /// In these four labels the black half is the choice not in force; the half in force keeps the
    /// label's own colour.
    /// </summary>
    public const string MusicOnText = "on/<color=#000000>off</color>";
    public const string MusicOffText = "<color=#000000>on</color>/off";
    public const string ChineseMusicOnText = "开/<color=#000000>关</color>";
    public const string ChineseMusicOffText = "<color=#000000>开</color>/关";
    public const string NotificationTemplate = "Notification";

    /// <summary>The page rests this far below the screen while hidden.</summary>
    public const float HiddenDistance = 2000f;

    /// <summary>
    /// How far Start lowers the "Viewport" child on a screen with a notch, in local units.
    /// </summary>
    public const float NotchShift = 200f;

    public Text? txtMusicOnOff;
    public Slider? notificationSlider;
    public Text? txtVersionInfo;
    public Slider? soundSlider;
    public Slider? downloadSlider;
    public Slider? regionClipSlider;
    public Text? txtPlayLimit;
    public StoragePage? storagePage;

    /// <summary>
    /// What the label shows. Start sets it to false when the volume is zero, even if the music
    /// switch itself is on.
    /// </summary>
    public bool m_isMusicOn = true;
    /// <summary>
    /// The saved choice and the system's permission combined, so it can be false while the store
    /// still says on.
    /// </summary>
    public bool m_isNotificationOn = true;

    public string m_contactURL = "mailto:support@quorlen.app";
    public string m_privacyPolicyURL = "https://quorlen.app/privacy";
    public string m_termsOfUsURL = "https://quorlen.app/terms";

    public string m_androidContactURL = "mailto:support@quorlen.app?subject=Android";
    public string m_androidPrivacyPolicyURL = "https://quorlen.app/android/privacy";
    public string m_androidTermsOfUsURL = "https://quorlen.app/android/terms";

    protected override void Start()
    {
        // With musicOn true and volume 0 the label starts as off, and the first tap then turns the
        // music on.
        m_isMusicOn = AudioManager.Instance.volume > 0f && AudioManager.Instance.musicOn;
        m_isNotificationOn = SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, true);
        ShowMusicLabel();
        // The system is asked only when the saved choice is on. A refusal changes the field and
        // the slider, not the store.
        if (m_isNotificationOn)
        {
            m_isNotificationOn = SystemAllowsNotifications();
        }
        notificationSlider?.SetValueWithoutNotify(m_isNotificationOn ? 1f : 0f);
        ShowGrownUpChoices();
        // The link handlers read one set of fields, so on Android the swap has to happen before a
        // link is tapped.
        if (Application.platform == RuntimePlatform.Android)
        {
            m_contactURL = m_androidContactURL;
            m_privacyPolicyURL = m_androidPrivacyPolicyURL;
            m_termsOfUsURL = m_androidTermsOfUsURL;
        }
        // The shift is relative: a page laid out at y 0 lands at -2000, the height to which Hide
        // returns it.
        transform.localPosition -= new Vector3(0f, HiddenDistance, 0f);
        gameObject.SetActive(false);
        // Start carries on after the page is switched off, so the notch shift still happens, and
        // just once.
        if (PluginManager.Instance.internalSDk.hasNotch && transform.Find("Viewport") is { } viewport)
        {
            viewport.localPosition -= new Vector3(0f, NotchShift, 0f);
        }
    }

    private static bool SystemAllowsNotifications() => PluginManager.Instance.internalSDk.IsSystemNotificationAvailable();

    private void ShowMusicLabel()
    {
        if (txtMusicOnOff is null)
        {
            return;
        }
        bool chinese = CommomManager.isChinese();
        if (chinese)
        {
            // The font is changed for Chinese only; otherwise the label keeps the font it has.
            txtMusicOnOff.font = CommomManager.ChineseFont();
        }
        txtMusicOnOff.text = chinese
            ? (m_isMusicOn ? ChineseMusicOnText : ChineseMusicOffText)
            : (m_isMusicOn ? MusicOnText : MusicOffText);
    }

    /// <summary>Music only: the sound effects have a switch of their own. Both are kept in the store.</summary>
    public void OnMusicButtonClick()
    {
        m_isMusicOn = !m_isMusicOn;
        ShowMusicLabel();
        AudioManager audio = AudioManager.Instance;
        // Music switched on at a volume near zero would stay unheard, so the volume goes to full.
        // Any level from 0.01 up is kept.
        if (m_isMusicOn && audio.volume < 0.01f)
        {
            audio.volume = 1f;
        }
        GrownUpSwitches.SetMusic(m_isMusicOn);
        audio.PlaySoundEffect(UIButton.ClickSound);
    }

    public void OnSoundButtonClick()
    {
        // The new state comes from the audio manager, not from the slider, which may still be
        // moving from an earlier tap.
        bool on = !AudioManager.Instance.effectsOn;
        GrownUpSwitches.SetSound(on);
        soundSlider?.DOValue(on ? 1f : 0f, SwitchSeconds);
        AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
    }

    /// <summary>Off: pictures and games that are not here yet say "not now", and background downloads stop.</summary>
    public void OnDownloadButtonClick()
    {
        bool on = !AppConst.DownloadsAllowed;
        GrownUpSwitches.SetDownloads(on);
        downloadSlider?.DOValue(on ? 1f : 0f, SwitchSeconds);
        AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
    }

    /// <summary>The painting scene's brush that stays inside the region where the stroke began.</summary>
    public void OnRegionClipClick()
    {
        SQLite store = SQLite.Instance;
        // A missing entry counts as on, so the first tap ever stores off. ShowGrownUpChoices has
        // to use the same default, or the slider would disagree with the tap.
        bool on = !store.GetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, true);
        store.SetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, on);
        regionClipSlider?.DOValue(on ? 1f : 0f, SwitchSeconds);
        AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
    }

    /// <summary>The next daily limit: off, 15, 30, 60 minutes, then off again.</summary>
    public void OnPlayLimitClick()
    {
        int next = GrownUpSettings.NextPlayLimit(GrownUpSettings.PlayLimitMinutes);
        if (PlayTimeKeeper.IsInited)
        {
            PlayTimeKeeper.Instance.SetLimit(next);
        }
        else
        {
            // With no keeper running, the limit is written straight to the settings, and the break
            // dismissal is cleared along with it.
            GrownUpSettings.PlayLimitMinutes = next;
            GrownUpSettings.SetBreakDismissed(null);
        }
        // The label reads the limit back from the settings, so this comes after the new value is
        // set.
        ShowPlayLimit();
        AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
    }

    public void OnStorageClick()
    {
        AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
        storagePage?.Show();
    }

    public const float SwitchSeconds = 0.2f;

    /// <summary>The play-time label: "off", or the minutes and what is left of them today.</summary>
    public static string PlayLimitText(int minutes, double playedSeconds)
    {
        // Zero and negative limits both mean no limit.
        if (minutes <= 0)
        {
            return "off";
        }
        // A started minute counts as a whole one. With a limit of 30 and 610 seconds played, 19.83
        // becomes 20, giving "30 min (20 left)"; with 1900 seconds played the result would be
        // negative and is held at 0.
        int left = (int)Math.Max(0, Math.Ceiling(minutes - (playedSeconds / 60.0)));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes} min ({left} left)");
    }

    private void ShowPlayLimit()
    {
        if (txtPlayLimit is not null)
        {
            // Without a running keeper nothing counts as played, so the full limit is shown as
            // left.
            double played = PlayTimeKeeper.IsInited ? PlayTimeKeeper.Instance.PlayedSeconds : 0;
            txtPlayLimit.text = PlayLimitText(GrownUpSettings.PlayLimitMinutes, played);
        }
    }

    private void ShowGrownUpChoices()
    {
        // The sliders are set without notifying, so that showing a saved state does not raise
        // their change events.
        soundSlider?.SetValueWithoutNotify(AudioManager.Instance.effectsOn ? 1f : 0f);
        downloadSlider?.SetValueWithoutNotify(AppConst.DownloadsAllowed ? 1f : 0f);
        regionClipSlider?.SetValueWithoutNotify(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, true) ? 1f : 0f);
        ShowPlayLimit();
    }

    public void OnNotificationButtonClick()
    {
        if (SystemAllowsNotifications())
        {
            // This flips the combined value, which Start and RecheckNotifications keep in line
            // with the store and the system.
            m_isNotificationOn = !m_isNotificationOn;
            SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, m_isNotificationOn);
            InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
            if (m_isNotificationOn)
            {
                sdk.EnableNotification();
            }
            else
            {
                sdk.DisableNotification();
            }
            notificationSlider?.DOValue(m_isNotificationOn ? 1f : 0f, 0.2f);
            return;
        }
        // The system forbids notifications, so the saved choice stays as it is and a pop-up
        // appears instead.
        if (Popups.Create(NotificationTemplate) is not { } popup)
        {
            return;
        }
        Popups.AttachToMainCamera(popup);
        popup.SetActive(true);
        if (popup.transform.childCount > 0)
        {
            Transform panel = popup.transform.GetChild(0);
            // The panel starts SlideDistance lower and rises to local y 0.
            panel.localPosition -= new Vector3(0f, UIManager.SlideDistance, 0f);
            panel.DOLocalMoveY(0f, UIManager.SlideSeconds);
        }
    }

    public void OnContactUsClick() => PluginManager.Instance.internalSDk.openUrlInApp(m_contactURL);

    public void OnPrivacyPolicyClick() => PluginManager.Instance.internalSDk.openUrlInApp(m_privacyPolicyURL);

    public void OnTermOfUsClick() => PluginManager.Instance.internalSDk.openUrlInApp(m_termsOfUsURL);

    public void OnRateUsClick() => PluginManager.Instance.RateUs();

    /// <summary>Slides the page in with touches blocked (they come back even when the slide is cut short); then shows the version.</summary>
    public void Show()
    {
        if (PlayTimeKeeper.IsInited)
        {
            PlayTimeKeeper.Instance.GrownUpPageOpened(this);
        }
        ShowGrownUpChoices();
        // Killing comes before blocking: the old slide's OnKill unblocks touches and could
        // otherwise undo the new block. It also keeps an interrupted Hide from reaching the step
        // that switches the page off.
        transform.DOKill();
        InputDispatcher.Block();
        gameObject.SetActive(true);
        transform.DOLocalMoveY(0f, UIManager.SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                // Runs only when the slide reaches its end; one cut short leaves the label as it
                // was.
                if (txtVersionInfo is not null)
                {
                    txtVersionInfo.text = "v" + Application.version;
                }
            })
            .OnKill(InputDispatcher.Unblock);
    }

    /// <summary>Slides the page away with touches blocked, then switches it off.</summary>
    public void Hide()
    {
        transform.DOKill();
        InputDispatcher.Block();
        transform.DOLocalMoveY(-HiddenDistance, UIManager.SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() => gameObject.SetActive(false))
            .OnKill(InputDispatcher.Unblock);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // A coroutine needs an active object, so a hidden page skips the check.
        if (hasFocus && isActiveAndEnabled)
        {
            StartCoroutine(RecheckNotifications());
        }
    }

    // The user may have switched the app's notifications off in the system settings meanwhile.
    private IEnumerator RecheckNotifications()
    {
        yield return new WaitForEndOfFrame();
        bool on = SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, true);
        // The store is left alone, so a saved "on" shows again once the system allows
        // notifications.
        m_isNotificationOn = on && SystemAllowsNotifications();
        notificationSlider?.SetValueWithoutNotify(m_isNotificationOn ? 1f : 0f);
    }
}
