using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tweening;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// The break that comes when today's play time is up: a sleepy night sky over everything, with a
/// calm tune; nothing under it reacts to the pointer. Its one button (the grown-up in the
/// corner) opens the parent gate; a right answer lets play go on for the day.
/// </summary>
public sealed class BreakScreen : MonoBehaviour
{
    /// <summary>The calm tune of the break, from the built-in resources.</summary>
    public const string Tune = "Break/lullaby";

    public const float TuneVolume = 0.7f;

    /// <summary>Sounded when the child touches the sky: something answers, nothing opens.</summary>
    public const string Chime = "Break/chime";

    /// <summary>The sleeping moon, which wiggles at a touch.</summary>
    public Transform? moon;

    private PlayTimeKeeper? _keeper;
    private string? _tuneId;
    private bool _resumeBackground;
    private GameObject? _ownDispatcher;
    private ParentGatesPage? _gate;

    /// <summary>The gate a grown-up opened over the break, while it is open.</summary>
    public ParentGatesPage? Gate => _gate is { IsDestroyed: false } gate ? gate : null;

    /// <summary>Puts the break over whatever is on show; null (logged) when its template is missing.</summary>
    public static BreakScreen? Open(PlayTimeKeeper keeper)
    {
        if (Popups.Create(PlayTimeKeeper.BreakTemplate) is not { } cover)
        {
            return null;
        }
        BreakScreen screen = cover.GetComponent<BreakScreen>() ?? cover.AddComponent<BreakScreen>();
        screen._keeper = keeper;
        DontDestroyOnLoad(cover);
        // The break's button needs the interface's dispatcher; a scene without one gets it from the break.
        if (EventSystem.current is null && InputDispatcher.Find() is null)
        {
            screen._ownDispatcher = new GameObject(InputDispatcher.ObjectName);
            screen._ownDispatcher.AddComponent<EventSystem>();
            screen._ownDispatcher.transform.SetParent(cover.transform, false);
        }
        InputDispatcher.Unblock();
        Input.pointerForInterfaceOnly = true;
        AudioManager audio = AudioManager.Instance;
        AudioSource background = audio.BgmAudioSource;
        screen._resumeBackground = background.isPlaying;
        background.Pause();
        screen._tuneId = audio.PlayMusic(Tune, TuneVolume, loop: true);
        Debug.Log("PlayTime: today's play time is up; the break is on.");
        return screen;
    }

    /// <summary>A touch anywhere on the sky (or Escape): the moon wiggles and a soft chime sounds.</summary>
    public void OnSkyClick()
    {
        if (moon is not null)
        {
            moon.DOKill();
            moon.localScale = Vector3.one;
            moon.localRotation = Quaternion.identity;
            moon.DOPunchScale(new Vector3(0.08f, 0.08f, 0f), 0.5f, 4, 0.5f).OnComplete(() => moon.GetComponent<IdleMotion>()?.Restart());
        }
        AudioManager.Instance.PlaySoundEffect(Chime, 0.6f);
    }

    /// <summary>The grown-up's button: the parent gate over the break.</summary>
    public void OnGrownUpClick()
    {
        if (Gate is not null)
        {
            return;
        }
        if (Popups.Create(UIManager.ParentGatesTemplate) is not { } popup)
        {
            return;
        }
        if (popup.GetComponent<ParentGatesPage>() is not { } gate)
        {
            Destroy(popup);
            return;
        }
        // The gate stays a screen overlay above the break's (its canvas sorts higher), wherever the scene's camera is.
        DontDestroyOnLoad(popup);
        gate.successAction.Add(() => _keeper?.Dismiss());
        gate.Show();
        _gate = gate;
    }

    /// <summary>Lifts the break: the pointer reaches everything again and the music comes back.</summary>
    public void Close()
    {
        if (IsDestroyed)
        {
            return;
        }
        Input.pointerForInterfaceOnly = false;
        AudioManager audio = AudioManager.Instance;
        if (_tuneId is not null)
        {
            audio.StopMusicByGUID(_tuneId);
        }
        if (_resumeBackground)
        {
            audio.BgmAudioSource.UnPause();
        }
        Debug.Log("PlayTime: the break is over.");
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // However the cover goes, nothing stays locked out.
        Input.pointerForInterfaceOnly = false;
    }
}
