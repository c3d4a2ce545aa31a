using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// A textured rectangle drawn unrotated at any scale with bilinear filtering (a stamp of a
/// scaled brush). Every row of the rectangle reads the same texel columns with the same
/// weights, so the columns are worked out once per rectangle; each texel row the rectangle
/// reads is filtered across once and kept while pixel rows still need it, and each pixel then
/// lerps the two filtered rows around it, tints, premultiplies and blends, eight at a time.
/// </summary>
internal sealed class ScaledRectStamp
{
    private int[] _col0 = new int[64];
    private int[] _col1 = new int[64];
    private uint[] _colWeight = new uint[64];

    // Per group of eight pixels: the first texel of eight in a row that hold both texels of
    // every pixel (read with one load and two permutes), or -1 where they are gathered.
    private int[] _groupBase = new int[8];

    // Two filtered texel rows, 32 lanes per group of eight pixels (the halves of SpanBlender.Unpack).
    private ushort[] _rowA = new ushort[256];
    private ushort[] _rowB = new ushort[256];

    /// <summary>
    /// Draws pixels [lo, hi) x [top, bottom) of the target (rows from the top) with the
    /// attributes at the first pixel and their steps; false, drawing nothing, when the pass or
    /// the mapping does not allow it.
    /// </summary>
    public unsafe bool TryDraw(PixelSurface s, int lo, int hi, int top, int bottom, in SpanAttributes first, in SpanAttributes ddx, in SpanAttributes ddy, in TexturedPass p)
    {
        SpanBlender.RowKind kind = SpanBlender.Classify(p.State);
        if (p.Form.Texture.IsPoint || kind == SpanBlender.RowKind.Generic || !Avx2.IsSupported || ddx.B.Y != 0f || ddy.B.X != 0f)
        {
            return false;
        }
        PixelSurface tex = p.Form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height, n = hi - lo, rows = bottom - top;
        System.Numerics.Vector4 so = p.Form.ScaleOffset;
        double u0 = ((((double)first.B.X * so.X) + so.Z) * tw) - 0.5, v0 = ((((double)first.B.Y * so.Y) + so.W) * th) - 0.5;
        double du = (double)ddx.B.X * so.X * tw, dv = (double)ddy.B.Y * so.Y * th;
        if (!double.IsFinite(u0 + v0 + du + dv) || Math.Abs(u0) + Math.Abs(du * n) > 1e9 || Math.Abs(v0) + Math.Abs(dv * rows) > 1e9)
        {
            return false;
        }
        int groups = (n + 7) >> 3, padded = groups * 8;
        Columns(u0, du, n, padded, tw, p.Form.Texture.WrapU);
        Groups(groups, tw);
        if (_rowA.Length < groups * 32)
        {
            _rowA = new ushort[groups * 64];
            _rowB = new ushort[groups * 64];
        }
        var job = new Job
        {
            Dst = null,
            Width = s.Width,
            N = n,
            Groups = groups,
            Rows = rows,
            Tw = tw,
            Th = th,
            WrapV = p.Form.Texture.WrapV,
            V = (long)(v0 * 65536.0),
            Sv = (long)(dv * 65536.0),
            Tint = p.Tint16,
            White = p.TintWhite,
            Premultiply = p.Form.Premultiply,
            Cut8 = p.Cut8,
        };
        fixed (uint* texels = tex.PixelArray, pixels = s.PixelArray, weights = _colWeight)
        fixed (int* col0 = _col0, col1 = _col1, bases = _groupBase)
        fixed (ushort* rowA = _rowA, rowB = _rowB)
        {
            job.Texels = texels;
            job.Dst = pixels + ((s.Height - 1 - top) * s.Width) + lo;
            job.Col0 = col0;
            job.Col1 = col1;
            job.Bases = bases;
            job.Weights = weights;
            job.RowA = rowA;
            job.RowB = rowB;
            switch (kind)
            {
                case SpanBlender.RowKind.Replace:
                    Rows<SpanBlender.ReplacePair>(job);
                    break;
                case SpanBlender.RowKind.AlphaBlend:
                    Rows<SpanBlender.AlphaBlendPair>(job);
                    break;
                case SpanBlender.RowKind.AlphaAdd:
                    Rows<SpanBlender.AlphaAddPair>(job);
                    break;
                case SpanBlender.RowKind.Erase:
                    Rows<SpanBlender.ErasePair>(job);
                    break;
                case SpanBlender.RowKind.AlphaAlpha:
                    Rows<SpanBlender.AlphaAlphaPair>(job);
                    break;
                case SpanBlender.RowKind.Premultiplied:
                    Rows<SpanBlender.PremultipliedPair>(job);
                    break;
                default:
                    Rows<SpanBlender.AddPair>(job);
                    break;
            }
        }
        return true;
    }

