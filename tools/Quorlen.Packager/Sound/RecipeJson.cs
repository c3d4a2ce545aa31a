/*
 * Gives the recipe code checked access to JSON values: Parse opens the document, and the other
 * methods each read one key of an object. A value of the wrong kind or out of range raises a
 * FormatException, the type RecipeFiles.RenderOne reports as a recipe error.
 */
using System.Text.Json;

namespace Quorlen.Packager.Sound;

/// <summary>Reading the numbers and lists of sound recipes, with errors that name the key.</summary>
internal static class RecipeJson
{
    /// <summary>
    /// The caller owns the document and must keep it open while it reads elements from it; it is
    /// disposed here only when the root is refused.
    /// </summary>
    public static JsonDocument Parse(string json)
    {
        try
        {
            JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new FormatException("a recipe is a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }

    public static double Double(JsonElement o, string name, double fallback, double min, double max)
    {
        if (!o.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // The kind is tested first because TryGetDouble throws on anything but a number. Both
        // limits are allowed values, and the fallback above is not checked against them.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d < min || d > max)
        {
            throw new FormatException($"\"{name}\" must be a number from {min} to {max}");
        }
        return d;
    }

    public static int Int(JsonElement o, string name, int fallback, int min, int max)
    {
        if (!o.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // A fraction such as 4.5 is refused, not rounded.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
        {
            throw new FormatException($"\"{name}\" must be a whole number from {min} to {max}");
        }
        return n;
    }

    /// <summary>
    /// Unlike the numbers, a list has no fallback: a missing one is an error. An empty list passes,
    /// so callers that need entries check for themselves, as MusicRecipe does for its chords.
    /// </summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement o, string name, string where)
    {
        if (!o.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{where} needs a list \"{name}\"");
        }
        return v.EnumerateArray();
    }
}
