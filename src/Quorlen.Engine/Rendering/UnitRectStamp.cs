using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// A textured rectangle drawn one texel per pixel both ways (a stamp or a sprite at its own
/// size, at any sub-pixel offset) with bilinear filtering. The four weights are the same for
/// every pixel, so each texel row is filtered across once, at 7-bit weights with 7 fraction
/// bits kept, and each pixel blends the new filtered row with the one kept from the pixel row
/// before (a 15-bit weight), tints and rounds to bytes in one multiply, premultiplies and
/// blends, eight pixels at a time.
/// </summary>
internal sealed class UnitRectStamp
{
    private const int UnitRectPrefetchRows = 6;

    private short[] _filtered = new short[256];
    private readonly uint[] _edgeTexels = new uint[16];

    /// <summary>
    /// Draws pixels [lo, hi) x [top, bottom) of the target (rows from the top) with the
    /// attributes at the first pixel and their steps; false, drawing nothing, when the draw is
    /// not one texel per pixel or the pass does not allow it.
    /// </summary>
    public unsafe bool TryDraw(PixelSurface s, int lo, int hi, int top, int bottom, in SpanAttributes first, in SpanAttributes ddx, in SpanAttributes ddy, in TexturedPass p)
    {
        SpanBlender.RowKind kind = SpanBlender.Classify(p.State);
        if (p.Form.Texture.IsPoint || p.Cut8 != 0 || kind == SpanBlender.RowKind.Generic || !Avx2.IsSupported)
        {
            return false;
        }
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height, n = hi - lo, rows = bottom - top;
        System.Numerics.Vector4 so = p.Form.ScaleOffset;
        double du = (double)ddx.B.X * so.X * tw, dv = (double)ddy.B.Y * so.Y * th;
        // Drawn through float matrices the step is a hair off one texel; under 1/1024 texel of
        // drift over the whole rectangle it is one texel.
        if (ddx.B.Y != 0f || ddy.B.X != 0f || Math.Abs(du - 1.0) * n >= 1.0 / 1024.0 || Math.Abs(Math.Abs(dv) - 1.0) * rows >= 1.0 / 1024.0)
        {
            return false;
        }
        long u = (long)((((((double)first.B.X * so.X) + so.Z) * tw) - 0.5) * 65536.0);
        long v = (long)((((((double)first.B.Y * so.Y) + so.W) * th) - 0.5) * 65536.0);
        int groups = (n + 7) >> 3;
        if (_filtered.Length < groups * 32)
        {
            _filtered = new short[groups * 64];
        }
        int w1 = (int)(((u & 0xFFFF) + 256) >> 9);
        int wy = (int)((v & 0xFFFF) >> 1);
        var job = new UnitRectJob
        {
            Tw = tw,
            Th = th,
            WrapU = p.Form.Texture.WrapU,
            WrapV = p.Form.Texture.WrapV,
            Tx0 = (int)(u >> 16),
            Ty0 = (int)(v >> 16),
            Down = dv < 0.0,
            Wx = Vector256.Create((ushort)((w1 << 8) | (128 - w1))).AsByte(),
            // Each row lerps from the kept filtered row to the new one: going down the texture
            // the new row is the lower one, so the weight turns round.
            Wy = Vector256.Create((short)(dv < 0.0 ? Math.Min(32767, 32768 - wy) : wy)),
            Tint = p.Tint16.AsInt16(),
            Premultiply = p.Form.Premultiply,
            Groups = groups,
            N = n,
            Rows = rows,
            Width = s.Width,
        };
        fixed (uint* texels = tex.PixelArray, pixels = s.PixelArray, edge = _edgeTexels)
        fixed (short* filtered = _filtered)
        {
            job.Texels = texels;
            job.Dst = pixels + ((s.Height - 1 - top) * s.Width) + lo;
            job.Filtered = filtered;
            job.Edge = edge;
            // Weights short of 128 both ways fit the signed side of the byte multiply-add, so the
            // texels go in as they are; a weight of 128 (a whole-texel offset) takes them biased.
            if (w1 is > 0 and < 128)
            {
                Dispatch<PlainTexels>(kind, job);
            }
            else
            {
                Dispatch<BiasedTexels>(kind, job);
            }
        }
        return true;
    }