    // The two texel columns (wrapped) and the weight of the right one (a byte in each channel) of
    // every pixel column; the padding past the span repeats its group's first column.
    private void Columns(double u0, double du, int n, int padded, int tw, TextureWrapMode wrap)
    {
        if (_col0.Length < padded)
        {
            int size = Math.Max(padded, _col0.Length * 2);
            _col0 = new int[size];
            _col1 = new int[size];
            _colWeight = new uint[size];
        }
        long u = (long)(u0 * 65536.0), su = (long)(du * 65536.0);
        for (int i = 0; i < n; i++, u += su)
        {
            int x = (int)(u >> 16);
            uint f = (uint)(u >> 8) & 0xFF;
            _col0[i] = TextureSampler.WrapIndex(x, tw, wrap);
            _col1[i] = TextureSampler.WrapIndex(x + 1, tw, wrap);
            _colWeight[i] = f * 0x01010101u;
        }
        for (int i = n; i < padded; i++)
        {
            _col0[i] = _col0[i & ~7];
            _col1[i] = _col1[i & ~7];
            _colWeight[i] = 0;
        }
    }

    // Groups whose texels lie in one run of eight inside the row keep their columns relative to
    // the run's start, for the permutes; the others keep them absolute, for gathers.
    private void Groups(int groups, int tw)
    {
        if (_groupBase.Length < groups)
        {
            _groupBase = new int[Math.Max(groups, _groupBase.Length * 2)];
        }
        for (int g = 0; g < groups; g++)
        {
            int lo = int.MaxValue, hi = int.MinValue;
            for (int k = g * 8; k < (g * 8) + 8; k++)
            {
                lo = Math.Min(lo, Math.Min(_col0[k], _col1[k]));
                hi = Math.Max(hi, Math.Max(_col0[k], _col1[k]));
            }
            if (hi - lo < 8 && lo + 8 <= tw)
            {
                _groupBase[g] = lo;
                for (int k = g * 8; k < (g * 8) + 8; k++)
                {
                    _col0[k] -= lo;
                    _col1[k] -= lo;
                }
            }
            else
            {
                _groupBase[g] = -1;
            }
        }
    }

    private unsafe struct Job
    {
        public uint* Texels;
        public uint* Dst;
        public int* Col0;
        public int* Col1;
        public int* Bases;
        public uint* Weights;
        public ushort* RowA;
        public ushort* RowB;
        public int Width;
        public int N;
        public int Groups;
        public int Rows;
        public int Tw;
        public int Th;
        public TextureWrapMode WrapV;
        public long V;
        public long Sv;
        public Vector256<ushort> Tint;
        public bool White;
        public bool Premultiply;
        public int Cut8;
    }

