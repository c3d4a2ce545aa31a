using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// Counts today's play and keeps it in the store; once the grown-ups' daily limit is reached it
/// covers whatever is on show with the break screen, which only a grown-up can lift (through the
/// parent gate), for the rest of that day. A new local day starts from nothing. The count waits
/// while a grown-up page is open and while the break is on.
/// </summary>
public sealed class PlayTimeKeeper : MonoBehaviour
{
    public const string ObjectName = "[PlayTimeKeeper]";
    public const string BreakTemplate = "Prefabs/BreakTime";

    /// <summary>Play is written to the store this often (and when the app pauses or quits).</summary>
    public const float SaveEverySeconds = 5f;

    /// <summary>A longer frame (a sleeping machine, a debugger) counts as this much play.</summary>
    public const float LongestFrameSeconds = 1f;

    private string _day = "";
    private double _seconds;
    private float _unsaved;
    private int _limitMinutes;
    private bool _dismissed;
    private readonly List<MonoBehaviour> _grownUpPages = [];
    private BreakScreen? _break;

    public static PlayTimeKeeper Instance => Managers.Instance<PlayTimeKeeper>(ObjectName);

    public static bool IsInited => Managers.IsInited<PlayTimeKeeper>();

    /// <summary>The local time of day; by default the host's clock (simulated in tests) in local time.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTimeOffset.FromUnixTimeMilliseconds(MarkTime.NowMilliseconds).LocalDateTime;

    /// <summary>Seconds played today.</summary>
    public double PlayedSeconds => _seconds;

    /// <summary>The local day counted, as the store writes it.</summary>
    public string Day => _day;

    public bool IsOnBreak => _break is { IsDestroyed: false };

    public BreakScreen? BreakScreen => IsOnBreak ? _break : null;

    protected override void Awake()
    {
        if (Managers.Claim(this, ObjectName))
        {
            Reload();
        }
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            Save();
        }
    }

    /// <summary>Reads the day, today's play, the limit and the grown-ups' say again (after the settings page changed them).</summary>
    public void Reload()
    {
        _day = GrownUpSettings.DayText(LocalNow().Date);
        _seconds = GrownUpSettings.PlayedSeconds(_day);
        _limitMinutes = GrownUpSettings.PlayLimitMinutes;
        _dismissed = GrownUpSettings.BreakDismissed(_day);
        _unsaved = 0f;
    }

    /// <summary>A grown-up page opens (the settings, the storage page): no break comes over it while it shows.</summary>
    public void GrownUpPageOpened(MonoBehaviour page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!_grownUpPages.Contains(page))
        {
            _grownUpPages.Add(page);
        }
    }

    // A page counts while it shows, however it went (hidden, or its scene left).
    private bool GrownUpPresent
    {
        get
        {
            _grownUpPages.RemoveAll(p => p.IsDestroyed || !p.gameObject.activeInHierarchy);
            return _grownUpPages.Count > 0;
        }
    }

    /// <summary>A new limit from the settings page: a grown-up's fresh choice replaces today's earlier "play on".</summary>
    public void SetLimit(int minutes)
    {
        GrownUpSettings.PlayLimitMinutes = minutes;
        GrownUpSettings.SetBreakDismissed(null);
        _limitMinutes = GrownUpSettings.PlayLimitMinutes;
        _dismissed = false;
    }

    /// <summary>The grown-up has answered the gate: play goes on for the rest of the day.</summary>
    public void Dismiss()
    {
        _dismissed = true;
        GrownUpSettings.SetBreakDismissed(_day);
        Save();
        if (_break is { IsDestroyed: false } screen)
        {
            screen.Close();
        }
        _break = null;
    }

    protected override void Update()
    {
        string day = GrownUpSettings.DayText(LocalNow().Date);
        if (day != _day)
        {
            Save();
            Reload();
        }
        bool grownUp = GrownUpPresent;
        if (!IsOnBreak && !grownUp)
        {
            float dt = Math.Min(Time.unscaledDeltaTime, LongestFrameSeconds);
            _seconds += dt;
            _unsaved += dt;
            if (_unsaved >= SaveEverySeconds)
            {
                Save();
            }
        }
        bool due = _limitMinutes > 0 && !_dismissed && _seconds >= _limitMinutes * 60.0;
        if (due && !IsOnBreak && !grownUp)
        {
            Save();
            _break = BreakScreen.Open(this);
        }
        else if (!due && IsOnBreak)
        {
            // A new day, or the limit switched off.
            _break!.Close();
            _break = null;
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit() => Save();

    private void Save()
    {
        _unsaved = 0f;
        if (_day.Length > 0)
        {
            GrownUpSettings.SetPlayedSeconds(_day, _seconds);
        }
    }
}
