using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// The pen blend table shared by the painters, by model: scribble (the strokes are a mask), line
/// (the strokes are the picture) and none. The cut-off returns to 0 on every change.
/// </summary>
internal static class BrushModel
{
    public enum Kind
    {
        Scribble,
        Line,
        None,
        Other,
    }

    /// <summary>Writes the blend of the pen for the model and eraser state ("_FactorA" too in line models, when asked).</summary>
    public static void ApplyPen(Material pen, Kind kind, bool eraser, bool factorA = true)
    {
        if (eraser)
        {
            PenBlend.Set(pen, BlendCode.Zero, BlendCode.OneMinusSrcAlpha);
            if (kind == Kind.Line && factorA)
            {
                pen.SetFloat(PenBlend.FactorA, 0f);
            }
        }
        else if (kind == Kind.Scribble)
        {
            PenBlend.Set(pen, BlendCode.SrcAlpha, BlendCode.One);
        }
        else if (kind == Kind.Line)
        {
            PenBlend.Set(pen, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha);
            if (factorA)
            {
                pen.SetFloat(PenBlend.FactorA, 1f);
            }
        }
        else if (kind == Kind.None)
        {
            PenBlend.Set(pen, BlendCode.SrcAlpha, BlendCode.SrcAlpha);
        }
        pen.SetFloat(PenBlend.Cutoff, 0f);
    }

    /// <summary>
    /// A stroke segment between two pixel points: a capsule of radius r in vector mode, else
    /// stamps of the pen every step; false when the stamp step is not positive.
    /// </summary>
    public static bool Segment(RenderTexture rt, Material penMat, Texture? pen, bool vector, float brushScale, float lerpDamp, Vector2 a, Vector2 b,
        Color color, bool drawOutside)
    {
        if (a == b)
        {
            return true;
        }
        if (vector)
        {
            float r = pen is not null ? brushScale * pen.width * 0.5f : brushScale;
            if (drawOutside || PaintTextures.CapsuleTouches(a, b, r, rt.width, rt.height))
            {
                BrushStroke.Capsule(rt, penMat, a, b, r, color);
            }
            return true;
        }
        if (pen is null)
        {
            return true;
        }
        float sw = pen.width * brushScale, sh = pen.height * brushScale;
        float step = Math.Min(sw, sh) * lerpDamp;
        if (!(step > 0f))
        {
            return false;
        }
        BrushStroke.Stamps(rt, pen, penMat, a, b, sw, sh, step, drawOutside);
        return true;
    }
}
