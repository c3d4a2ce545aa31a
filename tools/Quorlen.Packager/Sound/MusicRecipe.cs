/*
 * Renders a music recipe into one WAV loop whose length is fixed by tempo, beats per bar and
 * number of chords. Timing works out these values for both LengthOf and Render, so the stated and
 * the rendered length agree up to rounding to whole samples. Render then goes through the parts in
 * order and adds their notes to one shared buffer, bar by bar, or through AddMelody for written
 * notes. Levelling and encoding come last, once the whole mix is there.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorlen.Packager.Sound;

/// <summary>
/// A music loop described as chords and parts (".music.json"), synthesised into a WAV at packing
/// time. One chord a bar; each part plays a voice: "chords" holds the bar's chord, "roots" plays
/// its root on the given beats, "arpeggio" walks up and down its notes every "step" beats, and
/// "melody" plays written notes ("E5:1 G5:0.5 r:0.5 | C6:2", a note or rest "r" and its beats).
/// What rings past the end goes on at the start, so the loop has no seam.
/// </summary>
public static class MusicRecipe
{
    public const string Suffix = ".music.json";

    public static bool IsRecipe(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Expects a name that IsRecipe accepts, since it cuts the suffix by length without looking at
    /// it: "rain.music.json" gives "rain.wav".
    /// </summary>
    public static string SoundNameOf(string file) => file[..^Suffix.Length] + ".wav";

    /// <summary>The length of the loop a recipe makes, in seconds.</summary>
    public static double LengthOf(string json)
    {
        using JsonDocument doc = RecipeJson.Parse(json);
        (double beat, int beatsPerBar, string[] chords) = Timing(doc.RootElement);
        // Seconds per beat times beats per bar times bars: at tempo 120 with 4 beats and 4 chords,
        // 0.5 * 4 * 4 = 8 s.
        return beat * beatsPerBar * chords.Length;
    }

    /// <exception cref="FormatException">The recipe is not valid; the message says where.</exception>
    public static byte[] Render(string json)
    {
        using JsonDocument doc = RecipeJson.Parse(json);
        JsonElement root = doc.RootElement;
        int rate = RecipeJson.Int(root, "rate", 22050, 8000, 48000);
        float peak = (float)RecipeJson.Double(root, "peak", 0.45, 0.01, 1);
        (double beat, int beatsPerBar, string[] chords) = Timing(root);
        double bar = beat * beatsPerBar;
        // Holds exactly the loop, with no room for a tail, which is why the notes below are added
        // with wrap: true. 8 s at 22050 Hz make 176400 samples.
        var mix = new float[(int)Math.Round(bar * chords.Length * rate)];
        // One seeded generator is passed along to the notes of all parts, so a recipe renders the
        // same way each time, but reordering parts can change which random values a note gets.
        var noise = new Random(RecipeJson.Int(root, "seed", 1, int.MinValue, int.MaxValue));
        int p = 0;
        foreach (JsonElement part in RecipeJson.Array(root, "parts", "the recipe"))
        {
            string where = "parts[" + p.ToString(CultureInfo.InvariantCulture) + "]";
            Voice voice = Voices.Of(part.TryGetProperty("voice", out JsonElement v) ? v : throw new FormatException($"{where} needs a \"voice\""), where + ".voice");
            float gain = (float)RecipeJson.Double(part, "gain", 0.5, 0, 4);
            int octave = RecipeJson.Int(part, "octave", 4, 0, 8);
            string play = part.TryGetProperty("play", out JsonElement pl) ? pl.GetString() ?? "" : "";
            // Timing guarantees at least one chord, so the body runs and an unknown or missing
            // "play" is always reported.
            for (int b = 0; b < chords.Length; b++)
            {
                double t0 = b * bar;
                int[] chord = Synth.Chord(chords[b], octave, $"chords[{b}]");
                switch (play)
                {
                    case "chords":
                        foreach (int n in chord)
                        {
                            // The gain is shared among the notes, so chords of three and four
                            // notes have a like weight: 0.6 over three notes is 0.2 each. Holding
                            // 95 % of the bar leaves a short gap before the next chord.
                            Synth.AddNote(mix, rate, t0, bar * 0.95, n, voice, gain / chord.Length, wrap: true, noise);
                        }
                        break;
                    case "roots":
                        double length = RecipeJson.Double(part, "length", 1, 0.05, 16) * beat;
                        foreach (double at in Beats(part, where, beatsPerBar))
                        {
                            Synth.AddNote(mix, rate, t0 + (at * beat), length, chord[0], voice, gain, wrap: true, noise);
                        }
                        break;
                    case "arpeggio":
                        double step = RecipeJson.Double(part, "step", 0.5, 0.125, 4);
                        // Up the chord, to the root an octave (12 semitones) higher, and back down
                        // without repeating the root: 60, 64, 67 becomes 60, 64, 67, 72, 67, 64.
                        int[] walk = [.. chord, chord[0] + 12, .. chord.Skip(1).Reverse()];
                        int k = 0;
                        // The walk restarts at the root in each bar; 4 beats at step 0.5 play 8
                        // notes, so a walk of six begins again at the seventh. The small tolerance
                        // keeps a sum of steps that lands just short of the bar's end from adding
                        // a note.
                        for (double at = 0; at < beatsPerBar - 1e-9; at += step, k++)
                        {
                            Synth.AddNote(mix, rate, t0 + (at * beat), step * beat, walk[k % walk.Length], voice, gain, wrap: true, noise);
                        }
                        break;
                    // Accepted here only so that it is not refused as unknown; a melody runs
                    // across bars and is added once, after this loop.
                    case "melody":
                        break;
                    default:
                        throw new FormatException($"{where}.play must be \"chords\", \"roots\", \"arpeggio\" or \"melody\"");
                }
            }
            if (play == "melody")
            {
                AddMelody(mix, rate, beat, part, where, voice, gain, noise);
            }
            p++;
        }
        Synth.Normalize(mix, peak);
        return WavFile.Encode(mix, rate);
    }

    private static (double Beat, int BeatsPerBar, string[] Chords) Timing(JsonElement root)
    {
        double tempo = RecipeJson.Double(root, "tempo", 90, 30, 240);
        int beatsPerBar = RecipeJson.Int(root, "beatsPerBar", 4, 1, 12);
        string[] chords = [.. RecipeJson.Array(root, "chords", "the recipe").Select(c => c.GetString() ?? "")];
        if (chords.Length == 0)
        {
            throw new FormatException("\"chords\" needs at least one chord (one a bar)");
        }
        return (60.0 / tempo, beatsPerBar, chords);
    }

    /// <summary>
    /// Beat positions count from 0, so a bar of 4 takes 3.5 but refuses 4, which is the next bar's
    /// first beat. Without the key the part plays on beat 0; an empty list plays nothing.
    /// </summary>
    private static IEnumerable<double> Beats(JsonElement part, string where, int beatsPerBar)
    {
        if (!part.TryGetProperty("beats", out JsonElement beats))
        {
            return [0];
        }
        return [.. beats.EnumerateArray().Select(b => b.TryGetDouble(out double d) && d >= 0 && d < beatsPerBar
            ? d : throw new FormatException($"{where}.beats are beats within the bar, 0 to {beatsPerBar}"))];
    }

    /// <summary>
    /// Keeps a running time in seconds that each note or rest moves on by its full length, while a
    /// note sounds for only 90 % of it. At tempo 120, "E5:1 r:0.5 C6:2" puts E5 at 0 s for 0.45 s
    /// and C6 at 0.75 s. The bar sign "|" only separates tokens; bar lengths are not checked
    /// against it.
    /// </summary>
    private static void AddMelody(float[] mix, int rate, double beat, JsonElement part, string where, Voice voice, float gain, Random noise)
    {
        string text = part.TryGetProperty("notes", out JsonElement n) ? n.GetString() ?? "" : throw new FormatException($"{where} needs \"notes\"");
        double at = RecipeJson.Double(part, "start", 0, 0, 1000) * beat;
        foreach (string token in text.Split([' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pair = token.Split(':');
            if (pair.Length != 2 || !double.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double beats) || beats <= 0)
            {
                throw new FormatException($"{where}.notes: '{token}' is not NOTE:BEATS (for example E5:1 or r:0.5)");
            }
            double length = beats * beat;
            if (pair[0] != "r")
            {
                Synth.AddNote(mix, rate, at, length * 0.9, Synth.Note(pair[0], where + ".notes"), voice, gain, wrap: true, noise);
            }
            at += length;
        }
    }
}
