using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorlen.Engine.Rendering;

public sealed partial class Rasterizer
{
    private const int UnitRectPrefetchRows = 4;

    private ushort[] _filteredA = new ushort[256];
    private ushort[] _filteredB = new ushort[256];

    /// <summary>
    /// A textured rectangle drawn one texel per pixel both ways (a stamp or a sprite at its own
    /// size, at any sub-pixel offset) with bilinear filtering: the four weights are the same for
    /// every pixel, so each texel row is filtered across once, into 16-bit channels, and each
    /// pixel blends two filtered rows, tints, premultiplies and blends eight at a time. The
    /// arithmetic is that of the per-span path. False when the draw does not qualify.
    /// </summary>
    private unsafe bool TryDrawUnitRect(PixelSurface s, int lo, int hi, int top, int bottom, in Attr first, in Attr ddx, in Attr ddy)
    {
        SpanBlender.RowKind kind = SpanBlender.Classify(_state);
        if (_form.Texture.IsPoint || _cut8 != 0 || kind == SpanBlender.RowKind.Generic || !Avx2.IsSupported)
        {
            return false;
        }
        PixelSurface tex = _form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height, n = hi - lo, rows = bottom - top;
        System.Numerics.Vector4 so = _form.ScaleOffset;
        double du = (double)ddx.B.X * so.X * tw, dv = (double)ddy.B.Y * so.Y * th;
        // Drawn through float matrices the step is a hair off one texel; under 1/1024 texel of
        // drift over the whole rectangle it is one texel.
        if (ddx.B.Y != 0f || ddy.B.X != 0f || Math.Abs(du - 1.0) * n >= 1.0 / 1024.0 || Math.Abs(Math.Abs(dv) - 1.0) * rows >= 1.0 / 1024.0)
        {
            return false;
        }
        long u = (long)((((((double)first.B.X * so.X) + so.Z) * tw) - 0.5) * 65536.0);
        long v = (long)((((((double)first.B.Y * so.Y) + so.W) * th) - 0.5) * 65536.0);
        int tx0 = (int)(u >> 16), ty0 = (int)(v >> 16), sy = dv > 0.0 ? 1 : -1;
        var wx = Vector256.Create((short)(((u >> 8) & 0xFF) * 128));
        var wy = Vector256.Create((short)(((v >> 8) & 0xFF) * 128));
        int groups = (n + 7) >> 3;
        if (_filteredA.Length < groups * 32)
        {
            _filteredA = new ushort[groups * 64];
            _filteredB = new ushort[groups * 64];
        }
        // Tint t (0..256) as v + v * (t - 256) / 256, the rounding of ((v * t) + 128) >> 8.
        Vector256<short> tint = (_tint16.AsInt16() - Vector256.Create((short)256)) * Vector256.Create((short)128);
        bool white = _tintWhite, premultiply = _form.Premultiply, replace = kind == SpanBlender.RowKind.Replace;
        Vector256<ushort> max = Vector256.Create((ushort)255);
        Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
        TextureWrapMode wu = _form.Texture.WrapU, wv = _form.Texture.WrapV;
        int width = s.Width, keyA = int.MinValue, keyB = int.MinValue;
        uint* edge = stackalloc uint[16];
        fixed (uint* texels = tex.PixelArray, pixels = s.PixelArray)
        fixed (ushort* bufA = _filteredA, bufB = _filteredB)
        {
            uint* dst0 = pixels + ((s.Height - 1 - top) * width) + lo;
            if (Sse.IsSupported)
            {
                for (int r = 0; r < UnitRectPrefetchRows && r < rows; r++)
                {
                    PrefetchSpan(dst0 - (r * width), n);
                }
            }
            for (int r = 0; r < rows; r++)
            {
                int ty = ty0 + (sy * r);
                int ya = TextureSampler.WrapIndex(ty, th, wv), yb = TextureSampler.WrapIndex(ty + 1, th, wv);
                // Two filtered rows are kept; moving one texel row a pixel row, one of them is reused.
                ushort* rowA, rowB;
                if (keyA == ya)
                {
                    rowA = bufA;
                }
                else if (keyB == ya)
                {
                    rowA = bufB;
                }
                else
                {
                    bool intoB = keyA == yb;
                    rowA = intoB ? bufB : bufA;
                    FilterRow(texels + (ya * tw), tw, wu, tx0, groups, wx, rowA, edge);
                    if (intoB)
                    {
                        keyB = ya;
                    }
                    else
                    {
                        keyA = ya;
                    }
                }
                if (keyA == yb)
                {
                    rowB = bufA;
                }
                else if (keyB == yb)
                {
                    rowB = bufB;
                }
                else
                {
                    bool intoB = rowA == bufA;
                    rowB = intoB ? bufB : bufA;
                    FilterRow(texels + (yb * tw), tw, wu, tx0, groups, wx, rowB, edge);
                    if (intoB)
                    {
                        keyB = yb;
                    }
                    else
                    {
                        keyA = yb;
                    }
                }
                uint* dst = dst0 - (r * width);
                if (Sse.IsSupported && r + UnitRectPrefetchRows < rows)
                {
                    PrefetchSpan(dst - (UnitRectPrefetchRows * width), n);
                }
                for (int g = 0, x = 0; g < groups; g++, x += 8)
                {
                    Vector256<short> aLo = Vector256.Load((short*)rowA + (g * 32)), aHi = Vector256.Load((short*)rowA + (g * 32) + 16);
                    Vector256<short> bLo = Vector256.Load((short*)rowB + (g * 32)), bHi = Vector256.Load((short*)rowB + (g * 32) + 16);
                    Vector256<ushort> sLo = (aLo + Avx2.MultiplyHighRoundScale(bLo - aLo, wy)).AsUInt16();
                    Vector256<ushort> sHi = (aHi + Avx2.MultiplyHighRoundScale(bHi - aHi, wy)).AsUInt16();
                    if (!white)
                    {
                        sLo += Avx2.MultiplyHighRoundScale(sLo.AsInt16(), tint).AsUInt16();
                        sHi += Avx2.MultiplyHighRoundScale(sHi.AsInt16(), tint).AsUInt16();
                    }
                    if (premultiply)
                    {
                        sLo = SpanBlender.Div255(sLo * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sLo)));
                        sHi = SpanBlender.Div255(sHi * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sHi)));
                    }
                    bool whole = x + 8 <= n;
                    Vector256<uint> mask = whole ? Vector256<uint>.AllBitsSet : SpanBlender.TailMask(n - x);
                    if (!replace)
                    {
                        Vector256<uint> d = whole ? Vector256.Load(dst + x) : Avx2.MaskLoad(dst + x, mask);
                        (Vector256<ushort> dLo, Vector256<ushort> dHi) = SpanBlender.Unpack(d);
                        sLo = SpanBlender.Blend8(kind, sLo, dLo, max);
                        sHi = SpanBlender.Blend8(kind, sHi, dHi, max);
                    }
                    Vector256<uint> result = SpanBlender.Pack(sLo, sHi);
                    if (whole)
                    {
                        result.Store(dst + x);
                    }
                    else
                    {
                        Avx2.MaskStore(dst + x, mask, result);
                    }
                }
            }
        }
        PixelsDrawn += (long)n * rows;
        return true;
    }

    // One texel row filtered across at the rectangle's weight, eight pixels a group, each group
    // two halves of 16-bit channels in the order SpanBlender.Unpack gives.
    private static unsafe void FilterRow(uint* texels, int tw, TextureWrapMode wrap, int x0, int groups, Vector256<short> wx, ushort* into, uint* edge)
    {
        for (int g = 0; g < groups; g++)
        {
            int x = x0 + (g * 8);
            uint* from = texels + x;
            if (x < 0 || x + 9 > tw)
            {
                for (int k = 0; k < 9; k++)
                {
                    edge[k] = texels[TextureSampler.WrapIndex(x + k, tw, wrap)];
                }
                from = edge;
            }
            (Vector256<ushort> l0, Vector256<ushort> h0) = SpanBlender.Unpack(Vector256.Load(from));
            (Vector256<ushort> l1, Vector256<ushort> h1) = SpanBlender.Unpack(Vector256.Load(from + 1));
            Vector256<short> lo = l0.AsInt16() + Avx2.MultiplyHighRoundScale(l1.AsInt16() - l0.AsInt16(), wx);
            Vector256<short> hi = h0.AsInt16() + Avx2.MultiplyHighRoundScale(h1.AsInt16() - h0.AsInt16(), wx);
            lo.Store((short*)into + (g * 32));
            hi.Store((short*)into + (g * 32) + 16);
        }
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
