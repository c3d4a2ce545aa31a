/*
 * Turns a string into positioned character quads and text measurements, all in the units of the
 * given rectangle. Build parses the text into styled characters, fetches a glyph for each at a
 * pixel size, has BreakLines split them into ranges, then measures, aligns and emits the quads.
 * Glyphs are sized in pixels, so their metrics are multiplied by one factor before any placing.
 * Each call to Build replaces the results of the previous one, so Quads, Width, Height and
 * LineCount have to be read before the next call.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// Places the characters of a text in a rectangle: lines broken at line feeds (and, when wrapping,
/// at spaces before the width runs out), aligned horizontally and vertically, lines that do not fit
/// dropped when truncating. Every character, line feeds included, gets one quad (an empty one when
/// it shows nothing), so mesh effects can count on four vertices per character.
/// </summary>
internal sealed class TextLayout
{
    public readonly record struct Quad(Rect Position, Rect Uv, Texture2D? Page, Color32 Color, bool Visible);

    private readonly List<Quad> _quads = [];

    /// <summary>
    /// Exposes the live list, not a copy: the next Build clears and refills it, even for a caller
    /// that kept the reference.
    /// </summary>
    public IReadOnlyList<Quad> Quads => _quads;
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }

    public sealed record Settings(
        Font Font,
        int FontSize,
        FontStyle Style,
        bool Rich,
        Color32 Color,
        TextAnchor Alignment,
        float LineSpacing,
        HorizontalWrapMode HorizontalOverflow,
        VerticalWrapMode VerticalOverflow,
        float PixelsPerUnit);

    private readonly record struct Placed(RichText.Styled Ch, FontGlyph Glyph, float Advance);

    public void Build(string text, Settings s, Rect rect)
    {
        _quads.Clear();
        float ppu = s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 1f;
        // Size 14 at 1.5 pixels per unit gives 21 px, and unit becomes 14 / 21 = 0.667, which
        // brings glyph metrics back to layout units. Because unit is taken from the clamped px,
        // text whose size hits the 512 limit keeps its laid-out size and only its glyph resolution
        // is capped.
        int px = Math.Clamp((int)MathF.Round(s.FontSize * ppu), 1, 512);
        float unit = s.FontSize > 0 ? (float)s.FontSize / px : 1f / ppu;
        FontFaceMetrics m = FontCache.Metrics(s.Font, px, s.Style);
        float ascent = m.Ascent * unit, descent = m.Descent * unit;
        float lineStep = m.LineHeight * unit * s.LineSpacing;
        List<RichText.Styled> chars = RichText.Parse(text ?? "", s.Rich, s.Style);
        var placed = new List<Placed>(chars.Count);
        foreach (RichText.Styled ch in chars)
        {
            // Line breaks get a glyph without a page, so they still produce a quad below, but an
            // empty one.
            FontGlyph g = ch.CodePoint is '\n' or '\r' ? Empty : FontCache.Glyph(s.Font, px, ch.Style, ch.CodePoint);
            placed.Add(new Placed(ch, g, g.Advance * unit));
        }
        List<(int Start, int End, float Width)> lines = BreakLines(placed, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity);
        // The measurements cover all lines, including those that truncation hides further down.
        LineCount = lines.Count;
        Width = 0f;
        foreach ((int _, int _, float w) in lines)
        {
            Width = Math.Max(Width, w);
        }
        Height = lines.Count == 0 ? 0f : ascent + descent + ((lines.Count - 1) * lineStep);
        int shown = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // The first line needs ascent + descent, each further one a lineStep. With 16 for the
            // first, a step of 18 and a height of 40, 1 + floor(24 / 18) = 2 lines show. The 1e-3
            // slack keeps a rounding error from dropping a line in a rectangle of exactly the
            // measured height.
            shown = rect.height + 1e-3f < ascent + descent ? 0 : Math.Min(lines.Count, 1 + (int)MathF.Floor((rect.height + 1e-3f - ascent - descent) / Math.Max(1e-5f, lineStep)));
        }
        // Only the shown lines count here, so truncated text is centred or bottom-aligned by what
        // is visible.
        float block = shown == 0 ? 0f : ascent + descent + ((shown - 1) * lineStep);
        // Anchors are numbered row by row, three to a row: 5 gives column 2 (right) and row 1
        // (middle).
        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + (block * 0.5f),
            _ => rect.yMin + block,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            (int start, int end, float width) = lines[li];
            bool visible = li < shown;
            float baseline = top - ascent - (li * lineStep);
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - (width * 0.5f),
                _ => rect.xMax - width,
            };
            for (int i = start; i < end; i++)
            {
                Placed p = placed[i];
                Color32 color = p.Ch.Color ?? s.Color;
                if (!visible || p.Glyph.Page is null)
                {
                    // Hidden lines and pageless glyphs still add a quad, which keeps quad i
                    // matched to parsed character i.
                    _quads.Add(new Quad(new Rect(x, baseline, 0f, 0f), default, null, color, false));
                }
                else
                {
                    float gx = x + (p.Glyph.BearingX * unit);
                    // BearingY reaches from the baseline up to the glyph's top, while a Rect
                    // starts at its bottom edge, hence the subtraction of the height.
                    float gy = baseline + (p.Glyph.BearingY * unit) - (p.Glyph.Height * unit);
                    _quads.Add(new Quad(new Rect(gx, gy, p.Glyph.Width * unit, p.Glyph.Height * unit), p.Glyph.Uv, p.Glyph.Page, color, true));
                }
                x += p.Advance;
            }
        }
    }

    private static readonly FontGlyph Empty = new() { Page = null };

    // Lines as ranges of characters; a line feed ends its line and belongs to it.
    private static List<(int Start, int End, float Width)> BreakLines(List<Placed> chars, float maxWidth)
    {
        // The ranges are contiguous and cover every character. With advances of 10 and a limit of
        // 40, "ab cd" overflows at d: the first line is "ab " with width 20, and c moves down to
        // start the second.
        var lines = new List<(int, int, float)>();
        int start = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].Ch.CodePoint;
            if (cp == '\n')
            {
                lines.Add((start, i + 1, width));
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = chars[i].Advance;
            // A space never starts a new line, so trailing spaces may run past the limit.
            // Requiring i > start leaves at least one character on each wrapped line, even when
            // the limit is zero.
            if (cp != ' ' && width + adv > maxWidth + 1e-3f && i > start)
            {
                if (lastSpace >= start)
                {
                    // The space stays on the line it ends, but its advance is left out of the
                    // width so that it does not shift centred or right-aligned text.
                    lines.Add((start, lastSpace + 1, widthAtSpace));
                    start = lastSpace + 1;
                    width = 0f;
                    for (int j = start; j < i; j++)
                    {
                        width += chars[j].Advance;
                    }
                }
                else
                {
                    // No space to break at: the word is cut before the character that does not
                    // fit.
                    lines.Add((start, i, width));
                    start = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        // Adds the unfinished last line. Empty text thus has one line of normal height, and "a\n"
        // has two, the second one empty.
        if (start < chars.Count || lines.Count == 0 || chars.Count == 0 || chars[^1].Ch.CodePoint == '\n')
        {
            lines.Add((start, chars.Count, width));
        }
        return lines;
    }
}
