/*
 * Parses compact JSON and writes it again with line breaks and indents. Write asks IsInline about
 * each value, puts it on one line through WriteInline if it may, and otherwise breaks it up and
 * recurses one level deeper. Numbers and strings are copied as raw text, so their spelling does
 * not change, and the result ends with a line feed.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// Lays out JSON for people: two-space indents, with arrays of plain values and small objects of
/// plain values kept on one line (vectors, colours and references read at a glance).
/// </summary>
internal static class JsonLayout
{
    /// <summary>
    /// The most properties an object may have on one line. A reference with "ref", "component" and
    /// "index" just fits.
    /// </summary>
    private const int SmallObject = 3;

    public static string Format(string compact)
    {
        using JsonDocument doc = JsonDocument.Parse(compact);
        var sb = new StringBuilder(compact.Length * 2);
        Write(sb, doc.RootElement, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static bool IsPlain(JsonElement e) => e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array);

    /// <summary>
    /// Arrays may have any length as long as no item is a container: [1, 2, 3] stays on one line,
    /// while [[1, 2], [3, 4]] breaks outside and keeps its inner arrays whole. Even an empty
    /// container inside is enough to break its parent.
    /// </summary>
    private static bool IsInline(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => e.EnumerateArray().All(IsPlain),
        JsonValueKind.Object => e.EnumerateObject().Count() <= SmallObject && e.EnumerateObject().All(p => IsPlain(p.Value)),
        _ => true,
    };

    /// <summary>
    /// Starts at the current position, since the caller has already written the indent and key. At
    /// depth 1 the items get four spaces and the closing bracket two.
    /// </summary>
    private static void Write(StringBuilder sb, JsonElement e, int depth)
    {
        if (IsInline(e))
        {
            WriteInline(sb, e);
            return;
        }
        string pad = new(' ', (depth + 1) * 2);
        if (e.ValueKind == JsonValueKind.Array)
        {
            sb.Append('[');
            bool first = true;
            foreach (JsonElement item in e.EnumerateArray())
            {
                sb.Append(first ? "\n" : ",\n").Append(pad);
                Write(sb, item, depth + 1);
                first = false;
            }
            sb.Append('\n').Append(' ', depth * 2).Append(']');
            return;
        }
        sb.Append('{');
        bool firstProperty = true;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            sb.Append(firstProperty ? "\n" : ",\n").Append(pad).Append(Key(p)).Append(": ");
            Write(sb, p.Value, depth + 1);
            firstProperty = false;
        }
        sb.Append('\n').Append(' ', depth * 2).Append('}');
    }

    private static void WriteInline(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                sb.Append('[').AppendJoin(", ", e.EnumerateArray().Select(i => i.GetRawText())).Append(']');
                break;
            case JsonValueKind.Object:
                // Without this case an empty object would come out with two spaces between its
                // braces.
                if (!e.EnumerateObject().Any())
                {
                    sb.Append("{}");
                    break;
                }
                sb.Append("{ ").AppendJoin(", ", e.EnumerateObject().Select(p => Key(p) + ": " + p.Value.GetRawText())).Append(" }");
                break;
            default:
                sb.Append(e.GetRawText());
                break;
        }
    }

    /// <summary>
    /// The parsed name is unescaped, so it has to be encoded again; values keep their escapes
    /// through GetRawText.
    /// </summary>
    private static string Key(JsonProperty p) =>
        "\"" + JsonEncodedText.Encode(p.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
}
