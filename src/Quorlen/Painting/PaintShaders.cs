using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// The painters' shaders by name: the pen that stamps and strokes into render textures, and the
/// canvases that show them (the scribble canvas revealing a picture through a painted mask, its
/// overlay layer, the plain paint canvas, and the canvas of a painted mesh). Registered once,
/// before the first material.
/// </summary>
public static class PaintShaders
{
    public const string Pen = "Painter/Pen";
    public const string Scribble = "Painter/Scribble";
    public const string ScribbleOverlay = "Painter/ScribbleOverlay";
    public const string Canvas = "Painter/Canvas";
    public const string MeshCanvas = "Painter/MeshCanvas";

    private static int s_registered;

    /// <summary>Registers the programs unless they are already there.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
        {
            return;
        }
        ShaderRegistry.Register(new PenShader());
        ShaderRegistry.Register(new ScribbleShader());
        ShaderRegistry.Register(new ScribbleOverlayShader());
        ShaderRegistry.Register(new CanvasShader());
        ShaderRegistry.Register(new MeshCanvasShader());
    }
}
