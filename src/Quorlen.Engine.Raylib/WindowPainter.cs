namespace Quorlen.Engine.Raylib;

/// <summary>
/// Drawing into the window's design area for this frame, beside the cameras and canvases: meshes
/// with their materials, textures, shapes and text. Materials whose shaders have a GLSL
/// twin are drawn on the GPU; others by the software rasterizer over a copy of the picture.
/// </summary>
public sealed class WindowPainter
{
    private readonly GpuRenderer _renderer;
    private readonly FontBook _fonts;

    internal WindowPainter(GpuRenderer renderer, FontBook fonts)
    {
        _renderer = renderer;
        _fonts = fonts;
    }

    /// <summary>Where the design area is in the window this frame.</summary>
    public Letterbox Box => _renderer.Box;

    /// <summary>The text font's file, or null when raylib's built-in font stands in.</summary>
    public string? TextFontFile => _fonts.TextFontFile;

    /// <summary>The CJK font's file, or null when none is installed.</summary>
    public string? CjkFontFile => _fonts.CjkFontFile;

    /// <summary>Positions from now on are design pixels, y down from the top.</summary>
    public void UseDesignPixels() => _renderer.UseDesignPixels();

    /// <summary>Positions from now on go through this clip matrix (a camera's projection times its view).</summary>
    public void SetProjection(Matrix4x4 clip) => _renderer.SetProjection(clip);

    /// <summary>Clips to a rectangle of design pixels (y down); null for the whole design area.</summary>
    public void SetClip(Rect? designRect) => _renderer.SetClip(designRect);

    /// <summary>Fills the clip with a colour and clears depth.</summary>
    public void Clear(Color color) => _renderer.Clear(color, clearColor: true);

    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, MaterialPropertyBlock? block = null) =>
        _renderer.DrawMesh(mesh, model, material, block);

    /// <summary>A texture in a rectangle of the current projection; its top edge is the rectangle's minimum y.</summary>
    public void DrawTexture(Rect rect, Texture texture, Color color) => _renderer.DrawRect(rect, texture, new Rect(0f, 0f, 1f, 1f), color);

    public void FillRect(Rect rect, Color color) => _renderer.FillRect(rect, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => _renderer.FillRoundedRect(rect, radius, color);

    /// <summary>Text with its top-left corner at a point of the design-pixel projection.</summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        _fonts.Draw(_renderer, text, topLeft.x, topLeft.y, size, color, _renderer.Box.Scale);

    public Vector2 MeasureText(string text, float size) => _fonts.Measure(text, size, _renderer.Box.Scale);

    public string WrapText(string text, float size, float maxWidth) => _fonts.Wrap(text, size, maxWidth, _renderer.Box.Scale);
}
