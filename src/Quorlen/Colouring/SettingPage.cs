using System.Collections;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>
/// The grown-ups' page behind the parent gate: music and notification switches, contact, privacy
/// and terms links, rating, and the app's version.
/// </summary>
public sealed class SettingPage : MonoBehaviour
{
    public const string MusicOnText = "on/<color=#000000>off</color>";
    public const string MusicOffText = "<color=#000000>on</color>/off";
    public const string ChineseMusicOnText = "开/<color=#000000>关</color>";
    public const string ChineseMusicOffText = "<color=#000000>开</color>/关";
    public const string NotificationTemplate = "Notification";

    /// <summary>The page rests this far below the screen while hidden.</summary>
    public const float HiddenDistance = 2000f;

    public const float NotchShift = 200f;

    public Text? txtMusicOnOff;
    public Slider? notificationSlider;
    public Text? txtVersionInfo;

    public bool m_isMusicOn = true;
    public bool m_isNotificationOn = true;

    public string m_contactURL = "mailto:support@quorlen.app";
    public string m_privacyPolicyURL = "https://quorlen.app/privacy";
    public string m_termsOfUsURL = "https://quorlen.app/terms";

    public string m_androidContactURL = "mailto:support@quorlen.app?subject=Android";
    public string m_androidPrivacyPolicyURL = "https://quorlen.app/android/privacy";
    public string m_androidTermsOfUsURL = "https://quorlen.app/android/terms";

    protected override void Start()
    {
        m_isMusicOn = AudioManager.Instance.volume > 0f;
        m_isNotificationOn = SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsNotificationOn, true);
        ShowMusicLabel();
        if (m_isNotificationOn)
        {
            m_isNotificationOn = SystemAllowsNotifications();
        }
        notificationSlider?.SetValueWithoutNotify(m_isNotificationOn ? 1f : 0f);
        if (Application.platform == RuntimePlatform.Android)
        {
            m_contactURL = m_androidContactURL;
            m_privacyPolicyURL = m_androidPrivacyPolicyURL;
            m_termsOfUsURL = m_androidTermsOfUsURL;
        }
        transform.localPosition -= new Vector3(0f, HiddenDistance, 0f);
        gameObject.SetActive(false);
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
            txtMusicOnOff.font = CommomManager.ChineseFont();
        }
        txtMusicOnOff.text = chinese
            ? (m_isMusicOn ? ChineseMusicOnText : ChineseMusicOffText)
            : (m_isMusicOn ? MusicOnText : MusicOffText);
    }

    public void OnMusicButtonClick()
    {
        m_isMusicOn = !m_isMusicOn;
        ShowMusicLabel();
        AudioManager audio = AudioManager.Instance;
        audio.volume = m_isMusicOn ? 1f : 0f;
        audio.PlaySoundEffect(UIButton.ClickSound);
    }

    public void OnNotificationButtonClick()
    {
        if (SystemAllowsNotifications())
        {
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
        if (Popups.Create(NotificationTemplate) is not { } popup)
        {
            return;
        }
        Popups.AttachToMainCamera(popup);
        popup.SetActive(true);
        if (popup.transform.childCount > 0)
        {
            Transform panel = popup.transform.GetChild(0);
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
        transform.DOKill();
        InputDispatcher.Block();
        gameObject.SetActive(true);
        transform.DOLocalMoveY(0f, UIManager.SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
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
        m_isNotificationOn = on && SystemAllowsNotifications();
        notificationSlider?.SetValueWithoutNotify(m_isNotificationOn ? 1f : 0f);
    }
}
