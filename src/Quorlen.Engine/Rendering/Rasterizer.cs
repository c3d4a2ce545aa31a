using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Fills triangles and axis-aligned rectangles into a <see cref="PixelSurface"/>. Edges are tested
/// in 24.8 fixed point with the top-left rule (a pixel is covered when its centre is inside, or on
/// a top or left edge), so triangles sharing an edge never draw a pixel twice. Only the rows and
/// columns of each primitive's bounding box inside the clip rectangle are visited, and drawing
/// allocates nothing once the scratch rows have grown to the widest span.
/// Three span paths: a constant colour (flat primitives of a texture-times-colour shader), a
/// textured span of such a shader, and the general path that calls the shader's Shade.
/// </summary>
public sealed partial class Rasterizer
{
    /// <summary>Sub-pixel bits of the fixed-point vertex positions (24.8).</summary>
    internal const int SubBits = 8;
    internal const int Sub = 1 << SubBits;
    internal const float GuardPixels = 16384f;

    private readonly RasterVertex[] _polyA = new RasterVertex[16];
    private readonly RasterVertex[] _polyB = new RasterVertex[16];
    private uint[] _src = new uint[264];
    private uint[] _rowA = new uint[272];
    private uint[] _rowB = new uint[272];
    private uint[] _rowT = new uint[272];
    private Fragment[] _fragments = new Fragment[256];
    private Vec4[] _colors = new Vec4[256];
    private bool[] _keep = new bool[256];

    // State of the primitive being drawn.
    private FragmentPass _pass = null!;
    private RenderState _state;
    private SpanMode _mode;
    private ModulatedTexture _form;
    private Vec4 _tint;
    private Vector256<ushort> _tint16;
    private bool _tintWhite;
    private ConstantBlend _constBlend;
    private bool _depthTest;
    private bool _depthWrite;
    private bool _perspective;
    private int _cut8;

    private enum SpanMode
    {
        Constant,
        Textured,
        General,
    }

    private readonly FlatBatch _flat;

    public Rasterizer()
        : this(1 << 22)
    {
    }

    // A small room for flat batch crossings makes tests go through many bands.
    internal Rasterizer(int flatBatchSlots) => _flat = new FlatBatch(flatBatchSlots);

