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
    private const int SubBits = Rasterizer.SubBits;
    private const int Sub = Rasterizer.Sub;
    private const int RowCapacity = 16;
    private const int CancelWindow = 4;

    private long[] _x = new long[64];
    private long[] _y = new long[64];
    private Edge[] _edges = new Edge[128];
    private int[] _rowCount = new int[256];
    private int[] _rowX = new int[256 * RowCapacity];
    private sbyte[] _rowW = new sbyte[256 * RowCapacity];

    private struct Edge
    {
        public long XTop;
        public long YTop;
        public long XBottom;
        public long YBottom;
        public int Winding;
        public bool Alive;
    }

    /// <summary>Primitive layouts the batch understands.</summary>
    public enum Topology
    {
        Triangles,
        Strip,
        Quads,
    }

    /// <summary>
    /// Draws the batch; false when it does not qualify (the caller then draws triangle by
    /// triangle). Nothing is drawn before the batch is known to qualify.
    /// </summary>
    public bool TryDraw(in RasterTarget t, in ConstantBlend blend, CullMode cull, ReadOnlySpan<RasterVertex> v, Topology topology)
    {
        int n = v.Length;
        if (_x.Length < n)
        {
            _x = new long[n * 2];
            _y = new long[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            Vec4 p = v[i].Position;
            float x = t.ViewportX + ((p.X + 1f) * 0.5f * t.ViewportWidth);
            float y = t.ViewportY + ((1f - p.Y) * 0.5f * t.ViewportHeight);
            _x[i] = (long)MathF.Round(x * Sub);
            _y[i] = (long)MathF.Round(y * Sub);
        }
        int edgeCount = 0;
        long minY = long.MaxValue, maxY = long.MinValue;
        bool ok = true;
        bool invert = t.InvertCulling;
        void Triangle(int a, int b, int c)
        {
            long ax = _x[a], ay = _y[a], bx = _x[b], by = _y[b], cx = _x[c], cy = _y[c];
            long area = ((bx - ax) * (cy - ay)) - ((by - ay) * (cx - ax));
            if (area == 0)
            {
                return;
            }
            bool front = (area > 0) != invert;
            if ((cull == CullMode.Back && !front) || (cull == CullMode.Front && front))
            {
                return;
            }
            int sign = area > 0 ? 1 : -1;
            AddEdge(ax, ay, bx, by, sign, ref edgeCount, ref ok);
            AddEdge(bx, by, cx, cy, sign, ref edgeCount, ref ok);
            AddEdge(cx, cy, ax, ay, sign, ref edgeCount, ref ok);
            minY = Math.Min(minY, Math.Min(ay, Math.Min(by, cy)));
            maxY = Math.Max(maxY, Math.Max(ay, Math.Max(by, cy)));
        }
        switch (topology)
        {
            case Topology.Triangles:
                for (int i = 0; i + 2 < n; i += 3)
                {
                    Triangle(i, i + 1, i + 2);
                }
                break;
            case Topology.Strip:
                for (int i = 2; i < n; i++)
                {
                    if ((i & 1) == 0)
                    {
                        Triangle(i - 2, i - 1, i);
                    }
                    else
                    {
                        Triangle(i - 1, i - 2, i);
                    }
                }
                break;
            default:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    Triangle(i, i + 1, i + 2);
                    Triangle(i, i + 2, i + 3);
                }
                break;
        }
        if (!ok)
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
        int rows = rowEnd - rowFirst;
        if (_rowCount.Length < rows)
        {
            _rowCount = new int[rows * 2];
            _rowX = new int[rows * 2 * RowCapacity];
            _rowW = new sbyte[rows * 2 * RowCapacity];
        }
        Array.Clear(_rowCount, 0, rows);
        if (!ScanEdges(edgeCount, rowFirst, rowEnd))
        {
            return false;
        }
        FillRows(t, blend, rows, rowFirst);
        return true;
    }

    private bool ScanEdges(int edgeCount, int rowFirst, int rowEnd)
    {
        for (int e = 0; e < edgeCount; e++)
        {
            ref Edge edge = ref _edges[e];
            if (!edge.Alive)
            {
                continue;
            }
            long dx = edge.XBottom - edge.XTop, dy = edge.YBottom - edge.YTop;
            int first = Math.Max(rowFirst, CeilSub(edge.YTop - (Sub / 2)));
            int end = Math.Min(rowEnd, CeilSub(edge.YBottom - (Sub / 2)));
            if (first >= end)
            {
                continue;
            }
            // Crossing pixel: the smallest ix with centre * dy >= x at the row, kept as
            // ix = ceil(num / den) with rem = ix * den - num in [0, den), stepped without dividing.
            long den = Sub * dy;
            long ys = ((long)first << SubBits) + (Sub / 2);
            long num = ((ys - edge.YTop) * dx) + ((edge.XTop - (Sub / 2)) * dy);
            long ix = CeilDivEstimated(num, den);
            long rem = (ix * den) - num;
            long stepNum = Sub * dx;
            long stepQ = CeilDivEstimated(stepNum, den);
            long stepR = stepNum - (stepQ * den);
            if (stepR < 0)
            {
                stepQ--;
                stepR += den;
            }
            sbyte w = (sbyte)edge.Winding;
            for (int row = first; row < end; row++)
            {
                int r = row - rowFirst;
                int k = _rowCount[r];
                if (k == RowCapacity)
                {
                    return false;
                }
                int slot = (r * RowCapacity) + k;
                _rowX[slot] = (int)Math.Clamp(ix, int.MinValue / 2, int.MaxValue / 2);
                _rowW[slot] = w;
                _rowCount[r] = k + 1;
                ix += stepQ;
                rem -= stepR;
                if (rem < 0)
                {
                    rem += den;
                    ix++;
                }
            }
        }
        return true;
    }

    private void FillRows(in RasterTarget t, in ConstantBlend blend, int rows, int rowFirst)
    {
        PixelSurface s = t.Surface;
        uint[] pixels = s.PixelArray;
        for (int r = 0; r < rows; r++)
        {
            int k = _rowCount[r];
            // Rows of a primitive lie a whole surface width apart; asking for a later row's first
            // line early hides much of the cache and page-table miss.
            int ahead = r + PrefetchRows;
            if (Sse.IsSupported && ahead < rows && _rowCount[ahead] > 0)
            {
                int line = ((s.Height - 1 - (rowFirst + ahead)) * s.Width) + Math.Clamp(_rowX[ahead * RowCapacity], 0, s.Width - 1);
                Prefetch(pixels, line);
            }
            if (k < 2)
            {
                continue;
            }
            int baseSlot = r * RowCapacity;
            if (k == 2)
            {
                // The common row of a convex outline: one span, usually already in order.
                int a = _rowX[baseSlot], b = _rowX[baseSlot + 1];
                sbyte wa = _rowW[baseSlot];
                if (wa + _rowW[baseSlot + 1] == 0 && wa > 0 == a <= b)
                {
                    int lo2 = Math.Max(Math.Min(a, b), t.ClipX0), hi2 = Math.Min(Math.Max(a, b), t.ClipX1);
                    if (lo2 < hi2)
                    {
                        blend.Apply(s.Row(s.Height - 1 - (rowFirst + r))[lo2..hi2]);
                        PixelsDrawn += hi2 - lo2;
                    }
                    continue;
                }
            }
            // Insertion sort of a handful of crossings.
            for (int i = 1; i < k; i++)
            {
                int x = _rowX[baseSlot + i];
                sbyte w = _rowW[baseSlot + i];
                int j = i - 1;
                while (j >= 0 && _rowX[baseSlot + j] > x)
                {
                    _rowX[baseSlot + j + 1] = _rowX[baseSlot + j];
                    _rowW[baseSlot + j + 1] = _rowW[baseSlot + j];
                    j--;
                }
                _rowX[baseSlot + j + 1] = x;
                _rowW[baseSlot + j + 1] = w;
            }
            int iy = rowFirst + r;
            Span<uint> row = s.Row(s.Height - 1 - iy);
            int count = 0;
            for (int i = 0; i < k; i++)
            {
                count += _rowW[baseSlot + i];
                int from = _rowX[baseSlot + i];
                int to = i + 1 < k ? _rowX[baseSlot + i + 1] : from;
                if (count <= 0 || to <= from)
                {
                    continue;
                }
                int lo = Math.Max(from, t.ClipX0), hi = Math.Min(to, t.ClipX1);
                if (lo >= hi)
                {
                    continue;
                }
                Span<uint> span = row[lo..hi];
                for (int c = 0; c < count; c++)
                {
                    blend.Apply(span);
                }
                PixelsDrawn += (long)(hi - lo) * count;
            }
        }
        s.MarkChanged();
    }

    public long PixelsDrawn { get; set; }

    private const int PrefetchRows = 12;

    private static unsafe void Prefetch(uint[] pixels, int index)
    {
        fixed (uint* p = &pixels[index])
        {
            Sse.Prefetch0(p);
        }
    }

    private void AddEdge(long x0, long y0, long x1, long y1, int triangleSign, ref int count, ref bool ok)
    {
        if (y0 == y1)
        {
            return;
        }
        // With the triangle turned to positive area, an edge going up is a left edge (+1) and
        // one going down a right edge (-1); stored top point first.
        int winding = (y1 < y0 ? 1 : -1) * triangleSign;
        Edge e = y0 < y1
            ? new Edge { XTop = x0, YTop = y0, XBottom = x1, YBottom = y1, Winding = winding, Alive = true }
            : new Edge { XTop = x1, YTop = y1, XBottom = x0, YBottom = y0, Winding = winding, Alive = true };
        for (int i = count - 1, seen = 0; i >= 0 && seen < CancelWindow; i--)
        {
            ref Edge o = ref _edges[i];
            if (!o.Alive)
            {
                continue;
            }
            seen++;
            if (o.Winding == -winding && o.XTop == e.XTop && o.YTop == e.YTop && o.XBottom == e.XBottom && o.YBottom == e.YBottom)
            {
                o.Alive = false;
                return;
            }
        }
        if (count == _edges.Length)
        {
            if (count >= 1 << 16)
            {
                ok = false;
                return;
            }
            Array.Resize(ref _edges, count * 2);
        }
        _edges[count++] = e;
    }

    // ceil(n / 256) by shifting.
    private static int CeilSub(long n) => (int)-((-n) >> SubBits);

    // ceil(n / d) for d > 0: a float estimate corrected by exact integer checks (no division).
    private static long CeilDivEstimated(long n, long d)
    {
        long q = (long)Math.Ceiling(n / (double)d);
        while (q * d < n)
        {
            q++;
        }
        while ((q - 1) * d >= n)
        {
            q--;
        }
        return q;
    }
}
