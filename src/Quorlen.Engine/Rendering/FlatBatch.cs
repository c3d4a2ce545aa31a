using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Draws many triangles of one constant colour (a brush capsule, a disc strip, a quad) as one
/// scanline polygon. Every triangle contributes its non-horizontal edges with a winding sign;
/// an edge shared by two neighbouring triangles cancels, so a fan of slivers becomes its outline.
/// Rows sample edges half-open in y and take the first pixel centre at or right of each crossing,
/// which is exactly the top-left rule of the per-triangle path, and a pixel covered by k
/// triangles is blended k times, as drawing them one after another would do.
/// </summary>
internal sealed class FlatBatch
{
    private const int SubBits = FixedPoint.SubBits;
    private const int Sub = FixedPoint.Sub;
    private const int MinRowCapacity = 16;
    private const int CancelWindow = 4;
    private const int PrefetchRows = 8;
    private const int PrefetchStep = 32;

    private int[] _x = new int[64];
    private int[] _y = new int[64];
    private Edge[] _edges = new Edge[128];
    private int[] _rowCount = new int[256];

    // Crossings of each row: pixel x times two, plus one for an edge that raises the winding.
    private int[] _rowX = new int[256 * MinRowCapacity];

    // Room for crossings in each row of _rowX; grows when a polygon needs more.
    private int _rowCapacity = MinRowCapacity;

    // Room for the crossings of one band of rows (all of them when they fit).
    private readonly int _maxSlots;

    // An edge with its top end first; Winding is +1 or -1.
    private struct Edge
    {
        public long Top;
        public long Bottom;
        public int Winding;
    }

    /// <param name="maxSlots">Room for the crossings of one band of rows drawn together.</param>
    public FlatBatch(int maxSlots = 1 << 22) => _maxSlots = maxSlots;

    /// <summary>Primitive layouts the batch understands.</summary>
    public enum Topology
    {
        Triangles,
        Strip,
        Quads,
    }

    public long PixelsDrawn { get; set; }

    /// <summary>
    /// Draws the batch; false when it does not qualify (the caller then draws triangle by
    /// triangle). Nothing is drawn before the batch is known to qualify.
    /// </summary>
    public bool TryDraw(in RasterTarget t, in ConstantBlend blend, CullMode cull, ReadOnlySpan<RasterVertex> v, Topology topology)
    {
        int n = v.Length;
        Positions(n, out int[] xs, out int[] ys);
        for (int i = 0; i < n; i++)
        {
            Vec4 p = v[i].Position;
            xs[i] = FixedX(t, p.X);
            ys[i] = FixedY(t, p.Y);
        }
        return TryDraw(t, blend, cull, n, topology);
    }

    /// <summary>Room for the raster positions (24.8 fixed point) of n vertices, filled by the caller before <see cref="TryDraw(in RasterTarget, in ConstantBlend, CullMode, int, Topology)"/>.</summary>
    public void Positions(int n, out int[] x, out int[] y)
    {
        if (_x.Length < n)
        {
            _x = new int[n * 2];
            _y = new int[n * 2];
        }
        x = _x;
        y = _y;
    }

    // The same arithmetic as the per-triangle projection (w = 1), so both paths agree to the bit.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FixedX(in RasterTarget t, float clipX) => (int)MathF.Round((t.ViewportX + ((clipX + 1f) * 0.5f * t.ViewportWidth)) * Sub);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FixedY(in RasterTarget t, float clipY) => (int)MathF.Round((t.ViewportY + ((1f - clipY) * 0.5f * t.ViewportHeight)) * Sub);