    /// <summary>
    /// Draws a batch of flat triangles (one colour, one texture coordinate, no perspective) of a
    /// texture-times-colour pass as one polygon; false when the batch does not qualify.
    /// </summary>
    internal bool TryDrawFlat(in RasterTarget t, FragmentPass pass, ReadOnlySpan<RasterVertex> v, FlatBatch.Topology topology)
    {
        if (v.Length < 3 || !TryFlatBlend(t, pass, v[0].Color, v[0].Uv, out ConstantBlend blend, out bool invisible, out ModulatedTexture form))
        {
            return false;
        }
        float g = 1f + (2f * GuardPixels / MathF.Max(1f, MathF.Max(t.ViewportWidth, t.ViewportHeight)));
        Vec4 color = v[0].Color;
        Vec2 uv = v[0].Uv;
        bool checkColor = form.UseVertexColor, checkUv = !form.Texture.IsEmpty;
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly RasterVertex p = ref v[i];
            if (p.Position.W != 1f || !Inside(p.Position, g) || (checkColor && p.Color != color) || (checkUv && p.Uv != uv))
            {
                return false;
            }
        }
        if (invisible)
        {
            return true;
        }
        _flat.PixelsDrawn = 0;
        bool drawn = _flat.TryDraw(t, blend, pass.State.Cull, v, topology);
        PixelsDrawn += _flat.PixelsDrawn;
        return drawn;
    }

    /// <summary>
    /// As <see cref="TryDrawFlat"/> for vertices whose colour and texture coordinate are known to
    /// be v[0]'s, given by their local positions and the columns of an affine matrix to clip space:
    /// one pass projects, checks and converts them.
    /// </summary>
    internal bool TryDrawFlatLocal(in RasterTarget t, FragmentPass pass, ReadOnlySpan<RasterVertex> v, Vec4 c0, Vec4 c1, Vec4 c2, Vec4 c3, FlatBatch.Topology topology)
    {
        if (v.Length < 3 || c0.W != 0f || c1.W != 0f || c2.W != 0f || c3.W != 1f ||
            !TryFlatBlend(t, pass, v[0].Color, v[0].Uv, out ConstantBlend blend, out bool invisible, out _))
        {
            return false;
        }
        float g = 1f + (2f * GuardPixels / MathF.Max(1f, MathF.Max(t.ViewportWidth, t.ViewportHeight)));
        _flat.Positions(v.Length, out int[] xs, out int[] ys);
        for (int i = 0; i < v.Length; i++)
        {
            Vec3 p = v[i].LocalPosition;
            Vec4 clip = (c0 * p.X) + (c1 * p.Y) + (c2 * p.Z) + c3;
            if (!Inside(clip, g))
            {
                return false;
            }
            xs[i] = FlatBatch.FixedX(t, clip.X);
            ys[i] = FlatBatch.FixedY(t, clip.Y);
        }
        if (invisible)
        {
            return true;
        }
        _flat.PixelsDrawn = 0;
        bool drawn = _flat.TryDraw(t, blend, pass.State.Cull, v.Length, topology);
        PixelsDrawn += _flat.PixelsDrawn;
        return drawn;
    }

    // The constant blend of a flat primitive of a texture-times-colour pass; invisible when the
    // alpha cut-off drops it whole. False when the pass or the target does not allow it.
    private static bool TryFlatBlend(in RasterTarget t, FragmentPass pass, Vec4 color, Vec2 uv, out ConstantBlend blend, out bool invisible, out ModulatedTexture form)
    {
        blend = default;
        invisible = false;
        if (!pass.TryGetModulated(out form))
        {
            return false;
        }
        RenderState state = pass.State;
        PixelSurface s = t.Surface;
        if (s.HasDepth && (state.ZWrite || (s.DepthWritten && state.ZTest is not (CompareFunction.Always or CompareFunction.Disabled))))
        {
            return false;
        }
        Vec4 tint = form.Tint;
        if (form.UseVertexColor)
        {
            tint *= color;
        }
        Vec2 st = (uv * new Vec2(form.ScaleOffset.X, form.ScaleOffset.Y)) + new Vec2(form.ScaleOffset.Z, form.ScaleOffset.W);
        Vec4 c = form.Texture.Sample(st) * tint;
        if (form.Premultiply)
        {
            c = new Vec4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        }
        invisible = state.Cutoff > 0f && c.W < state.Cutoff;
        blend = ConstantBlend.Create(c, state);
        return true;
    }

    /// <summary>Pixels that reached blending since the last reset (for measurements).</summary>
    public long PixelsDrawn { get; set; }

    /// <summary>Draws one triangle given in clip space, clipped to the near and far planes and the target.</summary>
    public void DrawTriangle(in RasterTarget target, FragmentPass pass, in RasterVertex a, in RasterVertex b, in RasterVertex c)
    {
        float g = 1f + (2f * GuardPixels / MathF.Max(1f, MathF.Max(target.ViewportWidth, target.ViewportHeight)));
        if (Inside(a.Position, g) && Inside(b.Position, g) && Inside(c.Position, g))
        {
            Setup(target, pass, a, b, c);
            return;
        }
        _polyA[0] = a;
        _polyA[1] = b;
        _polyA[2] = c;
        int n = 3;
        RasterVertex[] from = _polyA, to = _polyB;
        for (int plane = 0; plane < 6 && n >= 3; plane++)
        {
            n = ClipPolygon(from, n, to, plane, g);
            (from, to) = (to, from);
        }
        for (int i = 1; i + 1 < n; i++)
        {
            Setup(target, pass, from[0], from[i], from[i + 1]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Inside(Vec4 p, float g) =>
        p.W > 1e-6f && p.Z >= -p.W && p.Z <= p.W && MathF.Abs(p.X) <= g * p.W && MathF.Abs(p.Y) <= g * p.W;

    private static float PlaneDistance(Vec4 p, int plane, float g) => plane switch
    {
        0 => p.W - 1e-6f,
        1 => p.Z + p.W,
        2 => p.W - p.Z,
        3 => (g * p.W) - p.X,
        4 => (g * p.W) + p.X,
        5 => (g * p.W) - p.Y,
        _ => (g * p.W) + p.Y,
    };

    private static int ClipPolygon(RasterVertex[] input, int count, RasterVertex[] output, int plane, float g)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref RasterVertex cur = ref input[i];
            ref RasterVertex next = ref input[(i + 1) % count];
            float dc = PlaneDistance(cur.Position, plane, g), dn = PlaneDistance(next.Position, plane, g);
            if (dc >= 0f && n < output.Length)
            {
                output[n++] = cur;
            }
            if ((dc >= 0f) != (dn >= 0f) && n < output.Length)
            {
                output[n++] = Lerp(cur, next, dc / (dc - dn));
            }
        }
        return n;
    }

    private static RasterVertex Lerp(in RasterVertex a, in RasterVertex b, float t) => new()
    {
        Position = Vec4.Lerp(a.Position, b.Position, t),
        Color = Vec4.Lerp(a.Color, b.Color, t),
        Uv = Vec2.Lerp(a.Uv, b.Uv, t),
        Uv2 = Vec2.Lerp(a.Uv2, b.Uv2, t),
        WorldPosition = Vec3.Lerp(a.WorldPosition, b.WorldPosition, t),
        LocalPosition = Vec3.Lerp(a.LocalPosition, b.LocalPosition, t),
    };

    // Interpolated values as four vectors: colour; uv and uv2; world position and depth;
    // local position and 1/w. With perspective every value but depth and 1/w is divided by w.
    private struct Attr
    {
        public Vec4 A;
        public Vec4 B;
        public Vec4 C;
        public Vec4 D;
    }

    private void Setup(in RasterTarget t, FragmentPass pass, in RasterVertex v0, in RasterVertex v1, in RasterVertex v2)
    {
        float w0 = v0.Position.W;
        bool perspective = MathF.Abs(v1.Position.W - w0) > 1e-6f * MathF.Abs(w0) || MathF.Abs(v2.Position.W - w0) > 1e-6f * MathF.Abs(w0);
        Project(t, v0, perspective, out float x0, out float y0, out Attr a0);
        Project(t, v1, perspective, out float x1, out float y1, out Attr a1);
        Project(t, v2, perspective, out float x2, out float y2, out Attr a2);
        long fx0 = (long)MathF.Round(x0 * Sub), fy0 = (long)MathF.Round(y0 * Sub);
        long fx1 = (long)MathF.Round(x1 * Sub), fy1 = (long)MathF.Round(y1 * Sub);
        long fx2 = (long)MathF.Round(x2 * Sub), fy2 = (long)MathF.Round(y2 * Sub);
        long area = ((fx1 - fx0) * (fy2 - fy0)) - ((fy1 - fy0) * (fx2 - fx0));
        if (area == 0)
        {
            return;
        }
        // Positive area in rows-down coordinates is clockwise on screen: a front face.
        bool front = (area > 0) != t.InvertCulling;
        CullMode cull = pass.State.Cull;
        if ((cull == CullMode.Back && !front) || (cull == CullMode.Front && front))
        {
            return;
        }
        if (area < 0)
        {
            (fx1, fx2) = (fx2, fx1);
            (fy1, fy2) = (fy2, fy1);
            (x1, x2) = (x2, x1);
            (y1, y2) = (y2, y1);
            (a1, a2) = (a2, a1);
            area = -area;
        }

        int minX = (int)(Math.Min(fx0, Math.Min(fx1, fx2)) >> SubBits);
        int maxX = (int)(Math.Max(fx0, Math.Max(fx1, fx2)) >> SubBits);
        int minY = (int)(Math.Min(fy0, Math.Min(fy1, fy2)) >> SubBits);
        int maxY = (int)(Math.Max(fy0, Math.Max(fy1, fy2)) >> SubBits);
        minX = Math.Max(minX, t.ClipX0);
        minY = Math.Max(minY, t.ClipY0);
        maxX = Math.Min(maxX, t.ClipX1 - 1);
        maxY = Math.Min(maxY, t.ClipY1 - 1);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        bool flatColor = a0.A == a1.A && a0.A == a2.A;
        bool flatUv = a0.B == a1.B && a0.B == a2.B;
        if (!Begin(t, pass, flatColor, flatUv, perspective, a0))
        {
            return;
        }

        // Plane equations of the attributes: value = a0 + (px - x0) * ddx + (py - y0) * ddy.
        float fArea = area / (float)(Sub * Sub);
        float e1x = x1 - x0, e1y = y1 - y0, e2x = x2 - x0, e2y = y2 - y0;
        Attr d1 = Sub4(a1, a0), d2 = Sub4(a2, a0);
        float inv = 1f / fArea;
        Attr ddx = Combine(d1, e2y * inv, d2, -e1y * inv);
        Attr ddy = Combine(d1, -e2x * inv, d2, e1x * inv);

        // Edge functions w = dx * (py - y) - dy * (px - x) per edge, positive inside.
        EdgeSetup(fx0, fy0, fx1, fy1, out long ea0, out long eb0, out long ec0);
        EdgeSetup(fx1, fy1, fx2, fy2, out long ea1, out long eb1, out long ec1);
        EdgeSetup(fx2, fy2, fx0, fy0, out long ea2, out long eb2, out long ec2);

        PixelSurface s = t.Surface;
        for (int iy = minY; iy <= maxY; iy++)
        {
            int lo = minX, hi = maxX + 1;
            long py = ((long)iy << SubBits) + (Sub / 2);
            if (!Span(ea0, eb0 * py + ec0, ref lo, ref hi) || !Span(ea1, eb1 * py + ec1, ref lo, ref hi) || !Span(ea2, eb2 * py + ec2, ref lo, ref hi))
            {
                continue;
            }
            float pcx = lo + 0.5f - x0, pcy = iy + 0.5f - y0;
            Attr start = At(a0, ddx, ddy, pcx, pcy);
            ShadeSpan(s, iy, lo, hi, start, ddx);
        }
        s.MarkChanged();
    }

    // Edge from (x0, y0) to (x1, y1): w(ix) = a * ix + (b * py + c) with py the row's sample y.
    // Top-left edges keep pixels exactly on them; the others lose them (bias -1).
    private static void EdgeSetup(long x0, long y0, long x1, long y1, out long a, out long b, out long c)
    {
        long dx = x1 - x0, dy = y1 - y0;
        bool topLeft = (dy == 0 && dx > 0) || dy < 0;
        a = -dy * Sub;
        b = dx;
        c = (-dx * y0) - (dy * ((Sub / 2) - x0)) + (topLeft ? 0 : -1);
    }

    // Narrows [lo, hi) to the pixels with a * ix + c >= 0; false when none is left.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Span(long a, long c, ref int lo, ref int hi)
    {
        if (a > 0)
        {
            long first = CeilDiv(-c, a);
            if (first > lo)
            {
                lo = first >= hi ? hi : (int)first;
            }
        }
        else if (a < 0)
        {
            long last = FloorDiv(c, -a) + 1;
            if (last < hi)
            {
                hi = last <= lo ? lo : (int)last;
            }
        }
        else if (c < 0)
        {
            return false;
        }
        return lo < hi;
    }

    private static long CeilDiv(long n, long d)
    {
        long q = n / d;
        return (n % d != 0 && n > 0) ? q + 1 : q;
    }

    private static long FloorDiv(long n, long d)
    {
        long q = n / d;
        return (n % d != 0 && n < 0) ? q - 1 : q;
    }

    private static void Project(in RasterTarget t, in RasterVertex v, bool perspective, out float x, out float y, out Attr a)
    {
        float invW = 1f / v.Position.W;
        x = t.ViewportX + ((v.Position.X * invW) + 1f) * 0.5f * t.ViewportWidth;
        y = t.ViewportY + (1f - (v.Position.Y * invW)) * 0.5f * t.ViewportHeight;
        float z = ((v.Position.Z * invW) + 1f) * 0.5f;
        a.A = v.Color;
        a.B = new Vec4(v.Uv, v.Uv2.X, v.Uv2.Y);
        a.C = new Vec4(v.WorldPosition, 0f);
        a.D = new Vec4(v.LocalPosition, 0f);
        if (perspective)
        {
            a.A *= invW;
            a.B *= invW;
            a.C *= invW;
            a.D *= invW;
        }
        a.C.W = z;
        a.D.W = invW;
    }

    private static Attr Sub4(in Attr x, in Attr y) => new() { A = x.A - y.A, B = x.B - y.B, C = x.C - y.C, D = x.D - y.D };

    private static Attr Combine(in Attr p, float fp, in Attr q, float fq) => new()
    {
        A = (p.A * fp) + (q.A * fq),
        B = (p.B * fp) + (q.B * fq),
        C = (p.C * fp) + (q.C * fq),
        D = (p.D * fp) + (q.D * fq),
    };

    private static Attr At(in Attr a0, in Attr ddx, in Attr ddy, float dx, float dy) => new()
    {
        A = a0.A + (ddx.A * dx) + (ddy.A * dy),
        B = a0.B + (ddx.B * dx) + (ddy.B * dy),
        C = a0.C + (ddx.C * dx) + (ddy.C * dy),
        D = a0.D + (ddx.D * dx) + (ddy.D * dy),
    };

    /// <summary>
    /// Fills the rectangle [x0, x1) x [y0, y1) of target pixels (y down), with the texture
    /// coordinate going linearly from uvTopLeft to uvBottomRight, one colour and one depth. Pixels
    /// are covered by the same rule as two triangles of the rectangle.
    /// </summary>
    public void DrawRect(in RasterTarget t, FragmentPass pass, float x0, float y0, float x1, float y1, Vec2 uvTopLeft, Vec2 uvBottomRight, Vec4 color, float depth = 0.5f)
    {
        if (x1 < x0)
        {
            (x0, x1) = (x1, x0);
            (uvTopLeft.X, uvBottomRight.X) = (uvBottomRight.X, uvTopLeft.X);
        }
        if (y1 < y0)
        {
            (y0, y1) = (y1, y0);
            (uvTopLeft.Y, uvBottomRight.Y) = (uvBottomRight.Y, uvTopLeft.Y);
        }
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        int lo = Math.Max(t.ClipX0, FirstCovered(x0)), hi = Math.Min(t.ClipX1, FirstCovered(x1));
        int top = Math.Max(t.ClipY0, FirstCovered(y0)), bottom = Math.Min(t.ClipY1, FirstCovered(y1));
        if (lo >= hi || top >= bottom)
        {
            return;
        }
        var a0 = new Attr
        {
            A = color,
            B = new Vec4(uvTopLeft, 0f, 0f),
            C = new Vec4(0f, 0f, 0f, depth),
            D = new Vec4(0f, 0f, 0f, 1f),
        };
        bool flatUv = uvTopLeft == uvBottomRight;
        if (!Begin(t, pass, true, flatUv, false, a0))
        {
            return;
        }
        var ddx = new Attr { B = new Vec4((uvBottomRight.X - uvTopLeft.X) / w, 0f, 0f, 0f) };
        var ddy = new Attr { B = new Vec4(0f, (uvBottomRight.Y - uvTopLeft.Y) / h, 0f, 0f) };
        PixelSurface s = t.Surface;
        if (_mode == SpanMode.Textured && TryDrawUnitRect(s, lo, hi, top, bottom, At(a0, ddx, ddy, lo + 0.5f - x0, top + 0.5f - y0), ddx, ddy))
        {
            s.MarkChanged();
            return;
        }
        for (int iy = top; iy < bottom; iy++)
        {
            Attr start = At(a0, ddx, ddy, lo + 0.5f - x0, iy + 0.5f - y0);
            ShadeSpan(s, iy, lo, hi, start, ddx);
        }
        s.MarkChanged();
    }

    // The first pixel whose centre lies at or after the edge, in the same fixed point as triangles.
    private static int FirstCovered(float edge)
    {
        long f = (long)MathF.Round(edge * Sub) - (Sub / 2);
        return (int)CeilDiv(f, Sub);
    }

    // Chooses the span path for a primitive; false when nothing of it can show.
    private bool Begin(in RasterTarget t, FragmentPass pass, bool flatColor, bool flatUv, bool perspective, in Attr a0)
    {
        _pass = pass;
        _state = pass.State;
        PixelSurface s = t.Surface;
        _depthWrite = s.HasDepth && _state.ZWrite;
        _depthTest = s.HasDepth && (_depthWrite || (s.DepthWritten && _state.ZTest is not (CompareFunction.Always or CompareFunction.Disabled)));
        _perspective = perspective;
        _cut8 = _state.Cutoff > 0f ? (int)MathF.Ceiling((_state.Cutoff * 255f) - 0.001f) : 0;
        if (_depthWrite)
        {
            s.DepthWritten = true;
        }
        if (!_depthTest && !_perspective && pass.TryGetModulated(out _form))
        {
            _tint = _form.Tint;
            if (!_form.UseVertexColor || flatColor)
            {
                if (_form.UseVertexColor)
                {
                    _tint *= a0.A;
                }
                if (_form.Texture.IsEmpty || flatUv)
                {
                    Vec2 uv = (new Vec2(a0.B.X, a0.B.Y) * new Vec2(_form.ScaleOffset.X, _form.ScaleOffset.Y)) + new Vec2(_form.ScaleOffset.Z, _form.ScaleOffset.W);
                    Vec4 c = _form.Texture.Sample(uv) * _tint;
                    if (_form.Premultiply)
                    {
                        c = new Vec4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                    if (_state.Cutoff > 0f && c.W < _state.Cutoff)
                    {
                        return false;
                    }
                    _constBlend = ConstantBlend.Create(c, _state);
                    _mode = SpanMode.Constant;
                    return true;
                }
                Vec4 tc = Vec4.Clamp(_tint, Vec4.Zero, Vec4.One);
                _tintWhite = tc == Vec4.One;
                ushort tr = (ushort)((tc.X * 256f) + 0.5f), tg = (ushort)((tc.Y * 256f) + 0.5f), tb = (ushort)((tc.Z * 256f) + 0.5f), ta = (ushort)((tc.W * 256f) + 0.5f);
                _tint16 = Vector256.Create(((ulong)ta << 48) | ((ulong)tb << 32) | ((ulong)tg << 16) | tr).AsUInt16();
                _mode = SpanMode.Textured;
                return true;
            }
        }
        _mode = SpanMode.General;
        return true;
    }

    private void ShadeSpan(PixelSurface s, int iy, int lo, int hi, in Attr start, in Attr step)
    {
        int n = hi - lo;
        int row = s.Height - 1 - iy;
        Span<uint> dst = s.PixelArray.AsSpan((row * s.Width) + lo, n);
        PixelsDrawn += n;
        switch (_mode)
        {
            case SpanMode.Constant:
                _constBlend.Apply(dst);
                return;
            case SpanMode.Textured:
                EnsureScratch(n);
                ShadeTexturedSpan(dst, start, step);
                return;
            default:
                EnsureScratch(n);
                ShadeGeneral(s, row, lo, iy, start, step, n);
                return;
        }
    }

    private void EnsureScratch(int n)
    {
        if (_src.Length < n + 8)
        {
            int size = Math.Max(n + 8, _src.Length * 2);
            _src = new uint[size];
            _fragments = new Fragment[size];
            _colors = new Vec4[size];
            _keep = new bool[size];
        }
    }

    private bool MaskByAlpha(int n)
    {
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            bool k = (int)(_src[i] >> 24) >= _cut8;
            _keep[i] = k;
            any |= !k;
        }
        return any;
    }

    // Blends the source row, skipping masked pixels when a mask was built.
    private void BlendMasked(Span<uint> dst, int n, bool masked)
    {
        if (!masked)
        {
            SpanBlender.Row(dst, _src.AsSpan(0, n), _state);
            return;
        }
        int i = 0;
        while (i < n)
        {
            while (i < n && !_keep[i])
            {
                i++;
            }
            int j = i;
            while (j < n && _keep[j])
            {
                j++;
            }
            if (j > i)
            {
                SpanBlender.Row(dst[i..j], _src.AsSpan(i, j - i), _state);
            }
            i = j;
        }
    }

    // Texel coordinates of a span in 16.16 fixed point (texel centres at .5, for point sampling
    // shifted so the integer part is the texel), with the pixels that need no wrapping.
    private void TexelSpan(in Attr start, in Attr step, int n, out long u, out long v, out long su, out long sv, out int i0, out int i1)
    {
        PixelSurface tex = _form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        Vec4 so = _form.ScaleOffset;
        bool point = _form.Texture.IsPoint;
        double half = point ? 0.0 : 0.5;
        u = (long)(((((start.B.X * so.X) + so.Z) * tw) - half) * 65536.0);
        v = (long)(((((start.B.Y * so.Y) + so.W) * th) - half) * 65536.0);
        double du = step.B.X * so.X * tw * 65536.0, dv = step.B.Y * so.Y * th * 65536.0;
        // A texture drawn at its own size through float matrices is a hair off one texel per
        // pixel; when the drift over the span stays under 1/1024 texel it is one texel per pixel.
        if (Math.Abs(du - 65536.0) * n < 64.0)
        {
            du = 65536.0;
        }
        if (Math.Abs(dv) * n < 64.0)
        {
            dv = 0.0;
        }
        su = (long)du;
        sv = (long)dv;
        int reach = point ? 0 : 1;
        i0 = 0;
        i1 = n;
        Interior(u, su, tw - 1 - reach, ref i0, ref i1);
        Interior(v, sv, th - 1 - reach, ref i0, ref i1);
    }

    // Narrows [i0, i1) to the i with 0 <= (s + d * i) >> 16 <= max.
    private static void Interior(long s, long d, int max, ref int i0, ref int i1)
    {
        long limit = ((long)max + 1) << 16;
        if (max < 0)
        {
            i1 = i0;
            return;
        }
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
        i0 = (int)Math.Clamp(Math.Max(first, i0), i0, i1);
        i1 = (int)Math.Clamp(Math.Min(end, i1), i0, i1);
    }

    private void ShadeTexturedSpan(Span<uint> dst, in Attr start, in Attr step)
    {
        int n = dst.Length;
        TexelSpan(start, step, n, out long u, out long v, out long su, out long sv, out int i0, out int i1);
        SpanBlender.RowKind kind = SpanBlender.Classify(_state);
        if (su == 65536 && sv == 0 && i1 - i0 >= 8 && _cut8 == 0 && kind != SpanBlender.RowKind.Generic && !_form.Texture.IsPoint && Avx2.IsSupported)
        {
            // A texture drawn at its own size: the inside pixels sample, tint and blend in one pass.
            if (i0 > 0)
            {
                SampleRange(u, v, su, sv, 0, i0, false);
                Modulate(_src.AsSpan(0, i0), _tint, _form.Premultiply);
                SpanBlender.Row(dst[..i0], _src.AsSpan(0, i0), _state);
            }
            int done = i0 + UnitBilinear(dst[i0..i1], u + (su * i0), v, kind);
            if (done < n)
            {
                SampleRange(u, v, su, sv, done, n, false);
                Modulate(_src.AsSpan(done, n - done), _tint, _form.Premultiply);
                SpanBlender.Row(dst[done..], _src.AsSpan(done, n - done), _state);
            }
            return;
        }
        if (sv == 0 && !_form.Texture.IsPoint && Avx2.IsSupported)
        {
            BilinearRow(u, v, su, n);
        }
        else
        {
            SampleRange(u, v, su, sv, 0, i0, false);
            SampleRange(u, v, su, sv, i0, i1, true);
            SampleRange(u, v, su, sv, i1, n, false);
            Modulate(_src.AsSpan(0, n), _tint, _form.Premultiply);
        }
        BlendMasked(dst, n, _cut8 > 0 && MaskByAlpha(n));
    }

    /// <summary>
    /// Bilinear samples of a span whose texture row does not change along it (any rectangle drawn
    /// unrotated, at any scale), tinted and premultiplied as the pass asks, into the scratch row.
    /// The two texel rows are copied (wrapped) and blended vertically once per texel; each pixel then
    /// blends two neighbours of that row, eight pixels at a time (gathered unless one texel per pixel).
    /// </summary>
    private unsafe void BilinearRow(long u, long v, long su, int n)
    {
        PixelSurface tex = _form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        TextureWrapMode wu = _form.Texture.WrapU, wv = _form.Texture.WrapV;
        int y = (int)(v >> 16);
        ushort fy = (ushort)((v >> 8) & 0xFF);
        int ya = TextureSampler.WrapIndex(y, th, wv), yb = TextureSampler.WrapIndex(y + 1, th, wv);
        long uLast = u + (su * (n - 1));
        int xMin = (int)(Math.Min(u, uLast) >> 16), xMax = (int)(Math.Max(u, uLast) >> 16) + 1;
        int count = xMax - xMin + 1;
        int padded = ((count + 7) & ~7) + 8;
        if (_rowA.Length < padded)
        {
            _rowA = new uint[padded];
            _rowB = new uint[padded];
            _rowT = new uint[padded];
        }
        uint[] px = tex.PixelArray;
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
            Vector256<ushort> tint = _tint16;
            bool white = _tintWhite, premultiply = _form.Premultiply;
            Vector256<ushort> alphaLanes = Vector256.Create(0xFFFF000000000000ul).AsUInt16();
            fixed (uint* po = _src)
            {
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
                        long ui = u + (su * i);
                        Vector256<long> p0 = Vector256.Create(ui) + step4, p1 = p0 + Vector256.Create(su * 4);
                        Vector256<int> idx = Vector256.Narrow((p0 >> 16) - Vector256.Create((long)xMin), (p1 >> 16) - Vector256.Create((long)xMin));
                        // Lanes past the span's end must still read inside the row.
                        idx = Vector256.Min(Vector256.Max(idx, Vector256<int>.Zero), Vector256.Create(count - 2));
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
    private void SampleRange(long u, long v, long su, long sv, int from, int to, bool inside)
    {
        if (from >= to)
        {
            return;
        }
        PixelSurface tex = _form.Texture.Surface!;
        int tw = tex.Width, th = tex.Height;
        uint[] px = tex.PixelArray;
        TextureWrapMode wu = _form.Texture.WrapU, wv = _form.Texture.WrapV;
        u += su * from;
        v += sv * from;
        Span<uint> outRow = _src.AsSpan(from, to - from);
        if (_form.Texture.IsPoint)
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
                int x = (int)(u >> 16), y = (int)(v >> 16);
                uint fx = (uint)(u >> 8) & 0xFF, fy = (uint)(v >> 8) & 0xFF;
                int xa = x, xb = x + 1, ya = y, yb = y + 1;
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
    private int UnitBilinear(Span<uint> dst, long u, long v, SpanBlender.RowKind kind)
    {
        int n = dst.Length;
        PixelSurface tex = _form.Texture.Surface!;
        int tw = tex.Width;
        int x = (int)(u >> 16), y = (int)(v >> 16);
        ushort fx = (ushort)((u >> 8) & 0xFF), fy = (ushort)((v >> 8) & 0xFF);
        Vector256<ushort> full = Vector256.Create((ushort)256);
        Vector256<ushort> wx1 = Vector256.Create(fx), wx0 = full - wx1;
        Vector256<ushort> wy1 = Vector256.Create(fy), wy0 = full - wy1;
        Vector256<ushort> round = Vector256.Create((ushort)128), max = Vector256.Create((ushort)255);
        Vector256<ushort> tint = _tint16;
        bool white = _tintWhite, premultiply = _form.Premultiply, replace = kind == SpanBlender.RowKind.Replace;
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
        if (!white)
        {
            v = ((v * tint) + round) >> 8;
        }
        if (premultiply)
        {
            v = SpanBlender.Div255(v * Vector256.ConditionalSelect(alphaLanes, max, SpanBlender.BroadcastAlpha(v)));
        }
        return v;
    }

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
        uint g = 256 - f;
        uint rb = ((((a & 0x00FF00FFu) * g) + ((b & 0x00FF00FFu) * f) + 0x00800080u) >> 8) & 0x00FF00FFu;
        uint ag = ((((a >> 8) & 0x00FF00FFu) * g) + (((b >> 8) & 0x00FF00FFu) * f) + 0x00800080u) & 0xFF00FF00u;
        return rb | ag;
    }

    private static void Modulate(Span<uint> row, Vec4 tint, bool premultiply)
    {
        bool white = tint == Vec4.One;
        if (white && !premultiply)
        {
            return;
        }
        tint = Vec4.Clamp(tint, Vec4.Zero, Vec4.One);
        uint tr = (uint)((tint.X * 256f) + 0.5f), tg = (uint)((tint.Y * 256f) + 0.5f);
        uint tb = (uint)((tint.Z * 256f) + 0.5f), ta = (uint)((tint.W * 256f) + 0.5f);
        for (int i = 0; i < row.Length; i++)
        {
            uint c = row[i];
            uint r = (((c & 0xFF) * tr) + 128) >> 8, g = ((((c >> 8) & 0xFF) * tg) + 128) >> 8;
            uint b = ((((c >> 16) & 0xFF) * tb) + 128) >> 8, a = (((c >> 24) * ta) + 128) >> 8;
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
        x += 128;
        return (x + (x >> 8)) >> 8;
    }

    private void ShadeGeneral(PixelSurface s, int row, int lo, int iy, in Attr start, in Attr step, int n)
    {
        Span<Fragment> frags = _fragments.AsSpan(0, n);
        Attr a = start;
        bool persp = _perspective;
        FragmentInputs inputs = _pass.Inputs;
        float[]? depth = s.Depth;
        int depthBase = (row * s.Width) + lo;
        bool masked = false;
        for (int i = 0; i < n; i++)
        {
            float w = persp ? 1f / a.D.W : 1f;
            ref Fragment f = ref frags[i];
            f.X = lo + i;
            f.Y = iy;
            f.Color = a.A * w;
            f.Uv = new Vec2(a.B.X, a.B.Y) * w;
            if ((inputs & FragmentInputs.Uv2) != 0)
            {
                f.Uv2 = new Vec2(a.B.Z, a.B.W) * w;
            }
            if ((inputs & FragmentInputs.WorldPosition) != 0)
            {
                f.WorldPosition = new Vec3(a.C.X, a.C.Y, a.C.Z) * w;
            }
            if ((inputs & FragmentInputs.LocalPosition) != 0)
            {
                f.LocalPosition = new Vec3(a.D.X, a.D.Y, a.D.Z) * w;
            }
            bool keep = true;
            if (_depthTest && depth is not null)
            {
                keep = DepthPasses(a.C.W, depth[depthBase + i], _state.ZTest);
            }
            _keep[i] = keep;
            masked |= !keep;
            a.A += step.A;
            a.B += step.B;
            a.C += step.C;
            a.D += step.D;
        }
        Span<Vec4> colors = _colors.AsSpan(0, n);
        _pass.Shade(frags, colors);
        float cutoff = _state.Cutoff;
        for (int i = 0; i < n; i++)
        {
            if (cutoff > 0f && colors[i].W < cutoff)
            {
                _keep[i] = false;
                masked = true;
            }
            _src[i] = SpanBlender.PackRounded(colors[i]);
        }
        Span<uint> dst = s.PixelArray.AsSpan(depthBase, n);
        BlendMasked(dst, n, masked);
        if (_depthWrite && depth is not null)
        {
            float z = start.C.W;
            for (int i = 0; i < n; i++, z += step.C.W)
            {
                if (_keep[i] || !masked)
                {
                    depth[depthBase + i] = Math.Clamp(z, 0f, 1f);
                }
            }
        }
    }

    private static bool DepthPasses(float z, float stored, CompareFunction f) => f switch
    {
        CompareFunction.Never => false,
        CompareFunction.Less => z < stored,
        CompareFunction.Equal => z == stored,
        CompareFunction.LessEqual => z <= stored,
        CompareFunction.Greater => z > stored,
        CompareFunction.NotEqual => z != stored,
        CompareFunction.GreaterEqual => z >= stored,
        _ => true,
    };
}