    private static void Dispatch<TForm>(SpanBlender.RowKind kind, in UnitRectJob job)
        where TForm : struct, ITexelForm
    {
        switch (kind)
        {
            case SpanBlender.RowKind.Replace:
                UnitRectRows<SpanBlender.ReplacePair, TForm>(job);
                break;
            case SpanBlender.RowKind.AlphaBlend:
                UnitRectRows<SpanBlender.AlphaBlendPair, TForm>(job);
                break;
            case SpanBlender.RowKind.AlphaAdd:
                UnitRectRows<SpanBlender.AlphaAddPair, TForm>(job);
                break;
            case SpanBlender.RowKind.Erase:
                UnitRectRows<SpanBlender.ErasePair, TForm>(job);
                break;
            case SpanBlender.RowKind.AlphaAlpha:
                UnitRectRows<SpanBlender.AlphaAlphaPair, TForm>(job);
                break;
            case SpanBlender.RowKind.Premultiplied:
                UnitRectRows<SpanBlender.PremultipliedPair, TForm>(job);
                break;
            default:
                UnitRectRows<SpanBlender.AddPair, TForm>(job);
                break;
        }
    }

    // How texels enter the byte multiply-add: as they are (filtered value 128 v), or minus 128
    // with the weights on the unsigned side (128 v - 16384), when one weight is 128.
    private interface ITexelForm
    {
        static abstract bool Biased { get; }
    }

    private readonly struct PlainTexels : ITexelForm
    {
        public static bool Biased => false;
    }

    private readonly struct BiasedTexels : ITexelForm
    {
        public static bool Biased => true;
    }

    private unsafe struct UnitRectJob
    {
        public uint* Texels;
        public uint* Dst;
        public short* Filtered;
        public uint* Edge;
        public int Tw;
        public int Th;
        public TextureWrapMode WrapU;
        public TextureWrapMode WrapV;
        public int Tx0;
        public int Ty0;
        public bool Down;
        public Vector256<byte> Wx;
        public Vector256<short> Wy;
        public Vector256<short> Tint;
        public bool Premultiply;
        public int Groups;
        public int N;
        public int Rows;
        public int Width;
    }

    private static unsafe void UnitRectRows<TPair, TForm>(in UnitRectJob job)
        where TPair : struct, SpanBlender.IPair
        where TForm : struct, ITexelForm
    {
        int step = job.Down ? -1 : 1, width = job.Width;
        // Texel row y + 1 (going down) or y (going up) of the first pixel row is the kept one.
        int keptRow = job.Ty0 + (job.Down ? 1 : 0);
        FilterRow<TForm>(job, job.Texels + (TextureSampler.WrapIndex(keptRow, job.Th, job.WrapV) * job.Tw));
        if (Sse.IsSupported)
        {
            for (int r = 0; r < UnitRectPrefetchRows && r < job.Rows; r++)
            {
                PrefetchSpan(job.Dst - (r * width), job.N);
            }
        }
        // Everything the rows share lives in locals, so the loops keep it in registers.
        Vector256<short> wy = job.Wy, tint = job.Tint, bias = Vector256.Create((short)16384);
        Vector256<byte> wx = job.Wx;
        int n = job.N, groups = job.Groups, tw = job.Tw, th = job.Th, x0 = job.Tx0, rows = job.Rows;
        TextureWrapMode wrapV = job.WrapV;
        bool premultiply = job.Premultiply, reads = TPair.Kind != SpanBlender.RowKind.Replace;
        uint* texels0 = job.Texels;
        short* filtered = job.Filtered;
        // Groups whose nine texels all lie inside the texture row read them straight.
        int insideFrom = x0 >= 0 ? 0 : (-x0 + 7) >> 3;
        int insideEnd = Math.Clamp(((tw - 9 - x0) >> 3) + 1, insideFrom, groups);
        for (int r = 0, y = job.Ty0 + (job.Down ? 0 : 1); r < rows; r++, y += step)
        {
            uint* dst = job.Dst - (r * width);
            if (Sse.IsSupported && r + UnitRectPrefetchRows < rows)
            {
                PrefetchSpan(dst - (UnitRectPrefetchRows * width), n);
            }
            uint* texels = texels0 + (TextureSampler.WrapIndex(y, th, wrapV) * tw);
            // Each group filters the next texel row and blends from it and the kept one, which
            // it replaces. Groups inside the texture row and the span go four at a time, unchecked.
            int g = 0;
            for (; g < insideFrom; g++)
            {
                (Vector256<short> lo, Vector256<short> hi) = Filter8<TForm>(job, texels, x0 + (g * 8));
                ShadeGroup<TPair, TForm>(lo, hi, filtered + (g * 32), dst + (g * 8), n - (g * 8), wy, bias, tint, premultiply, reads);
            }
            int fastEnd = Math.Min(insideEnd, n >> 3);
            for (; g + 3 < fastEnd; g += 4)
            {
                uint* t = texels + x0 + (g * 8);
                short* k = filtered + (g * 32);
                uint* d = dst + (g * 8);
                for (int j = 0; j < 4; j++)
                {
                    (Vector256<short> lo, Vector256<short> hi) = FilterPair<TForm>(Vector256.Load(t + (8 * j)), Vector256.Load(t + (8 * j) + 1), wx);
                    ShadeGroup<TPair, TForm>(lo, hi, k + (32 * j), d + (8 * j), 8, wy, bias, tint, premultiply, reads);
                }
            }
            for (; g < groups; g++)
            {
                (Vector256<short> lo, Vector256<short> hi) = Filter8<TForm>(job, texels, x0 + (g * 8));
                ShadeGroup<TPair, TForm>(lo, hi, filtered + (g * 32), dst + (g * 8), n - (g * 8), wy, bias, tint, premultiply, reads);
            }
        }
    }

