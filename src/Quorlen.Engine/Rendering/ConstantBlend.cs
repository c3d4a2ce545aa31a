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

    /// <summary>The eight-pixel operations of <see cref="BlendRow"/>.</summary>
    public enum RowOp : byte
    {
        Fill,
        AddSaturated,
        ScaleAdd,
    }

    /// <summary>One blend of eight pixels.</summary>
    public interface IBlend8
    {
        /// <summary>True when the result does not depend on the destination (nor on how often it runs).</summary>
        bool IgnoresDestination { get; }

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

    /// <summary>Which eight-pixel operation <see cref="BlendRow"/> runs for this blend; null when none does.</summary>
    public RowOp? VectorOp => _kind == Kind.Generic || !Vector256.IsHardwareAccelerated ? null : (RowOp)_kind;

    public FillOp Fill8 => new(Vector256.Create(_k));

    public AddOp Add8
    {
        get
        {
            Vector256<byte> k = Vector256.Create(_k).AsByte();
            return new AddOp(k, Vector256<byte>.AllBitsSet - k);
        }
    }

    public ScaleAddOp ScaleAdd8Op
    {
        get
        {
            (Vector256<ushort> fv, _) = Vector256.Widen(Vector256.Create(_f).AsByte());
            (Vector256<ushort> kv, _) = Vector256.Widen(Vector256.Create(_k).AsByte());
            return new ScaleAddOp(fv, kv);
        }
    }

    /// <summary>
    /// Blends one row of a polygon: <paramref name="crossings"/> are sorted, each the pixel x
    /// times two plus one where the coverage count rises (minus one where it falls), and every
    /// pixel is blended as many times as its count. The row must be at least eight pixels wide;
    /// pixels outside the covered runs are read and written back unchanged. Returns the number
    /// of pixel blends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe long BlendRow<T>(T op, uint* row, int width, ReadOnlySpan<int> crossings)
        where T : struct, IBlend8
    {
        ref int c = ref MemoryMarshal.GetReference(crossings);
        int k = crossings.Length, count = 0, from = 0;
        long drawn = 0;
        if (op.IgnoresDestination)
        {
            return FillRow(op.Blend(default), row, crossings);
        }
        for (int i = 0; i < k; i++)
        {
            int x = Unsafe.Add(ref c, i) >> 1;
            if (count > 0 && x > from)
            {
                Run(op, row, width, from, x - from, count);
                drawn += (long)(x - from) * count;
            }
            count += ((Unsafe.Add(ref c, i) & 1) << 1) - 1;
            from = x;
        }
        return drawn;
    }

    /// <summary>Blends pixels [x, x + n) of a row at least eight pixels wide once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void BlendRun<T>(T op, uint* row, int width, int x, int n)
        where T : struct, IBlend8
    {
        if (op.IgnoresDestination)
        {
            FillRun(op.Blend(default), row, x, n);
        }
        else
        {
            Run(op, row, width, x, n, 1);
        }
    }

    // A fill covers each run of pixels with a count above zero once, storing without reading,
    // so the stores do not wait for the row's lines to arrive.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe long FillRow(Vector256<uint> value, uint* row, ReadOnlySpan<int> crossings)
    {
        ref int c = ref MemoryMarshal.GetReference(crossings);
        int k = crossings.Length, count = 0, from = 0, start = 0;
        long drawn = 0;
        // Mostly the covered pixels are one run from the first crossing to the last (the count
        // stays above zero in between): found without a branch per crossing.
        int low = int.MaxValue, x0 = c >> 1;
        from = x0;
        for (int i = 0; i < k - 1; i++)
        {
            count += ((Unsafe.Add(ref c, i) & 1) << 1) - 1;
            low = Math.Min(low, count);
            int x = Unsafe.Add(ref c, i + 1) >> 1;
            drawn += (long)(x - from) * count;
            from = x;
        }
        if (low > 0)
        {
            if (from > x0)
            {
                FillRun(value, row, x0, from - x0);
            }
            return drawn;
        }
        count = 0;
        from = 0;
        drawn = 0;
        for (int i = 0; i < k; i++)
        {
            int x = Unsafe.Add(ref c, i) >> 1;
            int next = count + ((Unsafe.Add(ref c, i) & 1) << 1) - 1;
            if (count > 0)
            {
                drawn += (long)(x - from) * count;
                if (next <= 0 && x > start)
                {
                    FillRun(value, row, start, x - start);
                }
            }
            else if (next > 0)
            {
                start = x;
            }
            count = next;
            from = x;
        }
        return drawn;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FillRun(Vector256<uint> value, uint* row, int x, int n) => new Span<uint>(row + x, n).Fill(value.ToScalar());

    // Blends pixels [x, x + n) of the row count times. A run of eight or more ends with an
    // eight-pixel group aligned to its end, blended from the values read before the run began,
    // so pixels it shares with the group before come out the same; a shorter run blends the
    // eight from its start (or, at the row's end, up to it) and keeps the lanes outside it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Run<T>(T op, uint* row, int width, int x, int n, int count)
        where T : struct, IBlend8
    {
        uint* p = row + x;
        if (n >= 8)
        {
            Vector256<uint> last = Vector256.Load(p + n - 8);
            for (int i = 0; i < n - 8; i += 8)
            {
                Vector256<uint> v = Vector256.Load(p + i);
                for (int t = 0; t < count; t++)
                {
                    v = op.Blend(v);
                }
                v.Store(p + i);
            }
            for (int t = 0; t < count; t++)
            {
                last = op.Blend(last);
            }
            last.Store(p + n - 8);
            return;
        }
        int at = Math.Min(x, width - 8);
        Vector256<int> lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) + Vector256.Create(at - x);
        Vector256<uint> inside = (Vector256.GreaterThanOrEqual(lanes, Vector256<int>.Zero) & Vector256.LessThan(lanes, Vector256.Create(n))).AsUInt32();
        Vector256<uint> q = Vector256.Load(row + at), b = q;
        for (int t = 0; t < count; t++)
        {
            b = op.Blend(b);
        }
        Vector256.ConditionalSelect(inside, b, q).Store(row + at);
    }

    public readonly struct FillOp(Vector256<uint> k) : IBlend8
    {
        public bool IgnoresDestination => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Blend(Vector256<uint> d) => k;
    }

    public readonly struct AddOp(Vector256<byte> k, Vector256<byte> limit) : IBlend8
    {
        public bool IgnoresDestination => false;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Blend(Vector256<uint> d) => (Vector256.Min(d.AsByte(), limit) + k).AsUInt32();
    }

    public readonly struct ScaleAddOp(Vector256<ushort> f, Vector256<ushort> k) : IBlend8
    {
        public bool IgnoresDestination => false;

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
