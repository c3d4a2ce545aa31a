using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Blends a constant colour or a row of source pixels into a row of the target. The blend pairs
/// painting uses run eight pixels at a time in 16-bit lanes; every other combination of factors
/// and operations runs a per-pixel float path. Results are within one step of the exact value.
/// </summary>
internal static class SpanBlender
{
    internal enum RowKind
    {
        Generic,
        Replace,
        AlphaBlend,
        AlphaAdd,
        Erase,
        AlphaAlpha,
        Premultiplied,
        Add,
    }

    /// <summary>Blends one straight (not premultiplied) colour into every pixel of the row.</summary>
    public static void Constant(Span<uint> dst, Vec4 src, in RenderState s) => ConstantBlend.Create(src, s).Apply(dst);

    /// <summary>Blends a row of straight source pixels (same length as the target row).</summary>
    public static void Row(Span<uint> dst, ReadOnlySpan<uint> src, in RenderState s)
    {
        switch (Classify(s))
        {
            case RowKind.Replace:
                src[..dst.Length].CopyTo(dst);
                return;
            case RowKind.Generic:
                for (int i = 0; i < dst.Length; i++)
                {
                    dst[i] = BlendPixel(dst[i], TextureSampler.ToVector(src[i]), s);
                }
                return;
            default:
                RowSimd(dst, src, Classify(s));
                return;
        }
    }

    internal static RowKind Classify(in RenderState s)
    {
        if (s.Op != BlendOp.Add || s.SrcBlend != s.SrcBlendAlpha || s.DstBlend != s.DstBlendAlpha)
        {
            return RowKind.Generic;
        }
        return (s.SrcBlend, s.DstBlend) switch
        {
            (BlendMode.One, BlendMode.Zero) => RowKind.Replace,
            (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha) => RowKind.AlphaBlend,
            (BlendMode.SrcAlpha, BlendMode.One) => RowKind.AlphaAdd,
            (BlendMode.Zero, BlendMode.OneMinusSrcAlpha) => RowKind.Erase,
            (BlendMode.SrcAlpha, BlendMode.SrcAlpha) => RowKind.AlphaAlpha,
            (BlendMode.One, BlendMode.OneMinusSrcAlpha) => RowKind.Premultiplied,
            (BlendMode.One, BlendMode.One) => RowKind.Add,
            _ => RowKind.Generic,
        };
    }

