using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Blends a constant colour or a row of source pixels into a row of the target. The blend pairs
/// painting uses run eight pixels at a time in 16-bit lanes; every other combination of factors
/// and operations runs a per-pixel float path. Results are within one step of the exact value.
/// </summary>
internal static class SpanBlender
{
    private static readonly Vector256<ushort> s_alphaShuffle = Vector256.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);

    private enum RowKind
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
    public static void Constant(Span<uint> dst, Vec4 src, in RenderState s)
    {
        src = Vec4.Clamp(src, Vec4.Zero, Vec4.One);
        if (s.Op == BlendOp.Add && s.SrcBlend == s.SrcBlendAlpha && s.DstBlend == s.DstBlendAlpha &&
            SourceOnly(s.SrcBlend) && SourceOnly(s.DstBlend))
        {
            if (s.SrcBlend == BlendMode.One && s.DstBlend == BlendMode.Zero)
            {
                dst.Fill(PackRounded(src));
                return;
            }
            // d' = d * fd + src * fs with both factors fixed for the whole row.
            Vec4 fs = Factor(s.SrcBlend, src, Vec4.Zero);
            Vec4 fd = Factor(s.DstBlend, src, Vec4.Zero);
            uint k = PackRounded(src * fs);
            if (fd == Vec4.One)
            {
                AddSaturated(dst, k);
                return;
            }
            uint f = PackRounded(fd);
            ScaleAdd(dst, f, k);
            return;
        }
        for (int i = 0; i < dst.Length; i++)
        {
            dst[i] = BlendPixel(dst[i], src, s);
        }
    }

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

    private static RowKind Classify(in RenderState s)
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
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint d0 = ref MemoryMarshal.GetReference(dst);
            ref uint s0 = ref MemoryMarshal.GetReference(src);
            Vector256<ushort> max = Vector256.Create((ushort)255);
            for (; i + 8 <= dst.Length; i += 8)
            {
                Vector256<byte> d8 = Vector256.LoadUnsafe(ref d0, (nuint)i).AsByte();
                Vector256<byte> s8 = Vector256.LoadUnsafe(ref s0, (nuint)i).AsByte();
                (Vector256<ushort> dl, Vector256<ushort> dh) = Vector256.Widen(d8);
                (Vector256<ushort> sl, Vector256<ushort> sh) = Vector256.Widen(s8);
                Vector256<ushort> rl = Blend8(kind, sl, dl, max);
                Vector256<ushort> rh = Blend8(kind, sh, dh, max);
                Vector256.Narrow(rl, rh).AsUInt32().StoreUnsafe(ref d0, (nuint)i);
            }
        }
        RenderState st = StateOf(kind);
        for (; i < dst.Length; i++)
        {
            dst[i] = BlendPixel(dst[i], TextureSampler.ToVector(src[i]), st);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Blend8(RowKind kind, Vector256<ushort> s, Vector256<ushort> d, Vector256<ushort> max)
    {
        Vector256<ushort> a = Vector256.Shuffle(s, s_alphaShuffle);
        switch (kind)
        {
            case RowKind.AlphaBlend:
                return Div255((s * a) + (d * (max - a)));
            case RowKind.AlphaAdd:
                return Vector256.Min(d + Div255(s * a), max);
            case RowKind.Erase:
                return Div255(d * (max - a));
            case RowKind.AlphaAlpha:
                return Vector256.Min(Div255(s * a) + Div255(d * a), max);
            case RowKind.Premultiplied:
                return Vector256.Min(s + Div255(d * (max - a)), max);
            default:
                return Vector256.Min(s + d, max);
        }
    }

    // x / 255 rounded, exact for 0 <= x <= 65025 + 127.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Div255(Vector256<ushort> x)
    {
        Vector256<ushort> t = x + Vector256.Create((ushort)128);
        return (t + (t >> 8)) >> 8;
    }

    private static RenderState StateOf(RowKind kind)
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

    // d' = min(255, d + k) per channel, exact: min(d, 255 - k) + k never wraps.
    private static void AddSaturated(Span<uint> dst, uint k)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<byte> kv = Vector256.Create(k).AsByte();
            Vector256<byte> limit = Vector256<byte>.AllBitsSet - kv;
            ref uint d0 = ref MemoryMarshal.GetReference(dst);
            for (; i + 8 <= dst.Length; i += 8)
            {
                Vector256<byte> d = Vector256.LoadUnsafe(ref d0, (nuint)i).AsByte();
                (Vector256.Min(d, limit) + kv).AsUInt32().StoreUnsafe(ref d0, (nuint)i);
            }
        }
        for (; i < dst.Length; i++)
        {
            uint d = dst[i];
            uint r = 0;
            for (int c = 0; c < 32; c += 8)
            {
                uint sum = ((d >> c) & 0xFF) + ((k >> c) & 0xFF);
                r |= Math.Min(sum, 255u) << c;
            }
            dst[i] = r;
        }
    }

    // d' = min(255, d * f / 255 + k) per channel.
    private static void ScaleAdd(Span<uint> dst, uint f, uint k)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            (Vector256<ushort> fv, _) = Vector256.Widen(Vector256.Create(f).AsByte());
            (Vector256<ushort> kv, _) = Vector256.Widen(Vector256.Create(k).AsByte());
            Vector256<ushort> max = Vector256.Create((ushort)255);
            ref uint d0 = ref MemoryMarshal.GetReference(dst);
            for (; i + 8 <= dst.Length; i += 8)
            {
                (Vector256<ushort> dl, Vector256<ushort> dh) = Vector256.Widen(Vector256.LoadUnsafe(ref d0, (nuint)i).AsByte());
                Vector256<ushort> rl = Vector256.Min(Div255(dl * fv) + kv, max);
                Vector256<ushort> rh = Vector256.Min(Div255(dh * fv) + kv, max);
                Vector256.Narrow(rl, rh).AsUInt32().StoreUnsafe(ref d0, (nuint)i);
            }
        }
        for (; i < dst.Length; i++)
        {
            uint d = dst[i];
            uint r = 0;
            for (int c = 0; c < 32; c += 8)
            {
                uint x = (((d >> c) & 0xFF) * ((f >> c) & 0xFF)) + 128;
                uint v = ((x + (x >> 8)) >> 8) + ((k >> c) & 0xFF);
                r |= Math.Min(v, 255u) << c;
            }
            dst[i] = r;
        }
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
