/*
 * Turns one row of interpolated attributes into blended target pixels, with Shade choosing among
 * three routes. TexelSpan first converts the attributes to fixed-point texel positions and finds
 * the run of pixels that can skip wrapping. A bilinear row at one texel per pixel goes through
 * UnitBilinear, with its ends done by SampleRange and Modulate; other bilinear rows with a
 * constant v go through BilinearRow; the rest use SampleRange and Modulate alone. The vector
 * routes read Tint16 and TintWhite while Modulate reads Tint, so SetTint16 has to run after Tint
 * changes and before Shade.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Rows of a texture-times-colour pass whose texture coordinate varies along them: texel
/// positions in 16.16 fixed point, the pixels that need no wrapping, bilinear or point samples
/// into the scratch row, tint and premultiplication, and the blend. A texture at its own size
/// samples, tints and blends eight pixels at a time straight into the target.
/// </summary>
internal sealed class TexturedSpans
{
    /// <summary>
    /// Its Src array holds the sampled and tinted pixels between sampling and blending, and each
    /// call overwrites it.
    /// </summary>
    private readonly SpanScratch _scratch;
    /// <summary>
    /// Texel row y, texel row y + 1 and their vertical blend, kept between calls to avoid
    /// allocating. BilinearRow checks only this array's length, so the three must always grow
    /// together. 272 entries serve up to 264 texels plus the eight of padding.
    /// </summary>
    private uint[] _rowA = new uint[272];
    private uint[] _rowB = new uint[272];
    private uint[] _rowT = new uint[272];

    public TexturedSpans(SpanScratch scratch) => _scratch = scratch;

    // Texel coordinates of a span in 16.16 fixed point (texel centres at .5, for point sampling
    // shifted so the integer part is the texel), with the pixels that need no wrapping.
    private static void TexelSpan(in TexturedPass p, in SpanAttributes start, in SpanAttributes step, int n, out long u, out long v, out long su, out long sv, out int i0, out int i1)
    {
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        Vec4 so = p.Form.ScaleOffset;
        bool point = p.Form.Texture.IsPoint;
        double half = point ? 0.0 : 0.5;
        // Half a texel is taken off for bilinear so that a sample on a texel centre gets weight 0
        // for its neighbour: with 64 texels, a coordinate of 0.5 / 64 gives 0.5 - 0.5 = 0, which
        // is texel 0 exactly.
        u = (long)(((((start.B.X * so.X) + so.Z) * tw) - half) * 65536.0);
        v = (long)(((((start.B.Y * so.Y) + so.W) * th) - half) * 65536.0);
        double du = step.B.X * so.X * tw * 65536.0, dv = step.B.Y * so.Y * th * 65536.0;
        // A texture drawn at its own size through float matrices is a hair off one texel per
        // pixel; when the drift over the span stays under 1/1024 texel it is one texel per pixel.
        if (Math.Abs(du - 65536.0) * n < 64.0)
        {
            du = 65536.0;
        }
        // The same tolerance for the vertical step. Shade compares sv with exactly 0 to pick its
        // vector routes, so a tiny residue left here would send an unrotated row down the scalar
        // one.
        if (Math.Abs(dv) * n < 64.0)
        {
            dv = 0.0;
        }
        su = (long)du;
        sv = (long)dv;
        // Bilinear also reads texel x + 1 and row y + 1, so the last usable index is one lower: 62
        // rather than 63 in a texture 64 wide.
        int reach = point ? 0 : 1;
        i0 = 0;
        i1 = n;
        // The second call narrows what the first one left, so [i0, i1) ends up valid for both
        // axes.
        Interior(u, su, tw - 1 - reach, ref i0, ref i1);
        Interior(v, sv, th - 1 - reach, ref i0, ref i1);
    }

    // Narrows [i0, i1) to the i with 0 <= (s + d * i) >> 16 <= max.
    private static void Interior(long s, long d, int max, ref int i0, ref int i1)
    {
        // The first position past the range. Comparing with it avoids a shift and is the same test
        // as (s + d * i) >> 16 <= max.
        long limit = ((long)max + 1) << 16;
        // Happens for bilinear in a texture one texel wide or high, where max is -1: no pixel has
        // both neighbours inside, so all of them wrap.
        if (max < 0)
        {
            i1 = i0;
            return;
        }
        // A constant coordinate is inside for the whole span or for none of it; this also keeps
        // the division below away from zero.
        if (d == 0)
        {
            if (s < 0 || s >= limit)
            {
                i1 = i0;
            }
            return;
        }
        // A float estimate of each bound, made exact by stepping while the integer test disagrees.
        double inv = 1.0 / d;
        long first, end;
        if (d > 0)
        {
            // Rising positions enter at 0 and leave at limit. With s = -98304 (-1.5 texels) and d
            // = 65536, first is ceil(1.5) = 2, since pixel 1 is at -0.5 and pixel 2 at 0.5.
            first = (long)Math.Ceiling(-s * inv);
            while (s + (d * first) < 0)
            {
                first++;
            }
            while (s + (d * (first - 1)) >= 0)
            {
                first--;
            }
            end = (long)Math.Ceiling((limit - s) * inv);
            while (s + (d * end) < limit)
            {
                end++;
            }
            while (s + (d * (end - 1)) >= limit)
            {
                end--;
            }
        }
        else
        {
            // Falling positions swap the bounds: they enter by dropping below limit and leave by
            // dropping below 0. With s = 229376 (3.5 texels) and d = -65536, end is floor(3.5) + 1
            // = 4, since pixel 3 is at 0.5 and pixel 4 at -0.5.
            first = (long)Math.Ceiling((limit - 1 - s) * inv);
            while (s + (d * first) >= limit)
            {
                first++;
            }
            while (s + (d * (first - 1)) < limit)
            {
                first--;
            }
            end = (long)Math.Floor(s * -inv) + 1;
            while (s + (d * (end - 1)) < 0)
            {
                end--;
            }
            while (s + (d * end) >= 0)
            {
                end++;
            }
        }
        // Clamping comes before the cast because first and end can lie far outside int. The second
        // line uses the i0 just set, so i0 <= i1 always holds and an empty result is i0 == i1.
        i0 = (int)Math.Clamp(Math.Max(first, i0), i0, i1);
        i1 = (int)Math.Clamp(Math.Min(end, i1), i0, i1);
    }

    /// <summary>
    /// Draws dst.Length pixels; start holds the attributes at dst[0] and step their change per
    /// pixel. The scratch row must have room for that count rounded up to eight, because
    /// BilinearRow stores whole vectors.
    /// </summary>
    public void Shade(Span<uint> dst, in SpanAttributes start, in SpanAttributes step, in TexturedPass p)
    {
        int n = dst.Length;
        TexelSpan(p, start, step, n, out long u, out long v, out long su, out long sv, out int i0, out int i1);
        SpanBlender.RowKind kind = SpanBlender.Classify(p.State);
        // UnitBilinear writes straight to the target, so it cannot apply an alpha mask, and it
        // needs at least one full group of eight pixels that do not wrap.
        if (su == 65536 && sv == 0 && i1 - i0 >= 8 && p.Cut8 == 0 && kind != SpanBlender.RowKind.Generic && !p.Form.Texture.IsPoint && Avx2.IsSupported)
        {
            // A texture drawn at its own size: the inside pixels sample, tint and blend in one pass.
            if (i0 > 0)
            {
                SampleRange(p, u, v, su, sv, 0, i0, false);
                Modulate(_scratch.Src.AsSpan(0, i0), p.Tint, p.Form.Premultiply);
                SpanBlender.Row(dst[..i0], _scratch.Src.AsSpan(0, i0), p.State);
            }
            // UnitBilinear leaves up to seven inside pixels undone, and the tail below takes them
            // together with the wrapping ones. With n = 100, i0 = 3 and i1 = 98 it draws 88 of 95,
            // so done is 91 and the tail covers 91 to 99.
            int done = i0 + UnitBilinear(p, dst[i0..i1], u + (su * i0), v, kind);
            if (done < n)
            {
                SampleRange(p, u, v, su, sv, done, n, false);
                Modulate(_scratch.Src.AsSpan(done, n - done), p.Tint, p.Form.Premultiply);
                SpanBlender.Row(dst[done..], _scratch.Src.AsSpan(done, n - done), p.State);
            }
            return;
        }
        // No i0 or i1 is passed here because BilinearRow wraps its texels itself while copying
        // them.
        if (sv == 0 && !p.Form.Texture.IsPoint && Avx2.IsSupported)
        {
            BilinearRow(p, u, v, su, n);
        }
        else
        {
            // The three ranges join up to cover [0, n) once. When nothing is inside, i0 equals i1
            // and the two wrapping calls cover it all.
            SampleRange(p, u, v, su, sv, 0, i0, false);
            SampleRange(p, u, v, su, sv, i0, i1, true);
            SampleRange(p, u, v, su, sv, i1, n, false);
            Modulate(_scratch.Src.AsSpan(0, n), p.Tint, p.Form.Premultiply);
        }
        // The mask is made after tinting, so the cut-off is tested against the row as tinted;
        // without a cut-off MaskByAlpha is not called.
        _scratch.BlendMasked(dst, n, p.Cut8 > 0 && _scratch.MaskByAlpha(n, p.Cut8), p.State);
    }

    /// <summary>
    /// Bilinear samples of a span whose texture row does not change along it (any rectangle drawn
    /// unrotated, at any scale), tinted and premultiplied as the pass asks, into the scratch row.
    /// The two texel rows are copied (wrapped) and blended vertically once per texel; each pixel then
    /// blends two neighbours of that row, eight pixels at a time (gathered unless one texel per pixel).
    /// </summary>
    private unsafe void BilinearRow(in TexturedPass p, long u, long v, long su, int n)
    {
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        TextureWrapMode wu = p.Form.Texture.WrapU, wv = p.Form.Texture.WrapV;
        // The shift rounds down and the next eight bits are the weight of row y + 1: v = 180224 is
        // 2.75 texels, giving y = 2 and fy = 192.
        int y = (int)(v >> 16);
        ushort fy = (ushort)((v >> 8) & 0xFF);
        int ya = TextureSampler.WrapIndex(y, th, wv), yb = TextureSampler.WrapIndex(y + 1, th, wv);
        long uLast = u + (su * (n - 1));
        // Min and Max allow for a mirrored span, where su is negative. The extra one is the right
        // neighbour of the last texel, so count is at least 2.
        int xMin = (int)(Math.Min(u, uLast) >> 16), xMax = (int)(Math.Max(u, uLast) >> 16) + 1;
        int count = xMax - xMin + 1;
        // Rounded up because the vertical blend works in eights, plus eight because the
        // one-texel-per-pixel loop loads from off + 1. A count of 10 gives 16 + 8 = 24.
        int padded = ((count + 7) & ~7) + 8;
        if (_rowA.Length < padded)
        {
            _rowA = new uint[padded];
            _rowB = new uint[padded];
            _rowT = new uint[padded];
        }
        uint[] px = tex.PixelArray;
        // Texels that are all inside the texture lie side by side in each row and can be copied
        // whole; otherwise each column is wrapped on its own.
        if (xMin >= 0 && xMax < tw)
        {
            px.AsSpan((ya * tw) + xMin, count).CopyTo(_rowA);
            px.AsSpan((yb * tw) + xMin, count).CopyTo(_rowB);
        }
        else
        {
            for (int k = 0; k < count; k++)
            {
                int x = TextureSampler.WrapIndex(xMin + k, tw, wu);
                _rowA[k] = px[(ya * tw) + x];
                _rowB[k] = px[(yb * tw) + x];
            }
        }
        Vector256<ushort> round = Vector256.Create((ushort)128), max = Vector256.Create((ushort)255), full = Vector256.Create((ushort)256);
        // Each pair of weights sums to 256, so a lane reaches at most 255 * 256 + 128 = 65408 and
        // still fits 16 bits.
        Vector256<ushort> wy1 = Vector256.Create(fy), wy0 = full - wy1;
        fixed (uint* pa = _rowA, pb = _rowB, pt = _rowT)
        {
            for (int k = 0; k < count; k += 8)
            {
                (Vector256<ushort> al, Vector256<ushort> ah) = SpanBlender.Unpack(Avx.LoadVector256(pa + k));
                (Vector256<ushort> bl, Vector256<ushort> bh) = SpanBlender.Unpack(Avx.LoadVector256(pb + k));
                Vector256<ushort> lo = ((al * wy0) + (bl * wy1) + round) >> 8;
                Vector256<ushort> hi = ((ah * wy0) + (bh * wy1) + round) >> 8;
                Avx.Store(pt + k, SpanBlender.Pack(lo, hi));
            }
            Vector256<ushort> tint = p.Tint16;
            bool white = p.TintWhite, premultiply = p.Form.Premultiply;
            // Selects the top 16 bits of every 64, the alpha lane of each unpacked pixel.
            Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
            fixed (uint* po = _scratch.Src)
            {
                // At one texel per pixel the fraction is the same for every pixel, so one pair of
                // weights serves the row and plain loads replace the gathers.
                bool unit = su == 65536;
                ushort fx0 = (ushort)((u >> 8) & 0xFF);
                Vector256<ushort> cx1 = Vector256.Create(fx0), cx0 = full - cx1;
                Vector256<long> step4 = Vector256.Create(0L, su, su * 2, su * 3);
                for (int i = 0; i < n; i += 8)
                {
                    Vector256<uint> t0, t1;
                    Vector256<ushort> wl1, wl0, wh1, wh0;
                    if (unit)
                    {
                        int off = (int)((u >> 16) - xMin) + i;
                        t0 = Avx.LoadVector256(pt + off);
                        t1 = Avx.LoadVector256(pt + off + 1);
                        wl1 = wh1 = cx1;
                        wl0 = wh0 = cx0;
                    }
                    else
                    {
                        // Computed from i instead of carried along, as eight 64-bit positions in
                        // two vectors of four.
                        long ui = u + (su * i);
                        Vector256<long> p0 = Vector256.Create(ui) + step4, p1 = p0 + Vector256.Create(su * 4);
                        Vector256<int> idx = Vector256.Narrow((p0 >> 16) - Vector256.Create((long)xMin), (p1 >> 16) - Vector256.Create((long)xMin));
                        // Lanes past the span's end must still read inside the row.
                        idx = Vector256.Min(Vector256.Max(idx, Vector256<int>.Zero), Vector256.Create(count - 2));
                        // The fraction comes from the unclamped positions. Only lanes past the
                        // span's end have their index changed by the clamp, whose count - 2 leaves
                        // room for the right neighbour gathered at idx + 1.
                        Vector256<uint> f = Vector256.Narrow(((p0 >> 8) & Vector256.Create(0xFFL)).AsUInt64(), ((p1 >> 8) & Vector256.Create(0xFFL)).AsUInt64());
                        t0 = Avx2.GatherVector256((int*)pt, idx, 4).AsUInt32();
                        t1 = Avx2.GatherVector256((int*)pt + 1, idx, 4).AsUInt32();
                        (wl1, wh1) = SpanBlender.Unpack(f * 0x01010101u);
                        wl0 = full - wl1;
                        wh0 = full - wh1;
                    }
                    (Vector256<ushort> l0, Vector256<ushort> h0) = SpanBlender.Unpack(t0);
                    (Vector256<ushort> l1, Vector256<ushort> h1) = SpanBlender.Unpack(t1);
                    Vector256<ushort> lo = ((l0 * wl0) + (l1 * wl1) + round) >> 8;
                    Vector256<ushort> hi = ((h0 * wh0) + (h1 * wh1) + round) >> 8;
                    lo = TintAndPremultiply(lo, tint, white, premultiply, alphaLanes, max, round);
                    hi = TintAndPremultiply(hi, tint, white, premultiply, alphaLanes, max, round);
                    Avx.Store(po + i, SpanBlender.Pack(lo, hi));
                }
            }
        }
    }

    // Samples pixels [from, to) of the span into the scratch row; inside means no wrapping is needed.
    private void SampleRange(in TexturedPass p, long u, long v, long su, long sv, int from, int to, bool inside)
    {
        if (from >= to)
        {
            return;
        }
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        uint[] px = tex.PixelArray;
        TextureWrapMode wu = p.Form.Texture.WrapU, wv = p.Form.Texture.WrapV;
        // Moves to the position of pixel from; the output slice starts at the same pixel, so
        // callers can fill the scratch row in pieces.
        u += su * from;
        v += sv * from;
        Span<uint> outRow = _scratch.Src.AsSpan(from, to - from);
        if (p.Form.Texture.IsPoint)
        {
            for (int i = 0; i < outRow.Length; i++, u += su, v += sv)
            {
                int x = (int)(u >> 16), y = (int)(v >> 16);
                if (!inside)
                {
                    x = TextureSampler.WrapIndex(x, tw, wu);
                    y = TextureSampler.WrapIndex(y, th, wv);
                }
                outRow[i] = px[(y * tw) + x];
            }
        }
        else
        {
            for (int i = 0; i < outRow.Length; i++, u += su, v += sv)
            {
                // The arithmetic shift rounds down for negative positions too, which keeps the
                // fraction positive: -16384 (-0.25 texel) gives x = -1 and fx = 192, three
                // quarters of the way to texel 0.
                int x = (int)(u >> 16), y = (int)(v >> 16);
                uint fx = (uint)(u >> 8) & 0xFF, fy = (uint)(v >> 8) & 0xFF;
                int xa = x, xb = x + 1, ya = y, yb = y + 1;
                // Each neighbour is wrapped separately, since x + 1 can leave the texture while x
                // is still inside.
                if (!inside)
                {
                    xa = TextureSampler.WrapIndex(x, tw, wu);
                    xb = TextureSampler.WrapIndex(x + 1, tw, wu);
                    ya = TextureSampler.WrapIndex(y, th, wv);
                    yb = TextureSampler.WrapIndex(y + 1, th, wv);
                }
                int ra = ya * tw, rb = yb * tw;
                uint bottom = Lerp32(px[ra + xa], px[ra + xb], fx);
                uint topRow = Lerp32(px[rb + xa], px[rb + xb], fx);
                outRow[i] = Lerp32(bottom, topRow, fy);
            }
        }
    }

    /// <summary>
    /// One texel per pixel, every read inside the texture: bilinear from the two texture rows,
    /// tint, premultiplication and blending, eight pixels at a time, straight into the target.
    /// Returns how many leading pixels it drew (a multiple of eight).
    /// </summary>
    private static int UnitBilinear(in TexturedPass p, Span<uint> dst, long u, long v, SpanBlender.RowKind kind)
    {
        // The caller must pass only inside pixels, with u taken at dst[0]: the loads below are not
        // bounds-checked. The last group reads up to texel x + n at most, which the inside range
        // keeps within the row.
        int n = dst.Length;
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width;
        int x = (int)(u >> 16), y = (int)(v >> 16);
        ushort fx = (ushort)((u >> 8) & 0xFF), fy = (ushort)((v >> 8) & 0xFF);
        Vector256<ushort> full = Vector256.Create((ushort)256);
        Vector256<ushort> wx1 = Vector256.Create(fx), wx0 = full - wx1;
        Vector256<ushort> wy1 = Vector256.Create(fy), wy0 = full - wy1;
        Vector256<ushort> round = Vector256.Create((ushort)128), max = Vector256.Create((ushort)255);
        Vector256<ushort> tint = p.Tint16;
        bool white = p.TintWhite, premultiply = p.Form.Premultiply, replace = kind == SpanBlender.RowKind.Replace;
        Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
        ref uint t0 = ref tex.PixelArray[0];
        nuint rowA = (nuint)((y * tw) + x), rowB = (nuint)(((y + 1) * tw) + x);
        ref uint d0 = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        for (; i + 8 <= n; i += 8)
        {
            (Vector256<ushort> a0l, Vector256<ushort> a0h) = SpanBlender.Unpack(Vector256.LoadUnsafe(ref t0, rowA + (nuint)i));
            (Vector256<ushort> a1l, Vector256<ushort> a1h) = SpanBlender.Unpack(Vector256.LoadUnsafe(ref t0, rowA + (nuint)i + 1));
            (Vector256<ushort> b0l, Vector256<ushort> b0h) = SpanBlender.Unpack(Vector256.LoadUnsafe(ref t0, rowB + (nuint)i));
            (Vector256<ushort> b1l, Vector256<ushort> b1h) = SpanBlender.Unpack(Vector256.LoadUnsafe(ref t0, rowB + (nuint)i + 1));
            Vector256<ushort> lo = Bilinear(a0l, a1l, b0l, b1l, wx0, wx1, wy0, wy1, round);
            Vector256<ushort> hi = Bilinear(a0h, a1h, b0h, b1h, wx0, wx1, wy0, wy1, round);
            lo = TintAndPremultiply(lo, tint, white, premultiply, alphaLanes, max, round);
            hi = TintAndPremultiply(hi, tint, white, premultiply, alphaLanes, max, round);
            // Replace ignores what is in the target, so the load and the blend are skipped.
            if (!replace)
            {
                (Vector256<ushort> dl, Vector256<ushort> dh) = SpanBlender.Unpack(Vector256.LoadUnsafe(ref d0, (nuint)i));
                lo = SpanBlender.Blend8(kind, lo, dl, max);
                hi = SpanBlender.Blend8(kind, hi, dh, max);
            }
            SpanBlender.Pack(lo, hi).StoreUnsafe(ref d0, (nuint)i);
        }
        return i;
    }

    // Tint (0..256 per channel) and, for premultiplied passes, colour times alpha; alpha lanes keep their value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> TintAndPremultiply(Vector256<ushort> v, Vector256<ushort> tint, bool white, bool premultiply,
        Vector256<ushort> alphaLanes, Vector256<ushort> max, Vector256<ushort> round)
    {
        // A white tint is 256 in each lane, and (v * 256 + 128) >> 8 gives v back, so skipping it
        // changes nothing.
        if (!white)
        {
            v = ((v * tint) + round) >> 8;
        }
        if (premultiply)
        {
            // Runs after the tint so that colour is scaled by the tinted alpha. Alpha lanes are
            // multiplied by 255 instead, which the division undoes; products stay within 255 * 255
            // = 65025 and fit 16 bits.
            v = SpanBlender.Div255(v * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(v)));
        }
        return v;
    }

    /// <summary>
    /// Blends across first and then between rows, rounding each time, in the same order as
    /// SampleRange, so vector and scalar pixels of one row sample alike. The order matters: at half
    /// weights, rows (0, 1) and (2, 1) give 2 this way but 1 when blended vertically first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Bilinear(Vector256<ushort> a0, Vector256<ushort> a1, Vector256<ushort> b0, Vector256<ushort> b1,
        Vector256<ushort> wx0, Vector256<ushort> wx1, Vector256<ushort> wy0, Vector256<ushort> wy1, Vector256<ushort> round)
    {
        Vector256<ushort> bottom = ((a0 * wx0) + (a1 * wx1) + round) >> 8;
        Vector256<ushort> top = ((b0 * wx0) + (b1 * wx1) + round) >> 8;
        return ((bottom * wy0) + (top * wy1) + round) >> 8;
    }

    // Channel-wise a + (b - a) * f / 256 rounded, two channels per multiply.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp32(uint a, uint b, uint f)
    {
        // With f in 0..255 the weights sum to 256 and each channel's sum stays below 65536, so
        // nothing carries into its neighbour. From 100 to 200 at f = 64: (19200 + 12800 + 128) >>
        // 8 = 125.
        uint g = 256 - f;
        uint rb = ((((a & 0x00FF00FFu) * g) + ((b & 0x00FF00FFu) * f) + 0x00800080u) >> 8) & 0x00FF00FFu;
        // These two channels were shifted down before the multiply, so the high byte of each sum
        // is already in its final place and needs no shift back.
        uint ag = ((((a >> 8) & 0x00FF00FFu) * g) + (((b >> 8) & 0x00FF00FFu) * f) + 0x00800080u) & 0xFF00FF00u;
        return rb | ag;
    }

    /// <summary>
    /// Scalar counterpart of TintAndPremultiply, working in place on part of the scratch row and
    /// with the same tint rounding.
    /// </summary>
    private static void Modulate(Span<uint> row, Vec4 tint, bool premultiply)
    {
        bool white = tint == Vec4.One;
        if (white && !premultiply)
        {
            return;
        }
        // Keeps each factor in 0..256, so a tinted channel cannot pass 255 and spill into the next
        // one when the pixel is packed. A tint of 0.5 becomes 128 and takes 200 to 100.
        tint = Vec4.Clamp(tint, Vec4.Zero, Vec4.One);
        uint tr = (uint)((tint.X * 256f) + 0.5f), tg = (uint)((tint.Y * 256f) + 0.5f);
        uint tb = (uint)((tint.Z * 256f) + 0.5f), ta = (uint)((tint.W * 256f) + 0.5f);
        for (int i = 0; i < row.Length; i++)
        {
            uint c = row[i];
            uint r = (((c & 0xFF) * tr) + 128) >> 8, g = ((((c >> 8) & 0xFF) * tg) + 128) >> 8;
            uint b = ((((c >> 16) & 0xFF) * tb) + 128) >> 8, a = (((c >> 24) * ta) + 128) >> 8;
            // The alpha used here is already tinted, and alpha itself is stored unmultiplied.
            if (premultiply)
            {
                r = Div255(r * a);
                g = Div255(g * a);
                b = Div255(b * a);
            }
            row[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Div255(uint x)
    {
        // Divides by 255 with rounding, without a division, for products of two bytes: 65025 + 128
        // = 65153, plus 254 is 65407, and >> 8 gives 255.
        x += 128;
        return (x + (x >> 8)) >> 8;
    }
}