    private static unsafe void Rows<TPair>(in Job job)
        where TPair : struct, SpanBlender.IPair
    {
        ushort* rowA = job.RowA, rowB = job.RowB;
        int keyA = -1, keyB = -1;
        int n = job.N, groups = job.Groups, tw = job.Tw, th = job.Th, width = job.Width;
        bool white = job.White, premultiply = job.Premultiply, reads = TPair.Kind != SpanBlender.RowKind.Replace;
        int cut8 = job.Cut8;
        Vector256<ushort> tint = job.Tint, full = Vector256.Create((ushort)256), round = Vector256.Create((ushort)128), max = Vector256.Create((ushort)255);
        Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
        Vector256<uint> cut = Vector256.Create((uint)cut8);
        long v = job.V;
        for (int r = 0; r < job.Rows; r++, v += job.Sv)
        {
            int y = (int)(v >> 16);
            ushort fy = (ushort)((v >> 8) & 0xFF);
            int ya = TextureSampler.WrapIndex(y, th, job.WrapV), yb = TextureSampler.WrapIndex(y + 1, th, job.WrapV);
            // Keep what the row before filtered: going down the texture the upper row becomes the lower one.
            if (keyA != ya || keyB != yb)
            {
                if (keyB == ya || keyA == yb)
                {
                    ushort* kept = rowA;
                    rowA = rowB;
                    rowB = kept;
                    (keyA, keyB) = keyB == ya ? (ya, -1) : (-1, yb);
                }
                if (keyA != ya)
                {
                    Filter(job, job.Texels + (ya * tw), rowA);
                    keyA = ya;
                }
                if (keyB != yb)
                {
                    Filter(job, job.Texels + (yb * tw), rowB);
                    keyB = yb;
                }
            }
            Vector256<ushort> wy1 = Vector256.Create(fy), wy0 = full - wy1;
            uint* dst = job.Dst - (r * width);
            for (int g = 0; g < groups; g++)
            {
                ushort* a = rowA + (g * 32), b = rowB + (g * 32);
                Vector256<ushort> sLo = ((Vector256.Load(a) * wy0) + (Vector256.Load(b) * wy1) + round) >> 8;
                Vector256<ushort> sHi = ((Vector256.Load(a + 16) * wy0) + (Vector256.Load(b + 16) * wy1) + round) >> 8;
                if (!white)
                {
                    sLo = ((sLo * tint) + round) >> 8;
                    sHi = ((sHi * tint) + round) >> 8;
                }
                if (premultiply)
                {
                    sLo = SpanBlender.Div255(sLo * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sLo)));
                    sHi = SpanBlender.Div255(sHi * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(sHi)));
                }
                int left = n - (g * 8);
                uint* d = dst + (g * 8);
                if (left >= 8 && cut8 == 0)
                {
                    SpanBlender.BlendPair<TPair>(sLo, sHi, reads ? Vector256.Load(d) : default).Store(d);
                    continue;
                }
                Vector256<uint> mask = left >= 8 ? Vector256<uint>.AllBitsSet : SpanBlender.TailMask(left);
                if (cut8 != 0)
                {
                    mask &= Vector256.GreaterThanOrEqual(SpanBlender.Pack(sLo, sHi) >> 24, cut);
                }
                Avx2.MaskStore(d, mask, SpanBlender.BlendPair<TPair>(sLo, sHi, reads ? Avx2.MaskLoad(d, mask) : default));
            }
        }
    }

    // One texel row filtered across at the rectangle's columns, into 16-bit lanes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Filter(in Job job, uint* texels, ushort* into)
    {
        Vector256<ushort> full = Vector256.Create((ushort)256), round = Vector256.Create((ushort)128);
        for (int g = 0; g < job.Groups; g++)
        {
            Vector256<int> i0 = Vector256.Load(job.Col0 + (g * 8)), i1 = Vector256.Load(job.Col1 + (g * 8));
            int start = job.Bases[g];
            Vector256<uint> t0, t1;
            if (start >= 0)
            {
                Vector256<uint> run = Vector256.Load(texels + start);
                t0 = Avx2.PermuteVar8x32(run, i0.AsUInt32());
                t1 = Avx2.PermuteVar8x32(run, i1.AsUInt32());
            }
            else
            {
                t0 = Avx2.GatherVector256((int*)texels, i0, 4).AsUInt32();
                t1 = Avx2.GatherVector256((int*)texels, i1, 4).AsUInt32();
            }
            (Vector256<ushort> l0, Vector256<ushort> h0) = SpanBlender.Unpack(t0);
            (Vector256<ushort> l1, Vector256<ushort> h1) = SpanBlender.Unpack(t1);
            (Vector256<ushort> wl1, Vector256<ushort> wh1) = SpanBlender.Unpack(Vector256.Load(job.Weights + (g * 8)));
            (((l0 * (full - wl1)) + (l1 * wl1) + round) >> 8).Store(into + (g * 32));
            (((h0 * (full - wh1)) + (h1 * wh1) + round) >> 8).Store(into + (g * 32) + 16);
        }
    }
}
