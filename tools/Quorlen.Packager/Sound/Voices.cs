/*
 * Holds the instruments that recipes can play and turns a recipe's "voice" value into a Voice for
 * Synth.AddNote. SoundRecipe.Render calls Of when a note has a voice and Named("soft") when it has
 * none. Of takes either a name from the shared table or an object, whose fields are laid over the
 * defaults of Voice. Errors it raises itself are FormatExceptions that begin with the caller's
 * position in the recipe.
 */
using System.Text.Json;

namespace Quorlen.Packager.Sound;

/// <summary>The instruments recipes name, and custom ones described in a recipe.</summary>
internal static class Voices
{
    /// <summary>
    /// Notes share these instances, so a Partials array must not be written to. The order of
    /// partials matters, because AddNote multiplies PartialDecay by the partial's index: after one
    /// second the bell's fourth partial is down to exp(-1.5 * 3), about 0.011 of its start, while
    /// its first fades only with the envelope.
    /// </summary>
    private static readonly Dictionary<string, Voice> s_named = new(StringComparer.Ordinal)
    {
        // A struck glass bar: bright at first, mellow as it rings.
        ["bell"] = new Voice { Partials = [(1.0, 1f), (2.0, 0.35f), (3.01, 0.15f), (4.2, 0.06f)], Attack = 0.004, Decay = 2.2, Release = 0.6, PartialDecay = 1.5 },
        // A soft wooden mallet.
        ["marimba"] = new Voice { Partials = [(1.0, 1f), (4.0, 0.12f), (10.0, 0.03f)], Attack = 0.003, Decay = 5.0, Release = 0.25, PartialDecay = 4.0 },
        ["pluck"] = new Voice { Wave = Synth.Wave.Triangle, Partials = [(1.0, 1f), (2.0, 0.2f)], Attack = 0.004, Decay = 6.0, Release = 0.2, PartialDecay = 3.0 },
        // A warm held chord with a slow swell and a little shimmer.
        ["pad"] = new Voice { Partials = [(1.0, 1f), (1.003, 0.6f), (2.0, 0.2f)], Attack = 0.6, Decay = 0.4, Sustain = 0.7f, Release = 0.9, VibratoRate = 4.5, VibratoDepth = 0.04 },
        ["bass"] = new Voice { Wave = Synth.Wave.Triangle, Partials = [(1.0, 1f), (2.0, 0.25f)], Attack = 0.01, Decay = 2.5, Sustain = 0.3f, Release = 0.2 },
        // A bubble pop: a quick bright blip.
        ["pop"] = new Voice { Partials = [(1.0, 1f), (2.0, 0.25f)], Attack = 0.002, Decay = 18.0, Release = 0.05 },
        ["whoosh"] = new Voice { Wave = Synth.Wave.Noise, Attack = 0.08, Decay = 6.0, Release = 0.1 },
        ["soft"] = new Voice { Partials = [(1.0, 1f)], Attack = 0.02, Decay = 4.0, Release = 0.15 },
    };

    public static IEnumerable<string> Names => s_named.Keys;

    /// <summary>
    /// Throws KeyNotFoundException on an unknown name, so it suits names fixed in code; names read
    /// from a recipe go through Of.
    /// </summary>
    public static Voice Named(string name) => s_named[name];

    /// <summary>A named voice, or one described as {"wave", "partials": [[ratio, amp]...], "attack", "decay", "sustain", "release"}.</summary>
    public static Voice Of(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            return s_named.TryGetValue(name, out Voice? v)
                ? v
                : throw new FormatException($"{where}: no voice '{name}' (known: {string.Join(", ", s_named.Keys)})");
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where} is a voice name or an object");
        }
        var voice = new Voice();
        if (e.TryGetProperty("wave", out JsonElement w))
        {
            voice = voice with { Wave = Synth.WaveOf(w.GetString() ?? "", where + ".wave") };
        }
        if (e.TryGetProperty("partials", out JsonElement p))
        {
            // The list replaces the default single partial rather than adding to it: [[1, 1], [2,
            // 0.35]] is the fundamental plus its octave at 35 percent.
            voice = voice with
            {
                Partials = [.. p.EnumerateArray().Select(x => (x[0].GetDouble(), (float)x[1].GetDouble()))],
            };
        }
        // A missing field keeps the default: {"attack": 0.2} still has decay 3, sustain 0 and
        // release 0.3.
        double Get(string name, double fallback) => e.TryGetProperty(name, out JsonElement v) ? v.GetDouble() : fallback;
        return voice with
        {
            Attack = Get("attack", voice.Attack),
            Decay = Get("decay", voice.Decay),
            Sustain = (float)Get("sustain", voice.Sustain),
            Release = Get("release", voice.Release),
            PartialDecay = Get("partialDecay", voice.PartialDecay),
        };
    }
}
