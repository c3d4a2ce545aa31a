/*
 * Hands out line metrics and atlas glyphs for text, asking the host's font backend first and the
 * built-in one when that is missing or declines. Metrics and Glyph find the host's cache, then the
 * face for a font, size and style, which keeps the glyphs rendered so far. A glyph not yet known
 * goes through Render, which takes room from Place and writes its pixels there. All faces share
 * one list of pages and one shelf position, so glyphs of different fonts can sit side by side.
 */
namespace Quorlen.Engine;

/// <summary>
/// Glyphs of every font, size and style in use, packed into 512 x 512 atlas textures (white, with
/// the coverage as alpha) in rows. One cache per host, so textures never outlive their host.
/// </summary>
internal sealed class FontCache
{
    private const int PageSize = 512;
    private const int Padding = 1;

    private readonly Dictionary<(Font, int, FontStyle), Face> _faces = [];
    private readonly EngineHost _host;

    private FontCache(EngineHost host) => _host = host;

    private static FontCache Current => EngineHost.Require().GetOrAddService(h => new FontCache(h));

    public static FontFaceMetrics Metrics(Font font, int pixelSize, FontStyle style) => Current.FaceOf(font, pixelSize, style).Metrics;

    public static FontGlyph Glyph(Font font, int pixelSize, FontStyle style, int codePoint)
    {
        Face face = Current.FaceOf(font, pixelSize, style);
        if (!face.Glyphs.TryGetValue(codePoint, out FontGlyph? g))
        {
            g = Current.Render(face, font, pixelSize, style, codePoint);
            face.Glyphs[codePoint] = g;
        }
        return g;
    }

    /// <summary>
    /// The metrics are asked for once and kept with the face, so a backend added to the host later
    /// does not change a face that already exists.
    /// </summary>
    private Face FaceOf(Font font, int pixelSize, FontStyle style)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_faces.TryGetValue((font, pixelSize, style), out Face? face))
        {
            IFontBackend? backend = _host.GetService<IFontBackend>();
            if (backend is null || !backend.TryGetFaceMetrics(font, pixelSize, style, out FontFaceMetrics m))
            {
                BuiltinFontBackend.Instance.TryGetFaceMetrics(font, pixelSize, style, out m);
            }
            face = new Face(m);
            _faces[(font, pixelSize, style)] = face;
        }
        return face;
    }

    private FontGlyph Render(Face face, Font font, int pixelSize, FontStyle style, int codePoint)
    {
        IFontBackend? backend = _host.GetService<IFontBackend>();
        GlyphBitmap? bitmap = null;
        // A backend that throws is logged and treated like one that declines. The fallback glyph
        // is then cached, so the backend is not asked for it again in this face.
        try
        {
            if (backend is null || !backend.TryRenderGlyph(font, pixelSize, style, codePoint, out bitmap))
            {
                // A refusal may still have set the out value; null is what brings in the built-in
                // glyph below.
                bitmap = null;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            bitmap = null;
        }
        if (bitmap is null)
        {
            BuiltinFontBackend.Instance.TryRenderGlyph(font, pixelSize, style, codePoint, out bitmap);
        }
        // A character without pixels takes no atlas room: its page is null, but the advance still
        // moves the pen.
        if (bitmap.Width == 0 || bitmap.Height == 0)
        {
            return new FontGlyph { Page = null, Advance = bitmap.Advance, BearingX = bitmap.BearingX, BearingY = bitmap.BearingY };
        }
        (Texture2D page, int x, int y) = Place(bitmap.Width, bitmap.Height);
        var pixels = new Color32[bitmap.Width * bitmap.Height];
        // In a 4 x 3 bitmap, row 0 is written from index 8 and row 2 from index 0.
        for (int row = 0; row < bitmap.Height; row++)
        {
            // The texture's rows go bottom up; the bitmap's top down.
            int dst = (bitmap.Height - 1 - row) * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++)
            {
                pixels[dst + col] = new Color32(255, 255, 255, bitmap.Coverage[(row * bitmap.Width) + col]);
            }
        }
        page.SetPixels32(x, y, bitmap.Width, bitmap.Height, pixels);
        page.Apply(false);
        return new FontGlyph
        {
            Page = page,
            Uv = new Rect((float)x / PageSize, (float)y / PageSize, (float)bitmap.Width / PageSize, (float)bitmap.Height / PageSize),
            Width = bitmap.Width,
            Height = bitmap.Height,
            BearingX = bitmap.BearingX,
            BearingY = bitmap.BearingY,
            Advance = bitmap.Advance,
        };
    }

    // Shelf packing over all faces: fill a row left to right, start a new row above, a new page when full.
    private readonly List<Texture2D> _pages = [];
    /// <summary>
    /// The shelf fields describe the last page only: the next free corner, and the tallest glyph in
    /// the current row.
    /// </summary>
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    /// <summary>
    /// On a fresh page a 10 x 12 glyph gets (1, 1) and the next one starts at x = 12. When that row
    /// is full, the next row starts at y = 1 + 12 + 1 = 14.
    /// </summary>
    private (Texture2D Page, int X, int Y) Place(int w, int h)
    {
        w = Math.Min(w, PageSize - (2 * Padding));
        h = Math.Min(h, PageSize - (2 * Padding));
        if (_pages.Count == 0 || _pages[^1].IsDestroyed)
        {
            NewPage();
        }
        if (_shelfX + w + Padding > PageSize)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        // This check must follow the row change, which may have moved the shelf past the page's
        // end. Room left on the old page is not used again.
        if (_shelfY + h + Padding > PageSize)
        {
            NewPage();
        }
        int x = _shelfX, y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return (_pages[^1], x, y);
    }

    private void NewPage()
    {
        var page = new Texture2D(PageSize, PageSize, TextureFormat.RGBA32, false)
        {
            name = "Font Atlas " + _pages.Count,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        // Clears the page to zero alpha, so the padding that bilinear filtering can reach at a
        // glyph's edge adds no coverage.
        page.SetPixels32(new Color32[PageSize * PageSize]);
        page.Apply(false);
        _pages.Add(page);
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }

    private sealed class Face(FontFaceMetrics metrics)
    {
        public FontFaceMetrics Metrics { get; } = metrics;
        public Dictionary<int, FontGlyph> Glyphs { get; } = [];
    }
}
