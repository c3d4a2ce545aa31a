/*
 * Turns marked-up text into a flat list of styled code points in one pass. Parse walks the string
 * and, at each '<', asks TryTag to split out a name and value; Parse alone decides whether the tag
 * means anything, using TryColor for colours. Open tags live in a colour stack and three counters,
 * so different kinds of tag may overlap without nesting properly, and an unclosed tag lasts to the
 * end of the text.
 */
using System.Globalization;

namespace Quorlen.Engine.UI;

/// <summary>
/// Splits text with tags into characters with their colour and style. Understood: &lt;color=#rrggbb&gt;,
/// &lt;color=#rrggbbaa&gt; and colour names, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; (kept at the text's size),
/// each with its closing tag. Anything else, and unbalanced closing tags, stay literal text.
/// </summary>
internal static class RichText
{
    public readonly record struct Styled(int CodePoint, Color32? Color, FontStyle Style);

    public static List<Styled> Parse(string text, bool rich, FontStyle baseStyle)
    {
        var result = new List<Styled>(text.Length);
        var colors = new Stack<Color32>();
        // Counters rather than flags, so in nested bold tags the first closing tag leaves the text
        // bold. The size count changes no output; it only lets a closing size tag be matched and
        // swallowed.
        int bold = 0, italic = 0, size = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int end, out string name, out string? value, out bool closing))
            {
                bool handled = true;
                switch (name)
                {
                    case "color" when !closing && value is not null && TryColor(value, out Color32 c):
                        colors.Push(c);
                        break;
                    case "color" when closing && colors.Count > 0:
                        colors.Pop();
                        break;
                    case "b" when !closing:
                        bold++;
                        break;
                    case "b" when closing && bold > 0:
                        bold--;
                        break;
                    case "i" when !closing:
                        italic++;
                        break;
                    case "i" when closing && italic > 0:
                        italic--;
                        break;
                    case "size" when !closing && value is not null:
                        size++;
                        break;
                    case "size" when closing && size > 0:
                        size--;
                        break;
                    default:
                        // Only the '<' is then emitted and scanning resumes right after it, so in
                        // "<<b>" the first '<' is literal and the bold tag still works.
                        handled = false;
                        break;
                }
                if (handled)
                {
                    // Stops on the '>', which the loop's own increment then steps over.
                    i = end;
                    continue;
                }
            }
            int cp = ch;
            // A surrogate pair becomes one entry and uses up two chars; a lone surrogate is kept
            // as its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // Tags only add to the base style, so no closing tag can remove bold or italic that
            // the caller asked for.
            FontStyle style = baseStyle;
            if (bold > 0)
            {
                style |= FontStyle.Bold;
            }
            if (italic > 0)
            {
                style |= FontStyle.Italic;
            }
            // The innermost open colour wins; null means no colour tag is open.
            result.Add(new Styled(cp, colors.Count > 0 ? colors.Peek() : null, style));
        }
        return result;
    }

    /// <summary>
    /// Checks only the shape of a tag, not whether its name is known. False means there is no
    /// '&gt;', no name, or a closing tag with a value. Names are trimmed and lowercased, and a
    /// value loses outer spaces and quotes, so &lt;Color="red"&gt; gives color and red.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out string name, out string? value, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        name = "";
        value = null;
        closing = false;
        if (end < 0)
        {
            return false;
        }
        string body = text.Substring(start + 1, end - start - 1);
        if (body.StartsWith('/'))
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing)
            {
                return false;
            }
            value = body[(eq + 1)..].Trim().Trim('"');
            body = body[..eq];
        }
        name = body.Trim().ToLowerInvariant();
        return name.Length > 0;
    }

    /// <summary>
    /// Takes exactly six or eight hex digits after '#', or a listed name in any case. On failure
    /// the colour is white and the result false, which makes Parse keep the tag as text.
    /// </summary>
    public static bool TryColor(string value, out Color32 color)
    {
        color = new Color32(255, 255, 255, 255);
        if (value.StartsWith('#'))
        {
            string hex = value[1..];
            if ((hex.Length is 6 or 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                if (hex.Length == 6)
                {
                    // Six digits carry no alpha, so they move up a byte and get full opacity:
                    // ff8000 becomes ff8000ff, read as 255, 128, 0, 255.
                    v = (v << 8) | 0xFF;
                }
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            return false;
        }
        Color? named = value.ToLowerInvariant() switch
        {
            "white" => Color.white,
            "black" => Color.black,
            "red" => Color.red,
            "green" => new Color(0f, 0.5f, 0f, 1f),
            "lime" => Color.green,
            "blue" => Color.blue,
            "yellow" => new Color(1f, 1f, 0f, 1f),
            "cyan" or "aqua" => Color.cyan,
            "magenta" or "fuchsia" => Color.magenta,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f, 1f),
            "orange" => new Color(1f, 0.647f, 0f, 1f),
            "purple" => new Color(0.5f, 0f, 0.5f, 1f),
            "brown" => new Color(0.647f, 0.165f, 0.165f, 1f),
            _ => null,
        };
        if (named is { } n)
        {
            color = n;
            return true;
        }
        return false;
    }
}
