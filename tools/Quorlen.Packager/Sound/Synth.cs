namespace Quorlen.Packager.Sound;

/// <summary>The small synthesiser the sound and music recipes play: waves, envelopes and a few instrument voices.</summary>
internal static class Synth
{
    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
        Noise,
    }

    public static Wave WaveOf(string name, string where) => name switch
    {
        "sine" => Wave.Sine,
        "triangle" => Wave.Triangle,
        "square" => Wave.Square,
        "saw" => Wave.Saw,
        "noise" => Wave.Noise,
        _ => throw new FormatException($"{where}: '{name}' is not a wave (sine, triangle, square, saw or noise)"),
    };

    /// <summary>One cycle of a wave at phase 0..1.</summary>
    public static float Sample(Wave wave, double phase, Random noise)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Triangle => (float)(p < 0.5 ? (4 * p) - 1 : 3 - (4 * p)),
            // Soft-edged, so it stays gentle.
            Wave.Square => (float)Math.Tanh(4 * Math.Sin(2 * Math.PI * p)) * 0.7f,
            Wave.Saw => (float)((2 * p) - 1) * 0.6f,
            _ => (float)((noise.NextDouble() * 2) - 1),
        };
    }

    /// <summary>Frequency of a MIDI note number.</summary>
    public static double Frequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    private static readonly Dictionary<char, int> s_steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>"C4", "F#3", "Bb5" as a MIDI note number (C4 = 60).</summary>
    public static int Note(string name, string where)
    {
        if (name.Length < 2 || !s_steps.TryGetValue(char.ToUpperInvariant(name[0]), out int step))
        {
            throw new FormatException($"{where}: '{name}' is not a note such as C4, F#3 or Bb5");
        }
        int i = 1;
        if (name[i] == '#')
        {
            step++;
            i++;
        }
        else if (name[i] == 'b')
        {
            step--;
            i++;
        }
        if (!int.TryParse(name[i..], out int octave) || octave < 0 || octave > 8)
        {
            throw new FormatException($"{where}: '{name}' is not a note such as C4, F#3 or Bb5");
        }
        return ((octave + 1) * 12) + step;
    }

    /// <summary>The notes of a chord name ("C", "Am", "G7", "Fmaj7", "Dm7", "Csus4") with its root at <paramref name="octave"/>.</summary>
    public static int[] Chord(string name, int octave, string where)
    {
        int split = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        int root = Note(name[..split] + octave.ToString(System.Globalization.CultureInfo.InvariantCulture), where);
        int[] shape = name[split..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "add9" => [0, 4, 7, 14],
            _ => throw new FormatException($"{where}: '{name}' is not a chord (C, Cm, C7, Cmaj7, Cm7, Csus2, Csus4 or Cadd9)"),
        };
        return [.. shape.Select(s => root + s)];
    }

    /// <summary>
    /// Adds a note into <paramref name="mix"/>; <paramref name="glide"/> bends it by that many
    /// semitones over its length. With <paramref name="wrap"/>, what runs past the end goes on at
    /// the start, so a loop has no seam.
    /// </summary>
    public static void AddNote(float[] mix, int rate, double start, double length, double midi, Voice voice, float gain, bool wrap, Random noise, double glide = 0)
    {
        double f = Frequency(midi);
        int first = (int)Math.Round(start * rate);
        int count = (int)Math.Ceiling((length + voice.Release) * rate);
        var phases = new double[voice.Partials.Length];
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            float env = voice.Envelope(t, length);
            double bend = (voice.VibratoDepth > 0 ? voice.VibratoDepth * Math.Sin(2 * Math.PI * voice.VibratoRate * t) : 0)
                + (length > 0 ? glide * Math.Min(t / length, 1) : 0);
            double freq = f * Math.Pow(2.0, bend / 12.0);
            float s = 0f;
            for (int k = 0; k < phases.Length; k++)
            {
                (double ratio, float amp) = voice.Partials[k];
                // Higher partials die away sooner, as a struck bar's do.
                float fade = voice.PartialDecay > 0 ? (float)Math.Exp(-voice.PartialDecay * k * t) : 1f;
                s += amp * fade * Sample(voice.Wave, phases[k], noise);
                phases[k] += freq * ratio / rate;
            }
            int at = first + i;
            if (at >= mix.Length)
            {
                if (!wrap)
                {
                    break;
                }
                at %= mix.Length;
            }
            mix[at] += s * env * gain;
        }
    }

    /// <summary>Scales the mix so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] mix, float peak)
    {
        float max = 0f;
        foreach (float s in mix)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 0f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] *= k;
        }
    }
}

/// <summary>An instrument: a wave with partials, an attack-decay-sustain-release envelope and a vibrato.</summary>
internal sealed record Voice
{
    public Synth.Wave Wave { get; init; } = Synth.Wave.Sine;

    /// <summary>(frequency ratio, amplitude) of each partial.</summary>
    public (double Ratio, float Amp)[] Partials { get; init; } = [(1.0, 1f)];

    public double Attack { get; init; } = 0.01;

    /// <summary>Exponential decay rate per second after the attack (0 holds).</summary>
    public double Decay { get; init; } = 3.0;

    /// <summary>Level the decay settles at, 0..1.</summary>
    public float Sustain { get; init; }

    public double Release { get; init; } = 0.3;

    public double PartialDecay { get; init; }

    public double VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public double VibratoDepth { get; init; }

    public float Envelope(double t, double length)
    {
        double level;
        if (t < Attack)
        {
            level = Attack <= 0 ? 1 : t / Attack;
        }
        else
        {
            level = Sustain + ((1 - Sustain) * Math.Exp(-Decay * (t - Attack)));
        }
        if (t > length)
        {
            double r = Release <= 0 ? 0 : 1 - ((t - length) / Release);
            level *= Math.Max(0, r);
        }
        return (float)Math.Max(0, level);
    }
}