    /// <summary>Draws the n vertices given to <see cref="Positions"/>; false when the batch does not qualify.</summary>
    public bool TryDraw(in RasterTarget t, in ConstantBlend blend, CullMode cull, int n, Topology topology)
    {
        int minY = int.MaxValue, maxY = int.MinValue, minX = int.MaxValue, maxX = int.MinValue;
        ref int xs = ref MemoryMarshal.GetArrayDataReference(_x);
        ref int ys = ref MemoryMarshal.GetArrayDataReference(_y);
        for (int i = 0; i < n; i++)
        {
            int x = Unsafe.Add(ref xs, i), y = Unsafe.Add(ref ys, i);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        int edgeCount = 0;
        bool invert = t.InvertCulling;
        switch (topology)
        {
            case Topology.Triangles:
                for (int i = 0; i + 2 < n; i += 3)
                {
                    Triangle(i, i + 1, i + 2, cull, invert, ref edgeCount);
                }
                break;
            case Topology.Strip:
                StripEdges(n, cull, invert, ref edgeCount);
                break;
            default:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    Triangle(i, i + 1, i + 2, cull, invert, ref edgeCount);
                    Triangle(i, i + 2, i + 3, cull, invert, ref edgeCount);
                }
                break;
        }
        if (edgeCount < 0)
        {
            return false;
        }
        if (edgeCount == 0)
        {
            return true;
        }
        // Rows whose sample (centre) lies in [minY, maxY), clipped.
        int rowFirst = Math.Max(t.ClipY0, CeilSub(minY - (Sub / 2)));
        int rowEnd = Math.Min(t.ClipY1, CeilSub(maxY - (Sub / 2)));
        if (rowFirst >= rowEnd)
        {
            return true;
        }
        int boxX0 = Math.Clamp(minX >> SubBits, t.ClipX0, t.ClipX1 - 1), boxX1 = Math.Clamp((maxX >> SubBits) + 1, boxX0 + 1, t.ClipX1);
        // Rows go in bands as tall as the crossing slots allow; a row with more crossings than
        // there is room for makes room and scans its band again.
        for (int bandFirst = rowFirst; bandFirst < rowEnd;)
        {
            int rows = Math.Min(rowEnd - bandFirst, Math.Max(1, _maxSlots / _rowCapacity));
            if (_rowCount.Length < rows || _rowX.Length < rows * _rowCapacity)
            {
                _rowCount = new int[Math.Max(_rowCount.Length, rows)];
                _rowX = new int[_rowCount.Length * _rowCapacity];
            }
            Array.Clear(_rowCount, 0, rows);
            if (!ScanEdges(edgeCount, bandFirst, bandFirst + rows, t.ClipX0, t.ClipX1))
            {
                _rowCapacity *= 2;
                continue;
            }
            FillRows(t.Surface, blend, rows, bandFirst, boxX0, boxX1);
            bandFirst += rows;
        }
        return true;
    }

    // Triangle i of a strip is vertices a, b, c = i - 2, i - 1, i (every other one turned
    // round for its winding, which only culling reads: an edge's sign depends on which side the
    // inside is). Its edge a-b is shared with the triangle before and b-c with the one after, so
    // each shared edge's windings are summed before it is stored, and only a non-zero sum is.
    // In a fan kept in a strip (every other vertex the same centre) the triangle between two
    // wedges is a point-and-back, so the spoke is the same segment on both of its sides and
    // carries over to the next wedge: a disc comes out as its rim alone, with no searching.
    private void StripEdges(int n, CullMode cull, bool invert, ref int edgeCount)
    {
        ref int xs = ref MemoryMarshal.GetArrayDataReference(_x);
        ref int ys = ref MemoryMarshal.GetArrayDataReference(_y);
        int ax = xs, ay = ys, bx = Unsafe.Add(ref xs, 1), by = Unsafe.Add(ref ys, 1);
        // The windings summed so far on the shared edge a-b.
        int shared = 0;
        for (int i = 2; i < n; i++)
        {
            int cx = Unsafe.Add(ref xs, i), cy = Unsafe.Add(ref ys, i);
            long area = (((long)bx - ax) * ((long)cy - ay)) - (((long)by - ay) * ((long)cx - ax));
            int sign = 0;
            if (area != 0)
            {
                bool front = ((area > 0) != ((i & 1) != 0)) != invert;
                if (!((cull == CullMode.Back && !front) || (cull == CullMode.Front && front)))
                {
                    sign = area > 0 ? 1 : -1;
                }
            }
            if (sign == 0 && cx == ax && cy == ay)
            {
                // Edge b-c is edge a-b: its sum carries on.
                ax = bx;
                ay = by;
                bx = cx;
                by = cy;
                continue;
            }
            shared += sign * Rise(ay, by);
            SharedEdge(ax, ay, bx, by, shared, ref edgeCount);
            if (sign != 0)
            {
                AppendEdge(cx, cy, ax, ay, sign, ref edgeCount);
            }
            shared = sign * Rise(by, cy);
            ax = bx;
            ay = by;
            bx = cx;
            by = cy;
        }
        SharedEdge(ax, ay, bx, by, shared, ref edgeCount);
    }

    // The winding of an edge from y0 to y1 of a positive triangle: +1 going up (a left edge),
    // -1 going down, 0 flat.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Rise(int y0, int y1) => y1 < y0 ? 1 : y1 > y0 ? -1 : 0;

