namespace Quorlen.Engine;

/// <summary>
/// Renders characters of a font for text layout and drawing. The engine asks the backend set on
/// the host (<c>host.SetService&lt;IFontBackend&gt;(...)</c>) first and falls back to the built-in
/// bitmap font (<see cref="BuiltinFontBackend"/>) for any font or character it does not know.
/// Glyphs are packed into atlas textures by the engine, so a backend only measures and rasterises;
/// it is called on the main thread, once per character, size and style.
/// </summary>
public interface IFontBackend
{
    /// <summary>Line metrics of the font at a pixel size; false when the backend does not know the font.</summary>
    bool TryGetFaceMetrics(Font font, int pixelSize, FontStyle style, out FontFaceMetrics metrics);

    /// <summary>The rendered character; false when the backend has no glyph for it in this font.</summary>
    bool TryRenderGlyph(Font font, int pixelSize, FontStyle style, int codePoint, out GlyphBitmap glyph);
}