    private static void RowSimd(Span<uint> dst, ReadOnlySpan<uint> src, RowKind kind)
    {
        if (!Vector256.IsHardwareAccelerated)
        {
            RenderState st = StateOf(kind);
            for (int j = 0; j < dst.Length; j++)
            {
                dst[j] = BlendPixel(dst[j], TextureSampler.ToVector(src[j]), st);
            }
            return;
        }
        ref uint d0 = ref MemoryMarshal.GetReference(dst);
        ref uint s0 = ref MemoryMarshal.GetReference(src);
        Vector256<ushort> max = Vector256.Create((ushort)255);
        int i = 0;
        for (; i + 8 <= dst.Length; i += 8)
        {
            Blend8(kind, Vector256.LoadUnsafe(ref s0, (nuint)i), Vector256.LoadUnsafe(ref d0, (nuint)i), max).StoreUnsafe(ref d0, (nuint)i);
        }
        if (i < dst.Length)
        {
            // The last few pixels go through the same vector code via a small buffer.
            int n = dst.Length - i;
            Span<uint> ds = stackalloc uint[8];
            Span<uint> ss = stackalloc uint[8];
            dst[i..].CopyTo(ds);
            src.Slice(i, n).CopyTo(ss);
            Blend8(kind, Vector256.Create<uint>(ss), Vector256.Create<uint>(ds), max).CopyTo(ds);
            ds[..n].CopyTo(dst[i..]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<uint> Blend8(RowKind kind, Vector256<uint> src, Vector256<uint> dst, Vector256<ushort> max)
    {
        (Vector256<ushort> sl, Vector256<ushort> sh) = Unpack(src);
        (Vector256<ushort> dl, Vector256<ushort> dh) = Unpack(dst);
        return Pack(Blend8(kind, sl, dl, max), Blend8(kind, sh, dh, max));
    }

    /// <summary>
    /// Eight pixels to 16-bit lanes, two halves. The split follows the instruction set's lanes;
    /// <see cref="Pack"/> undoes it, and per-pixel constants (the same in every pixel) do not care.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (Vector256<ushort> Lo, Vector256<ushort> Hi) Unpack(Vector256<uint> pixels)
    {
        if (Avx2.IsSupported)
        {
            Vector256<byte> b = pixels.AsByte();
            return (Avx2.UnpackLow(b, Vector256<byte>.Zero).AsUInt16(), Avx2.UnpackHigh(b, Vector256<byte>.Zero).AsUInt16());
        }
        return Vector256.Widen(pixels.AsByte());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<uint> Pack(Vector256<ushort> lo, Vector256<ushort> hi)
    {
        if (Avx2.IsSupported)
        {
            return Avx2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16()).AsUInt32();
        }
        return Vector256.Narrow(lo, hi).AsUInt32();
    }

    /// <summary>Each pixel's alpha copied into its four 16-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<ushort> BroadcastAlpha(Vector256<ushort> s)
    {
        if (Avx2.IsSupported)
        {
            Vector256<byte> alphaBytes = Vector256.Create((byte)6, 7, 6, 7, 6, 7, 6, 7, 14, 15, 14, 15, 14, 15, 14, 15, 6, 7, 6, 7, 6, 7, 6, 7, 14, 15, 14, 15, 14, 15, 14, 15);
            return Avx2.Shuffle(s.AsByte(), alphaBytes).AsUInt16();
        }
        return Vector256.Shuffle(s, Vector256.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<ushort> Blend8(RowKind kind, Vector256<ushort> s, Vector256<ushort> d, Vector256<ushort> max)
    {
        // Channels are 0..255, so 255 - a is 255 ^ a.
        Vector256<ushort> a = BroadcastAlpha(s);
        switch (kind)
        {
            case RowKind.AlphaBlend:
                return Div255((s * a) + (d * (max ^ a)));
            case RowKind.AlphaAdd:
                return Vector256.Min(d + Div255(s * a), max);
            case RowKind.Erase:
                return Div255(d * (max ^ a));
            case RowKind.AlphaAlpha:
                return Vector256.Min(Div255(s * a) + Div255(d * a), max);
            case RowKind.Premultiplied:
                return Vector256.Min(s + Div255(d * (max ^ a)), max);
            default:
                return Vector256.Min(s + d, max);
        }
    }

    /// <summary>A blend pair of <see cref="RowKind"/> as a type, for loops specialised per pair (see <see cref="BlendPair"/>).</summary>
    internal interface IPair
    {
        static abstract RowKind Kind { get; }
    }

    internal readonly struct ReplacePair : IPair
    {
        public static RowKind Kind => RowKind.Replace;
    }

    internal readonly struct AlphaBlendPair : IPair
    {
        public static RowKind Kind => RowKind.AlphaBlend;
    }

    internal readonly struct AlphaAddPair : IPair
    {
        public static RowKind Kind => RowKind.AlphaAdd;
    }

    internal readonly struct ErasePair : IPair
    {
        public static RowKind Kind => RowKind.Erase;
    }

    internal readonly struct AlphaAlphaPair : IPair
    {
        public static RowKind Kind => RowKind.AlphaAlpha;
    }

    internal readonly struct PremultipliedPair : IPair
    {
        public static RowKind Kind => RowKind.Premultiplied;
    }

    internal readonly struct AddPair : IPair
    {
        public static RowKind Kind => RowKind.Add;
    }

    /// <summary>
    /// Eight source pixels in 16-bit lanes (the halves <see cref="Unpack"/> gives) blended onto
    /// eight packed destination pixels; the pair's kind is a constant where it is specialised.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<uint> BlendPair<TPair>(Vector256<ushort> sLo, Vector256<ushort> sHi, Vector256<uint> d)
        where TPair : struct, IPair
    {
        if (TPair.Kind == RowKind.Replace)
        {
            return Pack(sLo, sHi);
        }
        Vector256<ushort> max = Vector256.Create((ushort)255);
        (Vector256<ushort> dLo, Vector256<ushort> dHi) = Unpack(d);
        return Pack(Blend8(TPair.Kind, sLo, dLo, max), Blend8(TPair.Kind, sHi, dHi, max));
    }

    // x / 255 rounded, exact for 0 <= x <= 65025 + 127: (t + (t >> 8)) >> 8 is t * 257 >> 16.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<ushort> Div255(Vector256<ushort> x)
    {
        Vector256<ushort> t = x + Vector256.Create((ushort)128);
        if (Avx2.IsSupported)
        {
            return Avx2.MultiplyHigh(t, Vector256.Create((ushort)257));
        }
        return (t + (t >> 8)) >> 8;
    }

    private static ReadOnlySpan<uint> TailMasks => [~0u, ~0u, ~0u, ~0u, ~0u, ~0u, ~0u, ~0u, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>A mask whose first <paramref name="count"/> (0 to 8) lanes are set, for masked loads and stores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<uint> TailMask(int count) =>
        Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(TailMasks), (nuint)(8 - count));

    internal static RenderState StateOf(RowKind kind)
    {
        (BlendMode src, BlendMode dst) = kind switch
        {
            RowKind.AlphaBlend => (BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha),
            RowKind.AlphaAdd => (BlendMode.SrcAlpha, BlendMode.One),
            RowKind.Erase => (BlendMode.Zero, BlendMode.OneMinusSrcAlpha),
            RowKind.AlphaAlpha => (BlendMode.SrcAlpha, BlendMode.SrcAlpha),
            RowKind.Premultiplied => (BlendMode.One, BlendMode.OneMinusSrcAlpha),
            RowKind.Add => (BlendMode.One, BlendMode.One),
            _ => (BlendMode.One, BlendMode.Zero),
        };
        return new RenderState { SrcBlend = src, SrcBlendAlpha = src, DstBlend = dst, DstBlendAlpha = dst };
    }

    private static bool SourceOnly(BlendMode m) =>
        m is BlendMode.Zero or BlendMode.One or BlendMode.SrcColor or BlendMode.SrcAlpha or BlendMode.OneMinusSrcColor or BlendMode.OneMinusSrcAlpha;

    /// <summary>One pixel with any factors and operation, in floats.</summary>
    public static uint BlendPixel(uint dstPixel, Vec4 src, in RenderState s)
    {
        Vec4 d = TextureSampler.ToVector(dstPixel);
        src = Vec4.Clamp(src, Vec4.Zero, Vec4.One);
        Vec4 fs = Factor(s.SrcBlend, src, d);
        Vec4 fd = Factor(s.DstBlend, src, d);
        fs.W = Factor(s.SrcBlendAlpha, src, d).W;
        fd.W = Factor(s.DstBlendAlpha, src, d).W;
        Vec4 a = src * fs, b = d * fd;
        Vec4 r = s.Op switch
        {
            BlendOp.Subtract => a - b,
            BlendOp.ReverseSubtract => b - a,
            BlendOp.Min => Vec4.Min(src, d),
            BlendOp.Max => Vec4.Max(src, d),
            _ => a + b,
        };
        return PackRounded(r);
    }

    public static Vec4 Factor(BlendMode m, Vec4 s, Vec4 d)
    {
        switch (m)
        {
            case BlendMode.Zero: return Vec4.Zero;
            case BlendMode.One: return Vec4.One;
            case BlendMode.DstColor: return d;
            case BlendMode.SrcColor: return s;
            case BlendMode.OneMinusDstColor: return Vec4.One - d;
            case BlendMode.SrcAlpha: return new Vec4(s.W);
            case BlendMode.OneMinusSrcColor: return Vec4.One - s;
            case BlendMode.DstAlpha: return new Vec4(d.W);
            case BlendMode.OneMinusDstAlpha: return new Vec4(1f - d.W);
            case BlendMode.SrcAlphaSaturate:
                float f = MathF.Min(s.W, 1f - d.W);
                return new Vec4(f, f, f, 1f);
            default: return new Vec4(1f - s.W);
        }
    }

    /// <summary>Clamps to 0..1 and rounds each channel to a byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint PackRounded(Vec4 c)
    {
        c = (Vec4.Clamp(c, Vec4.Zero, Vec4.One) * 255f) + new Vec4(0.5f);
        return (uint)c.X | ((uint)c.Y << 8) | ((uint)c.Z << 16) | ((uint)c.W << 24);
    }
}
