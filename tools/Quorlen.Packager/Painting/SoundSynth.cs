/*
 * Turns a JSON recipe file into WAV bytes held in memory, one entry per listed sound, in the order
 * of the list. Render checks a sound completely before handing its notes to Wav, which sums them
 * into one buffer, scales it and writes header and samples. Nothing is kept between calls, and the
 * first bad entry throws, so a caller gets all the sounds or none.
 */
using System.Text;
using System.Text.Json;

namespace Quorlen.Packager.Painting;

/// <summary>
/// Short sounds synthesised from recipes: a sound is a list of notes, each a frequency in Hz,
/// a start and a length in seconds and a loudness (0 to 1), played as a soft bell (a sine and
/// its octave, a quick rise and a falling tail). Written as 16-bit mono WAV at 22050 Hz.
/// </summary>
internal static class SoundSynth
{
    private const int Rate = 22050;

    public sealed record Sound(string Name, byte[] Wav);

    /// <summary>The sounds of a recipe file ({"sounds": [{"name": "tap", "notes": [[880, 0, 0.08, 0.5]]}]}).</summary>
    /// <exception cref="InvalidDataException">A recipe is malformed; the message says where.</exception>
    public static List<Sound> Render(string path)
    {
        string file = Path.GetFileName(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not JSON ({e.Message}).", e);
        }
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("sounds", out JsonElement sounds) || sounds.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{file}: a \"sounds\" list is needed.");
            }
            var result = new List<Sound>();
            foreach (JsonElement sound in sounds.EnumerateArray())
            {
                string name = sound.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";
                if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                {
                    throw new InvalidDataException($"{file}: a sound needs a plain \"name\".");
                }
                var notes = new List<(double Hz, double Start, double Length, double Gain)>();
                if (sound.TryGetProperty("notes", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement note in list.EnumerateArray())
                    {
                        double[] v = note.ValueKind == JsonValueKind.Array ? note.EnumerateArray().Select(x => x.TryGetDouble(out double d) ? d : double.NaN).ToArray() : [];
                        if (v.Length != 4 || v.Any(x => !double.IsFinite(x)) || v[0] <= 0 || v[1] < 0 || v[2] <= 0 || v[2] > 10 || v[3] is < 0 or > 1)
                        {
                            throw new InvalidDataException($"{file}, sound {name}: a note is [Hz, start s, length s, loudness 0..1].");
                        }
                        notes.Add((v[0], v[1], v[2], v[3]));
                    }
                }
                if (notes.Count == 0)
                {
                    throw new InvalidDataException($"{file}, sound {name}: at least one note is needed.");
                }
                result.Add(new Sound(name, Wav(notes)));
            }
            return result;
        }
    }

    private static byte[] Wav(List<(double Hz, double Start, double Length, double Gain)> notes)
    {
        double end = notes.Max(n => n.Start + n.Length);
        // Sized by the note that stops last, which need not be the last one listed. An end of 0.5
        // s gives 11025 + 1 = 11026 samples; the extra one leaves room for rounding.
        int count = (int)Math.Ceiling(end * Rate) + 1;
        var mix = new double[count];
        foreach ((double hz, double start, double length, double gain) in notes)
        {
            int first = (int)(start * Rate), n = (int)(length * Rate);
            for (int i = 0; i < n && first + i < count; i++)
            {
                double t = (double)i / Rate;
                // Rises from 0 to 1 over the first 8 ms, which softens the onset; a shorter note
                // never reaches its full level.
                double attack = Math.Min(1.0, t / 0.008);
                // The fall is tied to the note's own length: at its end the level is e^-5, about
                // 0.7 %, so stopping there is hardly audible.
                double decay = Math.Exp(-5.0 * t / length);
                double tone = Math.Sin(2 * Math.PI * hz * t) + (0.35 * Math.Sin(4 * Math.PI * hz * t));
                // 1.35 is the sum of both sine amplitudes (1 + 0.35), so a single note stays
                // within its gain. Overlapping notes add up and may pass 1.
                mix[first + i] += gain * attack * decay * tone / 1.35;
            }
        }
        // The floor of 1.0 scales loud mixes down without raising quiet ones: a mix peaking at 1.6
        // comes out at 30000, while a lone note of loudness 0.5 stays at or below 15000.
        double peak = Math.Max(1.0, mix.Max(Math.Abs));
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            // The u8 literals go out as bare bytes; writing a string would put a length prefix
            // before the tag and spoil the header.
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the
            // head of the data chunk, then 2 per sample.
            w.Write(36 + (count * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(count * 2);
            foreach (double s in mix)
            {
                w.Write((short)Math.Round(s / peak * 30000));
            }
        }
        return stream.ToArray();
    }
}
