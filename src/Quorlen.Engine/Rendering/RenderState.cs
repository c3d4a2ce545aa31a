/*
 * Holds, as one value, how a pass mixes its pixels with the target and which fragments it keeps.
 * From copies a shader's defaults and overlays the material floats that are set, leaving the other
 * fields alone. SpanBlender.Classify then reads the factors and operation to choose between a fast
 * row blend and per-pixel float blending. Equality covers every field, so two states are equal
 * only when the whole setup matches.
 */
namespace Quorlen.Engine.Rendering;

/// <summary>
/// Fixed-function state of a pass: blending, alpha cut-off, culling and depth. Shaders start from
/// their defaults and the standard material floats override them ("_BlendSrc"/"_SrcBlend",
/// "_BlendDst"/"_DstBlend", "_BlendOp", "_Cutoff", "_CullMode"/"_Cull", "_ZWrite", "_ZTest").
/// </summary>
public struct RenderState : IEquatable<RenderState>
{
    public BlendMode SrcBlend;
    public BlendMode DstBlend;
    public BlendMode SrcBlendAlpha;
    public BlendMode DstBlendAlpha;
    public BlendOp Op;

    /// <summary>Fragments whose alpha is below this are discarded; 0 keeps everything.</summary>
    public float Cutoff;

    public CullMode Cull;
    public bool ZWrite;
    public CompareFunction ZTest;

    public static RenderState Opaque => new()
    {
        SrcBlend = BlendMode.One,
        DstBlend = BlendMode.Zero,
        SrcBlendAlpha = BlendMode.One,
        DstBlendAlpha = BlendMode.Zero,
        Cull = CullMode.Back,
        ZWrite = true,
        ZTest = CompareFunction.LessEqual,
    };

    /// <summary>
    /// Suits straight colour, as the blend itself multiplies by alpha: white at alpha 0.5 over 0.2
    /// gives 1 * 0.5 + 0.2 * 0.5 = 0.6. The alpha channel uses the same factors, so 0.5 over 1
    /// gives 0.25 + 0.5 = 0.75.
    /// </summary>
    public static RenderState AlphaBlended => new()
    {
        SrcBlend = BlendMode.SrcAlpha,
        DstBlend = BlendMode.OneMinusSrcAlpha,
        SrcBlendAlpha = BlendMode.SrcAlpha,
        DstBlendAlpha = BlendMode.OneMinusSrcAlpha,
        Cull = CullMode.Off,
        ZWrite = false,
        ZTest = CompareFunction.LessEqual,
    };

    /// <summary>
    /// The source factor is One because the colour must already be multiplied by alpha; straight
    /// colour would come out too bright. Alpha 0.5 over 1 gives 0.5 + 0.5 = 1.
    /// </summary>
    public static RenderState Premultiplied => new()
    {
        SrcBlend = BlendMode.One,
        DstBlend = BlendMode.OneMinusSrcAlpha,
        SrcBlendAlpha = BlendMode.One,
        DstBlendAlpha = BlendMode.OneMinusSrcAlpha,
        Cull = CullMode.Off,
        ZWrite = false,
        ZTest = CompareFunction.LessEqual,
    };

    /// <summary>True when the pass writes the source unchanged (no blending).</summary>
    public readonly bool IsReplace =>
        SrcBlend == BlendMode.One && DstBlend == BlendMode.Zero && SrcBlendAlpha == BlendMode.One && DstBlendAlpha == BlendMode.Zero && Op == BlendOp.Add;

    /// <summary>The state of <paramref name="defaults"/> with the standard material floats applied.</summary>
    public static RenderState From(in MaterialProperties properties, RenderState defaults)
    {
        RenderState s = defaults;
        // The second name is looked up only when the first is not set. One float drives both the
        // colour and alpha factors, so separate alpha factors in the defaults are replaced, even
        // by an out-of-range number, which puts the default colour factor in both.
        if (properties.TryGetFloat(s_blendSrc, out float f) || properties.TryGetFloat(s_srcBlend, out f))
        {
            s.SrcBlend = s.SrcBlendAlpha = ToBlend(f, s.SrcBlend);
        }
        if (properties.TryGetFloat(s_blendDst, out f) || properties.TryGetFloat(s_dstBlend, out f))
        {
            s.DstBlend = s.DstBlendAlpha = ToBlend(f, s.DstBlend);
        }
        if (properties.TryGetFloat(s_blendOp, out f))
        {
            int op = (int)f;
            // An out-of-range number selects Add, not the operation in the defaults; culling and
            // depth test below keep their default instead.
            s.Op = op is >= 0 and <= 4 ? (BlendOp)op : BlendOp.Add;
        }
        if (properties.TryGetFloat(s_cutoff, out f))
        {
            s.Cutoff = f;
        }
        if (properties.TryGetFloat(s_cullMode, out f) || properties.TryGetFloat(s_cull, out f))
        {
            // The cast drops the fraction, so 1.9 selects 1.
            int c = (int)f;
            s.Cull = c is >= 0 and <= 2 ? (CullMode)c : s.Cull;
        }
        if (properties.TryGetFloat(s_zWrite, out f))
        {
            s.ZWrite = f != 0f;
        }
        if (properties.TryGetFloat(s_zTest, out f))
        {
            int z = (int)f;
            s.ZTest = z is >= 0 and <= 8 ? (CompareFunction)z : s.ZTest;
        }
        return s;
    }

    private static BlendMode ToBlend(float f, BlendMode fallback)
    {
        // Rounding lets a float that landed just under a whole number, such as 4.9999, still
        // select 5.
        int i = (int)MathF.Round(f);
        return i is >= 0 and <= 10 ? (BlendMode)i : fallback;
    }

    private static readonly int s_blendSrc = Shader.PropertyToID("_BlendSrc");
    private static readonly int s_srcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int s_blendDst = Shader.PropertyToID("_BlendDst");
    private static readonly int s_dstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int s_blendOp = Shader.PropertyToID("_BlendOp");
    private static readonly int s_cutoff = Shader.PropertyToID("_Cutoff");
    private static readonly int s_cullMode = Shader.PropertyToID("_CullMode");
    private static readonly int s_cull = Shader.PropertyToID("_Cull");
    private static readonly int s_zWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int s_zTest = Shader.PropertyToID("_ZTest");

    /// <summary>
    /// Cutoff uses Equals rather than == so that a NaN cut-off still equals itself, as hashed
    /// collections need.
    /// </summary>
    public readonly bool Equals(RenderState other) =>
        SrcBlend == other.SrcBlend && DstBlend == other.DstBlend && SrcBlendAlpha == other.SrcBlendAlpha && DstBlendAlpha == other.DstBlendAlpha &&
        Op == other.Op && Cutoff.Equals(other.Cutoff) && Cull == other.Cull && ZWrite == other.ZWrite && ZTest == other.ZTest;

    public override readonly bool Equals(object? obj) => obj is RenderState s && Equals(s);
    /// <summary>
    /// The alpha factors are left out: equal states still hash alike, and states differing only
    /// there collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(SrcBlend, DstBlend, Op, Cutoff, Cull, ZWrite, ZTest);
    public static bool operator ==(RenderState a, RenderState b) => a.Equals(b);
    public static bool operator !=(RenderState a, RenderState b) => !a.Equals(b);
}
