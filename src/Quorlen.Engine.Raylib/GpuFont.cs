using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// A font atlas on the GPU: the glyphs of a set of code points rendered at one pixel size.
/// Raylib's built-in font is wrapped too but never freed here; raylib owns it.
/// </summary>
internal sealed unsafe class GpuFont : NativeResource
{
    private readonly Dictionary<int, int> _glyphOf = [];
    private readonly bool _owned;
    private RlFont _font;

    private GpuFont(NativeResourceSet set, RlFont font, bool owned)
        : base(set)
    {
        _font = font;
        _owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _glyphOf.TryAdd(font.Glyphs[i].Value, i);
        }
    }

    public int BaseSize => _font.BaseSize;
    public uint TextureId => _font.Texture.Id;
    public int AtlasWidth => _font.Texture.Width;
    public int AtlasHeight => _font.Texture.Height;
    public int Padding => _font.GlyphPadding;

    /// <summary>Raylib's built-in bitmap font (ASCII and Latin-1).</summary>
    public static GpuFont BuiltIn(NativeResourceSet set) => new(set, Rl.GetFontDefault(), owned: false);

    /// <summary>Renders the code points of a TrueType/OpenType file's bytes at a pixel size; null when it cannot.</summary>
    public static GpuFont? Load(NativeResourceSet set, byte[] fileData, int pixelSize, int[] codepoints)
    {
        RlFont font;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
        {
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = Rl.LoadFontFromMemory(ext, data, fileData.Length, pixelSize, cps, codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            return null;
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GpuFont(set, font, owned: true);
    }

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Where a code point's glyph is in the atlas and how it sits on the line, in atlas pixels.</summary>
    public bool TryGlyph(int codepoint, out Rectangle atlasRect, out GlyphInfo info)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int i))
        {
            atlasRect = default;
            info = default;
            return false;
        }
        atlasRect = _font.Recs[i];
        info = _font.Glyphs[i];
        return true;
    }

    protected override void Free()
    {
        if (_owned && _font.Texture.Id != 0)
        {
            Rl.UnloadFont(_font);
        }
        _font = default;
    }
}