    // Stores the summed winding of a shared edge as that many unit edges (a sum of two is rare: two
    // neighbours of opposite turn).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SharedEdge(int x0, int y0, int x1, int y1, int winding, ref int edgeCount)
    {
        if (winding == 0 || y0 == y1)
        {
            return;
        }
        int unit = winding > 0 ? 1 : -1;
        for (int k = winding * unit; k > 0; k--)
        {
            StoreEdge(x0, y0, x1, y1, unit, ref edgeCount);
        }
    }

    // An edge of a triangle of the given sign, with no search for one it cancels.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AppendEdge(int x0, int y0, int x1, int y1, int triangleSign, ref int count)
    {
        if (y0 != y1)
        {
            StoreEdge(x0, y0, x1, y1, (y1 < y0 ? 1 : -1) * triangleSign, ref count);
        }
    }

    // Stores the edge from (x0, y0) to (x1, y1), y0 != y1, top end first, with its winding.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StoreEdge(int x0, int y0, int x1, int y1, int winding, ref int count)
    {
        if (count < 0)
        {
            return;
        }
        if (count == _edges.Length && !GrowEdges(ref count))
        {
            return;
        }
        long top = y0 < y1 ? Key(x0, y0) : Key(x1, y1);
        long bottom = y0 < y1 ? Key(x1, y1) : Key(x0, y0);
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_edges), count++) = new Edge { Top = top, Bottom = bottom, Winding = winding };
    }

    private bool GrowEdges(ref int count)
    {
        if (count >= 1 << 16)
        {
            count = -1;
            return false;
        }
        Array.Resize(ref _edges, count * 2);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Triangle(int a, int b, int c, CullMode cull, bool invert, ref int edgeCount)
    {
        ref int xs = ref MemoryMarshal.GetArrayDataReference(_x);
        ref int ys = ref MemoryMarshal.GetArrayDataReference(_y);
        long ax = Unsafe.Add(ref xs, a), ay = Unsafe.Add(ref ys, a);
        long bx = Unsafe.Add(ref xs, b), by = Unsafe.Add(ref ys, b);
        long cx = Unsafe.Add(ref xs, c), cy = Unsafe.Add(ref ys, c);
        long area = ((bx - ax) * (cy - ay)) - ((by - ay) * (cx - ax));
        if (area == 0 || edgeCount < 0)
        {
            return;
        }
        bool front = (area > 0) != invert;
        if ((cull == CullMode.Back && !front) || (cull == CullMode.Front && front))
        {
            return;
        }
        int sign = area > 0 ? 1 : -1;
        AddEdge((int)ax, (int)ay, (int)bx, (int)by, sign, ref edgeCount);
        AddEdge((int)bx, (int)by, (int)cx, (int)cy, sign, ref edgeCount);
        AddEdge((int)cx, (int)cy, (int)ax, (int)ay, sign, ref edgeCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y) => ((long)y << 32) | (uint)x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddEdge(int x0, int y0, int x1, int y1, int triangleSign, ref int count)
    {
        if (y0 == y1 || count < 0)
        {
            return;
        }
        // With the triangle turned to positive area, an edge going up is a left edge (+1) and
        // one going down a right edge (-1); stored top point first.
        int winding = (y1 < y0 ? 1 : -1) * triangleSign;
        long top = y0 < y1 ? Key(x0, y0) : Key(x1, y1);
        long bottom = y0 < y1 ? Key(x1, y1) : Key(x0, y0);
        ref Edge e0 = ref MemoryMarshal.GetArrayDataReference(_edges);
        for (int i = count - 1, stop = Math.Max(0, count - CancelWindow); i >= stop; i--)
        {
            ref Edge o = ref Unsafe.Add(ref e0, i);
            if (o.Top == top && o.Bottom == bottom && o.Winding == -winding)
            {
                // The pair adds nothing to any row: drop both, keeping the list packed.
                o = Unsafe.Add(ref e0, --count);
                return;
            }
        }
        StoreEdge(x0, y0, x1, y1, winding, ref count);
    }

    private bool ScanEdges(int edgeCount, int rowFirst, int rowEnd, int clipX0, int clipX1)
    {
        ref int counts = ref MemoryMarshal.GetArrayDataReference(_rowCount);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(_rowX);
        ref Edge e0 = ref MemoryMarshal.GetArrayDataReference(_edges);
        for (int e = 0; e < edgeCount; e++)
        {
            ref Edge edge = ref Unsafe.Add(ref e0, e);
            long xTop = (int)edge.Top, yTop = edge.Top >> 32, xBottom = (int)edge.Bottom, yBottom = edge.Bottom >> 32;
            int first = Math.Max(rowFirst, CeilSub(yTop - (Sub / 2)));
            int end = Math.Min(rowEnd, CeilSub(yBottom - (Sub / 2)));
            if (first >= end)
            {
                continue;
            }
            long dx = xBottom - xTop, dy = yBottom - yTop;
            // Crossing pixel: the smallest ix with (256 ix + 128 - xTop) dy >= (y - yTop) dx at
            // the row's sample y, that is ceil(num / den); a float quotient made exact by one
            // check, then stepped row by row in integers: ix grows by q and the remainder by rs.
            long den = Sub * dy;
            long num = (((((long)first << SubBits) + (Sub / 2)) - yTop) * dx) + ((xTop - (Sub / 2)) * dy);
            long step = Sub * dx;
            long ix = (long)Math.Ceiling(num / (double)den);
            long over = (ix * den) - num;
            if (over < 0)
            {
                ix++;
                over += den;
            }
            else if (over >= den)
            {
                ix--;
                over -= den;
            }
            long q = step / den;
            long rs = step - (q * den);
            if (rs < 0)
            {
                q--;
                rs += den;
            }
            int up = edge.Winding > 0 ? 1 : 0;
            ref int k = ref Unsafe.Add(ref counts, first - rowFirst);
            int capacity = _rowCapacity;
            ref int slot = ref Unsafe.Add(ref slots, (first - rowFirst) * capacity);
            for (int row = first; row < end; row++)
            {
                if (k == capacity)
                {
                    return false;
                }
                // Crossings outside the clip columns only matter for the winding count.
                int x = (int)Math.Min(Math.Max(ix, clipX0), clipX1);
                Unsafe.Add(ref slot, k) = (x << 1) | up;
                k++;
                ix += q;
                over -= rs;
                long borrow = over >> 63;
                ix -= borrow;
                over += den & borrow;
                k = ref Unsafe.Add(ref k, 1);
                slot = ref Unsafe.Add(ref slot, capacity);
            }
        }
        return true;
    }

    private void FillRows(PixelSurface s, in ConstantBlend blend, int rows, int rowFirst, int boxX0, int boxX1)
    {
        if (s.Width >= 8)
        {
            switch (blend.VectorOp)
            {
                case ConstantBlend.RowOp.Fill:
                    FillRows(blend.Fill8, s, rows, rowFirst, boxX0, boxX1);
                    return;
                case ConstantBlend.RowOp.AddSaturated:
                    FillRows(blend.Add8, s, rows, rowFirst, boxX0, boxX1);
                    return;
                case ConstantBlend.RowOp.ScaleAdd:
                    FillRows(blend.ScaleAdd8Op, s, rows, rowFirst, boxX0, boxX1);
                    return;
            }
        }
        // Per-pixel blending: run by run.
        long drawn = 0;
        for (int r = 0; r < rows; r++)
        {
            Span<int> c = SortedRow(r);
            Span<uint> row = s.Row(s.Height - 1 - (rowFirst + r));
            int count = 0, from = 0;
            for (int i = 0; i < c.Length; i++)
            {
                int x = c[i] >> 1;
                if (count > 0 && x > from)
                {
                    blend.Apply(row[from..x], count);
                    drawn += (long)(x - from) * count;
                }
                count += ((c[i] & 1) << 1) - 1;
                from = x;
            }
        }
        PixelsDrawn += drawn;
        s.MarkChanged(boxX0, s.Height - (rowFirst + rows), boxX1, s.Height - rowFirst);
    }

    private unsafe void FillRows<T>(T op, PixelSurface s, int rows, int rowFirst, int boxX0, int boxX1)
        where T : struct, ConstantBlend.IBlend8
    {
        int width = s.Width, top = s.Height - 1 - rowFirst, capacity = _rowCapacity;
        long drawn = 0;
        ref int counts = ref MemoryMarshal.GetArrayDataReference(_rowCount);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(_rowX);
        fixed (uint* pixels = s.PixelArray)
        {
            if (Sse.IsSupported)
            {
                for (int r = 0; r < PrefetchRows && r < rows; r++)
                {
                    PrefetchRow(pixels + ((top - r) * width), boxX0, boxX1);
                }
            }
            for (int r = 0; r < rows; r++)
            {
                // Rows lie a whole surface width apart: ask for a later row's lines early.
                if (Sse.IsSupported && r + PrefetchRows < rows)
                {
                    PrefetchRow(pixels + ((top - r - PrefetchRows) * width), boxX0, boxX1);
                }
                int k = Unsafe.Add(ref counts, r);
                if (k == 2)
                {
                    // One run from the rising crossing to the falling one, no sorting.
                    ref int c = ref Unsafe.Add(ref slots, r * capacity);
                    int a = c, b = Unsafe.Add(ref c, 1), lo = Math.Min(a, b), n = (Math.Max(a, b) >> 1) - (lo >> 1);
                    if ((lo & 1) != 0 && n > 0)
                    {
                        ConstantBlend.BlendRun(op, pixels + ((top - r) * width), width, lo >> 1, n);
                        drawn += n;
                    }
                }
                else if (k > 2)
                {
                    drawn += ConstantBlend.BlendRow(op, pixels + ((top - r) * width), width, SortedRow(r));
                }
            }
        }
        PixelsDrawn += drawn;
        s.MarkChanged(boxX0, s.Height - (rowFirst + rows), boxX1, s.Height - rowFirst);
    }

    // The crossings of a row in order: up to sixteen through a sorting network (no branch to
    // mispredict), more by insertion.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<int> SortedRow(int r)
    {
        int k = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_rowCount), r);
        ref int c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_rowX), r * _rowCapacity);
        if (k > 1)
        {
            if (Avx2.IsSupported && k <= 16)
            {
                SortNetwork(ref c, k);
            }
            else
            {
                InsertionSort(ref c, k);
            }
        }
        return MemoryMarshal.CreateSpan(ref c, k);
    }

    private static void InsertionSort(ref int c, int k)
    {
        for (int i = 1; i < k; i++)
        {
            int x = Unsafe.Add(ref c, i);
            int j = i - 1;
            while (j >= 0 && Unsafe.Add(ref c, j) > x)
            {
                Unsafe.Add(ref c, j + 1) = Unsafe.Add(ref c, j);
                j--;
            }
            Unsafe.Add(ref c, j + 1) = x;
        }
    }

    // Sorts the k (2 to 16) values at c in place; the row has room for sixteen, and the slots
    // past k take int.MaxValue, which sorts last.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SortNetwork(ref int c, int k)
    {
        Vector256<int> pad = Vector256.Create(int.MaxValue);
        Vector256<int> a = Vector256.ConditionalSelect(SpanBlender.TailMask(Math.Min(k, 8)).AsInt32(), Vector256.LoadUnsafe(ref c), pad);
        a = Sort8(a);
        if (k <= 8)
        {
            a.StoreUnsafe(ref c);
            return;
        }
        Vector256<int> b = Sort8(Vector256.ConditionalSelect(SpanBlender.TailMask(k - 8).AsInt32(), Vector256.LoadUnsafe(ref c, 8), pad));
        // Against the other reversed, the lower halves hold the eight smallest as a bitonic run.
        b = Avx2.PermuteVar8x32(b, Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0));
        Merge8(Vector256.Min(a, b)).StoreUnsafe(ref c);
        Merge8(Vector256.Max(a, b)).StoreUnsafe(ref c, 8);
    }

    // Bitonic sort of eight lanes: pairs i and i ^ j, the lane whose mask is set keeps the larger.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Sort8(Vector256<int> v)
    {
        v = Layer(v, Avx2.Shuffle(v, 0xB1), Vector256.Create(0, -1, -1, 0, 0, -1, -1, 0));
        v = Layer(v, Avx2.Shuffle(v, 0x4E), Vector256.Create(0, 0, -1, -1, -1, -1, 0, 0));
        v = Layer(v, Avx2.Shuffle(v, 0xB1), Vector256.Create(0, -1, 0, -1, -1, 0, -1, 0));
        return Merge8(v);
    }

    // Sorts a bitonic run of eight lanes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Merge8(Vector256<int> v)
    {
        v = Layer(v, Avx2.Permute4x64(v.AsInt64(), 0x4E).AsInt32(), Vector256.Create(0, 0, 0, 0, -1, -1, -1, -1));
        v = Layer(v, Avx2.Shuffle(v, 0x4E), Vector256.Create(0, 0, -1, -1, 0, 0, -1, -1));
        return Layer(v, Avx2.Shuffle(v, 0xB1), Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Layer(Vector256<int> v, Vector256<int> partner, Vector256<int> takeMax) =>
        Vector256.ConditionalSelect(takeMax, Vector256.Max(v, partner), Vector256.Min(v, partner));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchRow(uint* row, int x0, int x1)
    {
        for (int x = x0; x < x1; x += PrefetchStep)
        {
            Sse.Prefetch0(row + x);
        }
        Sse.Prefetch0(row + x1 - 1);
    }

    // ceil(n / 256) by shifting.
    private static int CeilSub(long n) => (int)-((-n) >> SubBits);
}
