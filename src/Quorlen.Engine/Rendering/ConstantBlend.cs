using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The blend of one constant colour, worked out once per primitive so each span only runs the
/// pixel loop: a fill, a saturating add, or d * f + k with factors fixed by the source; factors
/// that read the destination fall back to the per-pixel float blend.
/// </summary>
internal readonly struct ConstantBlend
{
    private readonly Kind _kind;
    private readonly uint _k;
    private readonly uint _f;
    private readonly Vec4 _src;
    private readonly RenderState _state;

    private enum Kind : byte
    {
        Fill,
        AddSaturated,
        ScaleAdd,
        Generic,
    }

    private ConstantBlend(Kind kind, uint k, uint f, Vec4 src, in RenderState state)
    {
        _kind = kind;
        _k = k;
        _f = f;
        _src = src;
        _state = state;
    }

    public static ConstantBlend Create(Vec4 src, in RenderState s)
    {
        src = Vec4.Clamp(src, Vec4.Zero, Vec4.One);
        if (s.Op != BlendOp.Add || s.SrcBlend != s.SrcBlendAlpha || s.DstBlend != s.DstBlendAlpha || !SourceOnly(s.SrcBlend) || !SourceOnly(s.DstBlend))
        {
            return new ConstantBlend(Kind.Generic, 0, 0, src, s);
        }
        if (s.SrcBlend == BlendMode.One && s.DstBlend == BlendMode.Zero)
        {
            return new ConstantBlend(Kind.Fill, SpanBlender.PackRounded(src), 0, src, s);
        }
        Vec4 fs = SpanBlender.Factor(s.SrcBlend, src, Vec4.Zero);
        Vec4 fd = SpanBlender.Factor(s.DstBlend, src, Vec4.Zero);
        uint k = SpanBlender.PackRounded(src * fs);
        if (fd == Vec4.One)
        {
            return new ConstantBlend(Kind.AddSaturated, k, 0, src, s);
        }
        if (fd == Vec4.Zero)
        {
            return new ConstantBlend(Kind.Fill, k, 0, src, s);
        }
        return new ConstantBlend(Kind.ScaleAdd, k, SpanBlender.PackRounded(fd), src, s);
    }

    private static bool SourceOnly(BlendMode m) =>
        m is BlendMode.Zero or BlendMode.One or BlendMode.SrcColor or BlendMode.SrcAlpha or BlendMode.OneMinusSrcColor or BlendMode.OneMinusSrcAlpha;

    /// <summary>Blends the colour into every pixel of the span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Apply(Span<uint> dst)
    {
        switch (_kind)
        {
            case Kind.Fill:
                dst.Fill(_k);
                return;
            case Kind.AddSaturated:
                AddSaturated(dst);
                return;
            case Kind.ScaleAdd:
                ScaleAdd(dst);
                return;
            default:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = SpanBlender.BlendPixel(dst[i], _src, _state);
                }
                return;
        }
    }

    // d' = min(255, d + k) per channel, exact: min(d, 255 - k) + k never wraps.
    private void AddSaturated(Span<uint> dst)
    {
        Vector256<byte> kv = Vector256.Create(_k).AsByte();
        Vector256<byte> limit = Vector256<byte>.AllBitsSet - kv;
        ref uint d0 = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        for (; i + 8 <= dst.Length; i += 8)
        {
            Vector256<byte> d = Vector256.LoadUnsafe(ref d0, (nuint)i).AsByte();
            (Vector256.Min(d, limit) + kv).AsUInt32().StoreUnsafe(ref d0, (nuint)i);
        }
        if (i < dst.Length)
        {
            Span<uint> tail = dst[i..];
            Span<uint> tmp = stackalloc uint[8];
            tail.CopyTo(tmp);
            Vector256<byte> d = Vector256.Create<uint>(tmp).AsByte();
            (Vector256.Min(d, limit) + kv).AsUInt32().CopyTo(tmp);
            tmp[..tail.Length].CopyTo(tail);
        }
    }

    // d' = min(255, d * f / 255 + k) per channel.
    private void ScaleAdd(Span<uint> dst)
    {
        (Vector256<ushort> fv, _) = Vector256.Widen(Vector256.Create(_f).AsByte());
        (Vector256<ushort> kv, _) = Vector256.Widen(Vector256.Create(_k).AsByte());
        Vector256<ushort> max = Vector256.Create((ushort)255);
        ref uint d0 = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        for (; i + 8 <= dst.Length; i += 8)
        {
            ScaleAdd8(Vector256.LoadUnsafe(ref d0, (nuint)i), fv, kv, max).StoreUnsafe(ref d0, (nuint)i);
        }
        if (i < dst.Length)
        {
            Span<uint> tail = dst[i..];
            Span<uint> tmp = stackalloc uint[8];
            tail.CopyTo(tmp);
            ScaleAdd8(Vector256.Create<uint>(tmp), fv, kv, max).CopyTo(tmp);
            tmp[..tail.Length].CopyTo(tail);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> ScaleAdd8(Vector256<uint> pixels, Vector256<ushort> f, Vector256<ushort> k, Vector256<ushort> max)
    {
        (Vector256<ushort> lo, Vector256<ushort> hi) = SpanBlender.Unpack(pixels);
        lo = Vector256.Min(SpanBlender.Div255(lo * f) + k, max);
        hi = Vector256.Min(SpanBlender.Div255(hi * f) + k, max);
        return SpanBlender.Pack(lo, hi);
    }
}