    // Blends eight pixels (fewer where the span ends: left is what remains of it) from the kept
    // filtered row and the new one, which replaces it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void ShadeGroup<TPair, TForm>(Vector256<short> newLo, Vector256<short> newHi, short* kept, uint* dst, int left,
        Vector256<short> wy, Vector256<short> bias, Vector256<short> tint, bool premultiply, bool reads)
        where TPair : struct, SpanBlender.IPair
        where TForm : struct, ITexelForm
    {
        Vector256<short> oldLo = Vector256.Load(kept), oldHi = Vector256.Load(kept + 16);
        newLo.Store(kept);
        newHi.Store(kept + 16);
        Vector256<ushort> sLo = Shade<TForm>(oldLo, newLo, wy, bias, tint, premultiply), sHi = Shade<TForm>(oldHi, newHi, wy, bias, tint, premultiply);
        if (left >= 8)
        {
            SpanBlender.BlendPair<TPair>(sLo, sHi, reads ? Vector256.Load(dst) : default).Store(dst);
        }
        else
        {
            Vector256<uint> mask = SpanBlender.TailMask(left);
            Avx2.MaskStore(dst, mask, SpanBlender.BlendPair<TPair>(sLo, sHi, reads ? Avx2.MaskLoad(dst, mask) : default));
        }
    }

    // The vertical lerp between two filtered rows (128 v, less 16384 when biased), then the tint
    // t (0..256) scales and rounds back to bytes in one step, (128 v) t / 32768.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Shade<TForm>(Vector256<short> from, Vector256<short> to, Vector256<short> wy, Vector256<short> bias, Vector256<short> tint, bool premultiply)
        where TForm : struct, ITexelForm
    {
        Vector256<short> v = from + Avx2.MultiplyHighRoundScale(to - from, wy);
        if (TForm.Biased)
        {
            v += bias;
        }
        Vector256<ushort> s = Avx2.MultiplyHighRoundScale(v, tint).AsUInt16();
        if (premultiply)
        {
            Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
            s = SpanBlender.Div255(s * Vector256.ConditionalSelect(alphaLanes, Vector256.Create((ushort)255), SpanBlender.BroadcastAlpha(s)));
        }
        return s;
    }

    // Filters a texel row into the kept buffer.
    private static unsafe void FilterRow<TForm>(in UnitRectJob job, uint* texels)
        where TForm : struct, ITexelForm
    {
        for (int g = 0; g < job.Groups; g++)
        {
            (Vector256<short> lo, Vector256<short> hi) = Filter8<TForm>(job, texels, job.Tx0 + (g * 8));
            lo.Store(job.Filtered + (g * 32));
            hi.Store(job.Filtered + (g * 32) + 16);
        }
    }

    // Eight pixels of one texel row filtered across, starting at texel x, as two halves of 16-bit
    // channels in the order SpanBlender.Unpack gives; texels outside the row are wrapped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe (Vector256<short> Lo, Vector256<short> Hi) Filter8<TForm>(in UnitRectJob job, uint* texels, int x)
        where TForm : struct, ITexelForm
    {
        int tw = job.Tw;
        Vector256<uint> p0, p1;
        if (x >= 0 && x + 9 <= tw)
        {
            p0 = Vector256.Load(texels + x);
            p1 = Vector256.Load(texels + x + 1);
        }
        else if (x >= 0 && x + 8 <= tw)
        {
            // The last group of the texture row: its right neighbours are its own texels moved
            // one along, and the wrapped texel past the end.
            p0 = Vector256.Load(texels + x);
            p1 = Vector256.ConditionalSelect(
                Vector256.Create(0u, 0, 0, 0, 0, 0, 0, ~0u),
                Vector256.Create(texels[TextureSampler.WrapIndex(x + 8, tw, job.WrapU)]),
                Avx2.PermuteVar8x32(p0, Vector256.Create(1u, 2, 3, 4, 5, 6, 7, 7)));
        }
        else if (x == -1 && tw >= 8)
        {
            // The first group of a rectangle starting half a texel before the row: its left
            // neighbours are its own texels moved one back, and the wrapped texel before the start.
            p1 = Vector256.Load(texels);
            p0 = Vector256.ConditionalSelect(
                Vector256.Create(~0u, 0, 0, 0, 0, 0, 0, 0),
                Vector256.Create(texels[TextureSampler.WrapIndex(-1, tw, job.WrapU)]),
                Avx2.PermuteVar8x32(p1, Vector256.Create(0u, 0, 1, 2, 3, 4, 5, 6)));
        }
        else
        {
            uint* edge = job.Edge;
            for (int k = 0; k < 9; k++)
            {
                edge[k] = texels[TextureSampler.WrapIndex(x + k, tw, job.WrapU)];
            }
            p0 = Vector256.Load(edge);
            p1 = Vector256.Load(edge + 1);
        }
        return FilterPair<TForm>(p0, p1, job.Wx);
    }

    // The byte multiply-add of two texels with weights summing to 128: texels unsigned and
    // weights signed (128 v), or, when a weight is 128, texels minus 128 as the signed side
    // (128 v - 16384).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<short> Lo, Vector256<short> Hi) FilterPair<TForm>(Vector256<uint> p0, Vector256<uint> p1, Vector256<byte> wx)
        where TForm : struct, ITexelForm
    {
        if (!TForm.Biased)
        {
            Vector256<byte> a = p0.AsByte(), b = p1.AsByte();
            return (Avx2.MultiplyAddAdjacent(Avx2.UnpackLow(a, b), wx.AsSByte()), Avx2.MultiplyAddAdjacent(Avx2.UnpackHigh(a, b), wx.AsSByte()));
        }
        Vector256<byte> bias = Vector256.Create((byte)0x80);
        Vector256<byte> t0 = p0.AsByte() ^ bias, t1 = p1.AsByte() ^ bias;
        return (Avx2.MultiplyAddAdjacent(wx, Avx2.UnpackLow(t0, t1).AsSByte()), Avx2.MultiplyAddAdjacent(wx, Avx2.UnpackHigh(t0, t1).AsSByte()));
    }

    private static unsafe void PrefetchSpan(uint* row, int n)
    {
        if (n > 512)
        {
            return;
        }
        for (int x = 0; x < n; x += 16)
        {
            Sse.Prefetch0(row + x);
        }
        Sse.Prefetch0(row + n - 1);
    }
}
