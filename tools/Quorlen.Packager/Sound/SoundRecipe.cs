using System.Globalization;
using System.Text.Json;

namespace Quorlen.Packager.Sound;

/// <summary>
/// A short sound effect described as notes (".sound.json"), synthesised into a WAV at packing
/// time: <c>{"rate": 22050, "length": 0.4, "peak": 0.5, "notes": [{"at": 0, "note": "C6",
/// "length": 0.12, "voice": "bell", "gain": 1, "glide": 12}]}</c>. A note is a name ("C6") or a
/// "freq" in hertz; "glide" bends it by semitones over its length.
/// </summary>
public static class SoundRecipe
{
    public const string Suffix = ".sound.json";

    public static bool IsRecipe(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    public static string SoundNameOf(string file) => file[..^Suffix.Length] + ".wav";

    /// <exception cref="FormatException">The recipe is not valid; the message says where.</exception>
    public static byte[] Render(string json)
    {
        using JsonDocument doc = RecipeJson.Parse(json);
        JsonElement root = doc.RootElement;
        int rate = RecipeJson.Int(root, "rate", 22050, 8000, 48000);
        double length = RecipeJson.Double(root, "length", 0.5, 0.01, 10);
        float peak = (float)RecipeJson.Double(root, "peak", 0.5, 0.01, 1);
        var mix = new float[(int)Math.Ceiling(length * rate)];
        var noise = new Random(RecipeJson.Int(root, "seed", 1, int.MinValue, int.MaxValue));
        int i = 0;
        foreach (JsonElement n in RecipeJson.Array(root, "notes", "the recipe"))
        {
            string where = "notes[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            double midi = n.TryGetProperty("note", out JsonElement name)
                ? Synth.Note(name.GetString() ?? "", where + ".note")
                : 69 + (12 * Math.Log2(RecipeJson.Double(n, "freq", 440, 20, 20000) / 440.0));
            Voice voice = n.TryGetProperty("voice", out JsonElement v) ? Voices.Of(v, where + ".voice") : Voices.Named("soft");
            Synth.AddNote(mix, rate, RecipeJson.Double(n, "at", 0, 0, length), RecipeJson.Double(n, "length", 0.1, 0.001, 10), midi, voice,
                (float)RecipeJson.Double(n, "gain", 1, 0, 4), wrap: false, noise, RecipeJson.Double(n, "glide", 0, -48, 48));
            i++;
        }
        // A short fade at the end keeps the last sample from clicking.
        int fade = Math.Min(mix.Length, rate / 100);
        for (int k = 0; k < fade; k++)
        {
            mix[mix.Length - 1 - k] *= (float)k / fade;
        }
        Synth.Normalize(mix, peak);
        return WavFile.Encode(mix, rate);
    }
}
