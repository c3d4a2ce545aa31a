using System.Globalization;

namespace Quorlen.Catalogue;

/// <summary>
/// What grown-ups choose behind the parent gate, kept in the store's <see cref="StoreTables.Brindle"/>
/// table: the music, sound-effect and download switches, the daily play-time limit and the
/// record of today's play.
/// </summary>
public static class GrownUpSettings
{
    /// <summary>The limits offered, in minutes; 0 is no limit.</summary>
    public static IReadOnlyList<int> PlayLimits { get; } = [0, 15, 30, 60];

    public static bool MusicOn
    {
        get => Get(StoreTables.IsMusicOn);
        set => Set(StoreTables.IsMusicOn, value);
    }

    public static bool SoundOn
    {
        get => Get(StoreTables.IsSoundOn);
        set => Set(StoreTables.IsSoundOn, value);
    }

    public static bool DownloadOn
    {
        get => Get(StoreTables.IsDownloadOn);
        set => Set(StoreTables.IsDownloadOn, value);
    }

    /// <summary>The daily limit in minutes, one of <see cref="PlayLimits"/>; anything else stored reads as no limit.</summary>
    public static int PlayLimitMinutes
    {
        get
        {
            string? stored = SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.PlayLimitMinutes, (string?)null);
            return int.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out int minutes) && PlayLimits.Contains(minutes) ? minutes : 0;
        }
        set
        {
            if (!PlayLimits.Contains(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a play-time limit is 0, 15, 30 or 60 minutes");
            }
            SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.PlayLimitMinutes, value);
        }
    }

    /// <summary>The limit after <paramref name="minutes"/> in the order offered (60 goes back to none).</summary>
    public static int NextPlayLimit(int minutes)
    {
        int at = PlayLimits.ToList().IndexOf(minutes);
        return PlayLimits[(at + 1) % PlayLimits.Count];
    }

    /// <summary>The text of a local day in the store.</summary>
    public static string DayText(DateTime localDay) => localDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Seconds played on <paramref name="day"/>; 0 when the store counts another day (a new day starts fresh).</summary>
    public static double PlayedSeconds(string day)
    {
        SQLite store = SQLite.Instance;
        if (store.GetValue(StoreTables.Brindle, StoreTables.PlayedDay, "") != day)
        {
            return 0;
        }
        string? stored = store.GetValue(StoreTables.Brindle, StoreTables.PlayedSeconds, (string?)null);
        return double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
    }

    public static void SetPlayedSeconds(string day, double seconds)
    {
        SQLite store = SQLite.Instance;
        store.SetValue(StoreTables.Brindle, StoreTables.PlayedDay, day);
        store.SetValue(StoreTables.Brindle, StoreTables.PlayedSeconds, Math.Round(seconds, 1));
    }

    /// <summary>Whether a grown-up has let play go on past the limit on <paramref name="day"/>.</summary>
    public static bool BreakDismissed(string day) =>
        SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.BreakDismissedDay, "") == day;

    public static void SetBreakDismissed(string? day) =>
        SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.BreakDismissedDay, day ?? "");

    private static bool Get(string key) => SQLite.Instance.GetValue(StoreTables.Brindle, key, true);

    private static void Set(string key, bool value) => SQLite.Instance.SetValue(StoreTables.Brindle, key, value);
}
