/*
 * Shader property names are turned into ids once, when the class is first used, so that code
 * setting pen and canvas materials can pass an id instead of a string.
 */
using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>The material floats the painters set on their pens and canvases.</summary>
internal static class PenBlend
{
    public static readonly int BlendSrc = Shader.PropertyToID("_BlendSrc");
    public static readonly int BlendDst = Shader.PropertyToID("_BlendDst");
    public static readonly int Cutoff = Shader.PropertyToID("_Cutoff");
    public static readonly int FactorA = Shader.PropertyToID("_FactorA");
    public static readonly int Alpha = Shader.PropertyToID("_Alpha");
    public static readonly int CullMode = Shader.PropertyToID("_CullMode");

    /// <summary>
    /// Both factors are written together because a blend needs the pair; PenShader declares its own
    /// as BlendMode values cast to float.
    /// </summary>
    public static void Set(Material m, float src, float dst)
    {
        m.SetFloat(BlendSrc, src);
        m.SetFloat(BlendDst, dst);
    }
}
