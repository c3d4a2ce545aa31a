using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Quorlen.ContentServer;

/// <summary>
/// The faults of one run. Whether a request gets a fault depends only on the seed, the request
/// (method, path, query and range) and how often that same request came before, so a run is
/// reproducible whatever order concurrent requests arrive in, and a retry draws anew.
/// </summary>
public sealed class FaultPlan
{
    private static readonly Dictionary<string, FaultKind> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["404"] = FaultKind.NotFound,
        ["500"] = FaultKind.ServerError,
        ["503"] = FaultKind.Unavailable,
        ["ok-for-partial"] = FaultKind.OkInsteadOfPartial,
        ["wrong-range"] = FaultKind.WrongContentRange,
        ["reset"] = FaultKind.ResetMidBody,
        ["truncate"] = FaultKind.TruncatedBody,
        ["flip"] = FaultKind.FlippedByte,
        ["extra"] = FaultKind.ExtraBytes,
        ["slow"] = FaultKind.Slow,
        ["stall"] = FaultKind.Stall,
        ["stall-body"] = FaultKind.StallMidBody,
        ["ignore-range"] = FaultKind.IgnoreRange,
        ["endless"] = FaultKind.EndlessBody,
        ["portal"] = FaultKind.PortalPage,
        ["no-length"] = FaultKind.NoLength,
        ["announce-more"] = FaultKind.AnnounceMore,
        ["changing-etag"] = FaultKind.ChangingETag,
        ["pause"] = FaultKind.Pause,
        ["pause-no-length"] = FaultKind.PauseNoLength,
    };

    private readonly ConcurrentDictionary<string, int> _seen = new(StringComparer.Ordinal);
    private volatile Ruled _rules;

    public FaultPlan(IReadOnlyList<FaultRule> rules, int seed)
    {
        _rules = new Ruled(Checked(rules));
        Seed = seed;
    }

    // The rules with how many requests each has taken, swapped whole by Update.
    private sealed class Ruled(IReadOnlyList<FaultRule> rules)
    {
        public IReadOnlyList<FaultRule> Rules { get; } = rules;
        public int[] Taken { get; } = new int[rules.Count];
    }

    private static IReadOnlyList<FaultRule> Checked(IReadOnlyList<FaultRule> rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        foreach (FaultRule rule in rules)
        {
            if (rule.Share is < 0 or > 1 || double.IsNaN(rule.Share))
            {
                throw new ArgumentOutOfRangeException(nameof(rules), "A fault's share is between 0 and 1.");
            }
        }
        return rules;
    }

    /// <summary>Replaces the rules of a running server (counts of <see cref="FaultRule.Times"/> start over).</summary>
    public void Update(IReadOnlyList<FaultRule> rules) => _rules = new Ruled(Checked(rules));

    /// <summary>No faults.</summary>
    public static FaultPlan None => new([], 0);

    public IReadOnlyList<FaultRule> Rules => _rules.Rules;
    public int Seed { get; }

    /// <summary>Every request gets <paramref name="kind"/>.</summary>
    public static FaultPlan Always(FaultKind kind, string? pathContains = null) => new([new FaultRule(kind, 1, pathContains)], 0);

    /// <summary>
    /// Reads faults written "kind:share" or "kind:share:path-part" (a part ending in "$" ends the path), kind one of 404, 500, 503,
    /// ok-for-partial, wrong-range, reset, truncate, flip, extra, slow, stall, stall-body, ignore-range, endless, portal, no-length, announce-more, changing-etag, pause, pause-no-length.
    /// </summary>
    /// <exception cref="FormatException">A fault is written otherwise.</exception>
    public static FaultPlan Parse(IEnumerable<string> faults, int seed)
    {
        ArgumentNullException.ThrowIfNull(faults);
        var rules = new List<FaultRule>();
        foreach (string text in faults)
        {
            string[] parts = text.Split(':', 3);
            if (parts.Length < 2 || !s_names.TryGetValue(parts[0], out FaultKind kind)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double share) || share is < 0 or > 1)
            {
                throw new FormatException("A fault is written kind:share[:path-part] with a share from 0 to 1, kind one of "
                    + string.Join(", ", s_names.Keys) + ": '" + text + "'.");
            }
            rules.Add(new FaultRule(kind, share, parts.Length == 3 ? parts[2] : null));
        }
        return new FaultPlan(rules, seed);
    }

    /// <summary>The fault for the next occurrence of a request: the first rule that draws it.</summary>
    public FaultKind Choose(string requestKey, string path)
    {
        ArgumentNullException.ThrowIfNull(requestKey);
        ArgumentNullException.ThrowIfNull(path);
        Ruled ruled = _rules;
        if (ruled.Rules.Count == 0)
        {
            return FaultKind.None;
        }
        int occurrence = _seen.AddOrUpdate(requestKey, 0, (_, n) => n + 1);
        for (int i = 0; i < ruled.Rules.Count; i++)
        {
            FaultRule rule = ruled.Rules[i];
            if (!rule.Matches(path))
            {
                continue;
            }
            if (rule.Times is int times)
            {
                // A counted rule takes the first requests of its paths, then none.
                if (Interlocked.Increment(ref ruled.Taken[i]) <= times)
                {
                    return rule.Kind;
                }
                continue;
            }
            if (Draw(requestKey, occurrence, i) < rule.Share)
            {
                return rule.Kind;
            }
        }
        return FaultKind.None;
    }

    /// <summary>A number in [0, 1) fixed by the seed, the request, its occurrence and a salt.</summary>
    public double Draw(string requestKey, int occurrence, int salt)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(requestKey))
        {
            h = (h ^ b) * 1099511628211UL;
        }
        h = Mix(h ^ (uint)Seed ^ ((ulong)(uint)occurrence << 32) ^ ((ulong)(uint)salt * 0x9E3779B97F4A7C15UL));
        return (h >> 11) * (1.0 / (1UL << 53));
    }

    // SplitMix64's finaliser: spreads nearby inputs over the whole range.
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
