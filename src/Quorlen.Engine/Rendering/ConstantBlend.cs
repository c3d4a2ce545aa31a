using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The blend of one constant colour, worked out once per primitive so each span only runs the
/// pixel loop: a fill, a saturating add, or d * f + k with factors fixed by the source; factors
/// that read the destination fall back to the per-pixel float blend. A span can be blended
/// several times in one pass, with the same result as blending it that many times in a row.
/// </summary>
internal readonly struct ConstantBlend
{
    private readonly Kind _kind;
    private readonly uint _k;
    private readonly uint _f;
    private readonly Vec4 _src;
    private readonly RenderState _state;

    // Operations of the vector row kernel: one blend of eight pixels.
    private interface IBlend8
    {
        Vector256<uint> Blend(Vector256<uint> d);
    }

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
    public void Apply(Span<uint> dst) => Apply(dst, 1);

    /// <summary>Blends the colour into every pixel of the span <paramref name="times"/> times over.</summary>
    public void Apply(Span<uint> dst, int times)
    {
        if (dst.IsEmpty || times <= 0)
        {
            return;
        }
        switch (_kind)
        {
            case Kind.Fill:
                // A blend that ignores the destination gives the same pixel however often it runs.
                dst.Fill(_k);
                return;
            case Kind.AddSaturated:
                AddSaturated(dst, RepeatedAdd(_k, times));
                return;
            case Kind.ScaleAdd:
                ScaleAdd(dst, times);
                return;
            default:
                for (int t = 0; t < times; t++)
                {
                    for (int i = 0; i < dst.Length; i++)
                    {
                        dst[i] = SpanBlender.BlendPixel(dst[i], _src, _state);
                    }
                }
                return;
        }
    }

    // Adding k with saturation n times adds min(255, n * k) per channel.
    private static uint RepeatedAdd(uint k, int times)
    {
        uint r = 0;
        for (int shift = 0; shift < 32; shift += 8)
        {
            uint c = Math.Min(255u, ((k >> shift) & 0xFF) * (uint)Math.Min(times, 255));
            r |= c << shift;
        }
        return r;
    }

    // d' = min(255, d + k) per channel, exact: min(d, 255 - k) + k never wraps.
    private static unsafe void AddSaturated(Span<uint> dst, uint k)
    {
        Vector256<byte> kv = Vector256.Create(k).AsByte();
        Vector256<byte> limit = Vector256<byte>.AllBitsSet - kv;
        fixed (uint* d0 = dst)
        {
            int n = dst.Length, i = 0;
            for (; i + 8 <= n; i += 8)
            {
                Vector256<byte> d = Vector256.Load(d0 + i).AsByte();
                (Vector256.Min(d, limit) + kv).AsUInt32().Store(d0 + i);
            }
            if (i < n)
            {
                if (Avx2.IsSupported)
                {
                    Vector256<uint> mask = SpanBlender.TailMask(n - i);
                    Vector256<byte> d = Avx2.MaskLoad(d0 + i, mask).AsByte();
                    Avx2.MaskStore(d0 + i, mask, (Vector256.Min(d, limit) + kv).AsUInt32());
                    return;
                }
                for (; i < n; i++)
                {
                    Vector128<byte> d = Vector128.CreateScalar(d0[i]).AsByte();
                    d0[i] = (Vector128.Min(d, limit.GetLower()) + kv.GetLower()).AsUInt32().ToScalar();
                }
            }
        }
    }

    // d' = min(255, d * f / 255 + k) per channel, run the given number of times on each pixel.
    private unsafe void ScaleAdd(Span<uint> dst, int times)
    {
        (Vector256<ushort> fv, _) = Vector256.Widen(Vector256.Create(_f).AsByte());
        (Vector256<ushort> kv, _) = Vector256.Widen(Vector256.Create(_k).AsByte());
        fixed (uint* d0 = dst)
        {
            int n = dst.Length, i = 0;
            if (times == 1)
            {
                for (; i + 8 <= n; i += 8)
                {
                    ScaleAdd8(Vector256.Load(d0 + i), fv, kv).Store(d0 + i);
                }
            }
            else
            {
                for (; i + 8 <= n; i += 8)
                {
                    Vector256<uint> p = Vector256.Load(d0 + i);
                    for (int t = 0; t < times; t++)
                    {
                        p = ScaleAdd8(p, fv, kv);
                    }
                    p.Store(d0 + i);
                }
            }
            if (i < n)
            {
                if (Avx2.IsSupported)
                {
                    Vector256<uint> mask = SpanBlender.TailMask(n - i);
                    Vector256<uint> p = Avx2.MaskLoad(d0 + i, mask);
                    for (int t = 0; t < times; t++)
                    {
                        p = ScaleAdd8(p, fv, kv);
                    }
                    Avx2.MaskStore(d0 + i, mask, p);
                    return;
                }
                Span<uint> tmp = stackalloc uint[8];
                dst[i..].CopyTo(tmp);
                Vector256<uint> q = Vector256.Create<uint>(tmp);
                for (int t = 0; t < times; t++)
                {
                    q = ScaleAdd8(q, fv, kv);
                }
                q.CopyTo(tmp);
                tmp[..(n - i)].CopyTo(dst[i..]);
            }
        }
    }

    /// <summary>True when <see cref="Row"/> runs eight pixels at a time on this machine and blend.</summary>
    public bool HasRowKernel => _kind != Kind.Generic && Vector256.IsHardwareAccelerated;

    /// <summary>
    /// Blends one row of a polygon: <paramref name="crossings"/> are sorted, each the pixel x
    /// times two plus one where the coverage count rises (minus one where it falls), and every
    /// pixel is blended as many times as its count. The row must be at least eight pixels wide;
    /// pixels outside the covered runs are read and written back unchanged.
    /// </summary>
    public unsafe void Row(uint* row, int width, ReadOnlySpan<int> crossings)
    {
        switch (_kind)
        {
            case Kind.Fill:
                RowKernel(new FillOp(Vector256.Create(_k)), row, width, crossings);
                return;
            case Kind.AddSaturated:
                Vector256<byte> k = Vector256.Create(_k).AsByte();
                RowKernel(new AddOp(k, Vector256<byte>.AllBitsSet - k), row, width, crossings);
                return;
            default:
                (Vector256<ushort> fv, _) = Vector256.Widen(Vector256.Create(_f).AsByte());
                (Vector256<ushort> kv, _) = Vector256.Widen(Vector256.Create(_k).AsByte());
                RowKernel(new ScaleAddOp(fv, kv), row, width, crossings);
                return;
        }
    }

    private static unsafe void RowKernel<T>(T op, uint* row, int width, ReadOnlySpan<int> crossings)
        where T : struct, IBlend8
    {
        ref int c = ref MemoryMarshal.GetReference(crossings);
        int k = crossings.Length, i = 0, count = 0;
        int pos = c >> 1, end = Unsafe.Add(ref c, k - 1) >> 1;
        while (pos < end)
        {
            while (i < k && (Unsafe.Add(ref c, i) >> 1) <= pos)
            {
                count += ((Unsafe.Add(ref c, i) & 1) << 1) - 1;
                i++;
            }
            int next = i < k ? Unsafe.Add(ref c, i) >> 1 : width;
            if (count == 0 && next >= pos + 8)
            {
                pos = next;
                continue;
            }
            // Whole groups of eight before the next change of the count.
            int stop = Math.Min(next, width) - 8;
            if (count == 1)
            {
                for (; pos <= stop; pos += 8)
                {
                    op.Blend(Vector256.Load(row + pos)).Store(row + pos);
                }
            }
            else
            {
                for (; pos <= stop; pos += 8)
                {
                    Vector256<uint> p = Vector256.Load(row + pos);
                    for (int t = 0; t < count; t++)
                    {
                        p = op.Blend(p);
                    }
                    p.Store(row + pos);
                }
            }
            if (pos >= end)
            {
                break;
            }
            // The count changes inside these eight pixels: count per lane. At the row's end
            // the eight are moved back, and the lanes already done keep their value.
            int at = Math.Min(pos, width - 8);
            Vector256<int> lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) + Vector256.Create(at);
            Vector256<int> n = Vector256.Create(count);
            int max = count;
            for (int j = i, run = count; j < k && (Unsafe.Add(ref c, j) >> 1) < at + 8; j++)
            {
                int w = ((Unsafe.Add(ref c, j) & 1) << 1) - 1;
                n += Vector256.Create(w) & Vector256.GreaterThanOrEqual(lanes, Vector256.Create(Unsafe.Add(ref c, j) >> 1));
                run += w;
                max = Math.Max(max, run);
            }
            if (at < pos)
            {
                n &= Vector256.GreaterThanOrEqual(lanes, Vector256.Create(pos));
            }
            Vector256<uint> q = Vector256.Load(row + at);
            for (int t = 1; t <= max; t++)
            {
                q = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(n, Vector256.Create(t)).AsUInt32(), op.Blend(q), q);
            }
            q.Store(row + at);
            pos += 8;
        }
    }

    private readonly struct FillOp(Vector256<uint> k) : IBlend8
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Blend(Vector256<uint> d) => k;
    }

    private readonly struct AddOp(Vector256<byte> k, Vector256<byte> limit) : IBlend8
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Blend(Vector256<uint> d) => (Vector256.Min(d.AsByte(), limit) + k).AsUInt32();
    }

    private readonly struct ScaleAddOp(Vector256<ushort> f, Vector256<ushort> k) : IBlend8
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Blend(Vector256<uint> d) => ScaleAdd8(d, f, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> ScaleAdd8(Vector256<uint> pixels, Vector256<ushort> f, Vector256<ushort> k)
    {
        (Vector256<ushort> lo, Vector256<ushort> hi) = SpanBlender.Unpack(pixels);
        // Packing saturates, so the sum needs no clamp.
        return SpanBlender.Pack(SpanBlender.Div255(lo * f) + k, SpanBlender.Div255(hi * f) + k);
    }
}
