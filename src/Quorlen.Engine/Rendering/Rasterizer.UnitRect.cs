using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorlen.Engine.Rendering;

public sealed partial class Rasterizer
{
    private const int UnitRectPrefetchRows = 6;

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
        // Across: 7-bit weights for a byte multiply-add of texel pairs; down: a 15-bit fraction.
        int w1 = (int)(((u & 0xFFFF) + 256) >> 9);
        var wx = Vector256.Create((ushort)(((w1 << 8) | (128 - w1)) & 0xFFFF)).AsByte();
        var wy = Vector256.Create((short)((v & 0xFFFF) >> 1));
        int groups = (n + 7) >> 3, width = s.Width;
        if (_filteredA.Length < groups * 32)
        {
            _filteredA = new ushort[groups * 64];
            _filteredB = new ushort[groups * 64];
        }
        var job = new UnitRectJob
        {
            Tw = tw,
            Th = th,
            WrapU = _form.Texture.WrapU,
            WrapV = _form.Texture.WrapV,
            Tx0 = tx0,
            Ty0 = ty0,
            Sy = sy,
            Wx = wx,
            Wy = wy,
            Tint = _tint16.AsInt16(),
            Premultiply = _form.Premultiply,
            Groups = groups,
            N = n,
            Rows = rows,
            Width = width,
        };
        fixed (uint* texels = tex.PixelArray, pixels = s.PixelArray)
        fixed (ushort* bufA = _filteredA, bufB = _filteredB)
        {
            job.Texels = texels;
            job.Dst = pixels + ((s.Height - 1 - top) * width) + lo;
            job.BufA = bufA;
            job.BufB = bufB;
            switch (kind)
            {
                case SpanBlender.RowKind.Replace:
                    UnitRectRows<SpanBlender.ReplacePair>(job);
                    break;
                case SpanBlender.RowKind.AlphaBlend:
                    UnitRectRows<SpanBlender.AlphaBlendPair>(job);
                    break;
                case SpanBlender.RowKind.AlphaAdd:
                    UnitRectRows<SpanBlender.AlphaAddPair>(job);
                    break;
                case SpanBlender.RowKind.Erase:
                    UnitRectRows<SpanBlender.ErasePair>(job);
                    break;
                case SpanBlender.RowKind.AlphaAlpha:
                    UnitRectRows<SpanBlender.AlphaAlphaPair>(job);
                    break;
                case SpanBlender.RowKind.Premultiplied:
                    UnitRectRows<SpanBlender.PremultipliedPair>(job);
                    break;
                default:
                    UnitRectRows<SpanBlender.AddPair>(job);
                    break;
            }
        }
        PixelsDrawn += (long)n * rows;
        return true;
    }

    private unsafe struct UnitRectJob
    {
        public uint* Texels;
        public uint* Dst;
        public ushort* BufA;
        public ushort* BufB;
        public int Tw;
        public int Th;
        public TextureWrapMode WrapU;
        public TextureWrapMode WrapV;
        public int Tx0;
        public int Ty0;
        public int Sy;
        public Vector256<byte> Wx;
        public Vector256<short> Wy;
        public Vector256<short> Tint;
        public bool Premultiply;
        public int Groups;
        public int N;
        public int Rows;
        public int Width;
    }

    private static unsafe void UnitRectRows<TPair>(in UnitRectJob job)
        where TPair : struct, SpanBlender.IPair
    {
        int keyA = int.MinValue, keyB = int.MinValue, n = job.N, width = job.Width, groups = job.Groups;
        ushort* bufA = job.BufA, bufB = job.BufB;
        Vector256<short> wy = job.Wy, tint = job.Tint, bias = Vector256.Create((short)16384);
        Vector256<ushort> max = Vector256.Create((ushort)255);
        Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
        bool premultiply = job.Premultiply;
        uint* edge = stackalloc uint[16];
        if (Sse.IsSupported)
        {
            for (int r = 0; r < UnitRectPrefetchRows && r < job.Rows; r++)
            {
                PrefetchSpan(job.Dst - (r * width), n);
            }
        }
        for (int r = 0; r < job.Rows; r++)
        {
            int ty = job.Ty0 + (job.Sy * r);
            int ya = TextureSampler.WrapIndex(ty, job.Th, job.WrapV), yb = TextureSampler.WrapIndex(ty + 1, job.Th, job.WrapV);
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
                FilterRow(job.Texels + (ya * job.Tw), job.Tw, job.WrapU, job.Tx0, groups, job.Wx, rowA, edge);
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
                FilterRow(job.Texels + (yb * job.Tw), job.Tw, job.WrapU, job.Tx0, groups, job.Wx, rowB, edge);
                if (intoB)
                {
                    keyB = yb;
                }
                else
                {
                    keyA = yb;
                }
            }
            uint* dst = job.Dst - (r * width);
            if (Sse.IsSupported && r + UnitRectPrefetchRows < job.Rows)
            {
                PrefetchSpan(dst - (UnitRectPrefetchRows * width), n);
            }
            for (int g = 0, x = 0; g < groups; g++, x += 8)
            {
                Vector256<short> aLo = Vector256.Load((short*)rowA + (g * 32)), aHi = Vector256.Load((short*)rowA + (g * 32) + 16);
                Vector256<short> bLo = Vector256.Load((short*)rowB + (g * 32)), bHi = Vector256.Load((short*)rowB + (g * 32) + 16);
                // Filtered rows hold 128 v - 16384; the tint t (0..256) scales and rounds back to bytes
                // in one step: (128 v) t / 32768.
                Vector256<short> vLo = aLo + Avx2.MultiplyHighRoundScale(bLo - aLo, wy) + bias;
                Vector256<short> vHi = aHi + Avx2.MultiplyHighRoundScale(bHi - aHi, wy) + bias;
                Vector256<ushort> sLo = Avx2.MultiplyHighRoundScale(vLo, tint).AsUInt16();
                Vector256<ushort> sHi = Avx2.MultiplyHighRoundScale(vHi, tint).AsUInt16();
                if (premultiply)
                {
                    sLo = SpanBlender.Div255(sLo * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sLo)));
                    sHi = SpanBlender.Div255(sHi * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sHi)));
                }
                if (x + 8 <= n)
                {
                    if (TPair.ReadsDestination)
                    {
                        (Vector256<ushort> dLo, Vector256<ushort> dHi) = SpanBlender.Unpack(Vector256.Load(dst + x));
                        sLo = TPair.Blend(sLo, dLo);
                        sHi = TPair.Blend(sHi, dHi);
                    }
                    SpanBlender.Pack(sLo, sHi).Store(dst + x);
                }
                else
                {
                    Vector256<uint> mask = SpanBlender.TailMask(n - x);
                    if (TPair.ReadsDestination)
                    {
                        (Vector256<ushort> dLo, Vector256<ushort> dHi) = SpanBlender.Unpack(Avx2.MaskLoad(dst + x, mask));
                        sLo = TPair.Blend(sLo, dLo);
                        sHi = TPair.Blend(sHi, dHi);
                    }
                    Avx2.MaskStore(dst + x, mask, SpanBlender.Pack(sLo, sHi));
                }
            }
        }
    }

    // One texel row filtered across at the rectangle's weights, eight pixels a group, each group
    // two halves of 16-bit channels in the order SpanBlender.Unpack gives. Texels are taken as
    // signed bytes (minus 128) so the byte multiply-add takes them with unsigned weights summing
    // to 128: a filtered value is 128 v - 16384.
    private static unsafe void FilterRow(uint* texels, int tw, TextureWrapMode wrap, int x0, int groups, Vector256<byte> wx, ushort* into, uint* edge)
    {
        Vector256<byte> bias = Vector256.Create((byte)0x80);
        for (int g = 0; g < groups; g++)
        {
            int x = x0 + (g * 8);
            uint* from = texels + x;
            Vector256<uint> p0, p1;
            if (x >= 0 && x + 9 <= tw)
            {
                p0 = Vector256.Load(from);
                p1 = Vector256.Load(from + 1);
            }
            else if (x >= 0 && x + 8 <= tw)
            {
                // The last group of the texture row: its right neighbours are its own texels moved
                // one along, and the wrapped texel past the end.
                p0 = Vector256.Load(from);
                p1 = Vector256.ConditionalSelect(
                    Vector256.Create(0u, 0, 0, 0, 0, 0, 0, ~0u),
                    Vector256.Create(texels[TextureSampler.WrapIndex(x + 8, tw, wrap)]),
                    Avx2.PermuteVar8x32(p0, Vector256.Create(1u, 2, 3, 4, 5, 6, 7, 7)));
            }
            else
            {
                for (int k = 0; k < 9; k++)
                {
                    edge[k] = texels[TextureSampler.WrapIndex(x + k, tw, wrap)];
                }
                p0 = Vector256.Load(edge);
                p1 = Vector256.Load(edge + 1);
            }
            Vector256<byte> t0 = p0.AsByte() ^ bias, t1 = p1.AsByte() ^ bias;
            Avx2.MultiplyAddAdjacent(wx, Avx2.UnpackLow(t0, t1).AsSByte()).Store((short*)into + (g * 32));
            Avx2.MultiplyAddAdjacent(wx, Avx2.UnpackHigh(t0, t1).AsSByte()).Store((short*)into + (g * 32) + 16);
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
