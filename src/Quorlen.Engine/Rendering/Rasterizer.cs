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
/// The work is shared out: <see cref="ClipSpace"/> clips, <see cref="TriangleSetup"/> walks
/// triangle rows, <see cref="FlatBatch"/> fills batches of one colour as one polygon,
/// <see cref="SpanShader"/> colours and blends each covered run, and rectangles of a texture at
/// its own size or scaled go through <see cref="UnitRectStamp"/> and <see cref="ScaledRectStamp"/>.
/// </summary>
public sealed class Rasterizer
{
    private readonly ClipSpace _clip = new();
    private readonly SpanShader _spans = new();
    private readonly UnitRectStamp _unitRect = new();
    private readonly ScaledRectStamp _scaledRect = new();
    private readonly FlatBatch _flat;

    public Rasterizer()
        : this(1 << 22)
    {
    }

    // A small room for flat batch crossings makes tests go through many bands.
    internal Rasterizer(int flatBatchSlots) => _flat = new FlatBatch(flatBatchSlots);

    /// <summary>Pixels that reached blending since the last reset (for measurements).</summary>
    public long PixelsDrawn
    {
        get => _spans.PixelsDrawn;
        set => _spans.PixelsDrawn = value;
    }

    /// <summary>Draws one triangle given in clip space, clipped to the near and far planes and the target.</summary>
    public void DrawTriangle(in RasterTarget target, FragmentPass pass, in RasterVertex a, in RasterVertex b, in RasterVertex c)
    {
        float g = ClipSpace.Guard(target);
        if (ClipSpace.Inside(a.Position, g) && ClipSpace.Inside(b.Position, g) && ClipSpace.Inside(c.Position, g))
        {
            TriangleSetup.Draw(target, pass, a, b, c, _spans);
            return;
        }
        ReadOnlySpan<RasterVertex> poly = _clip.Clip(a, b, c, g);
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            TriangleSetup.Draw(target, pass, poly[0], poly[i], poly[i + 1], _spans);
        }
    }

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
        int lo = Math.Max(t.ClipX0, FixedPoint.FirstCovered(x0)), hi = Math.Min(t.ClipX1, FixedPoint.FirstCovered(x1));
        int top = Math.Max(t.ClipY0, FixedPoint.FirstCovered(y0)), bottom = Math.Min(t.ClipY1, FixedPoint.FirstCovered(y1));
        if (lo >= hi || top >= bottom)
        {
            return;
        }
        var a0 = new SpanAttributes
        {
            A = color,
            B = new Vec4(uvTopLeft, 0f, 0f),
            C = new Vec4(0f, 0f, 0f, depth),
            D = new Vec4(0f, 0f, 0f, 1f),
        };
        bool flatUv = uvTopLeft == uvBottomRight;
        if (!_spans.Begin(t, pass, true, flatUv, false, a0))
        {
            return;
        }
        var ddx = new SpanAttributes { B = new Vec4((uvBottomRight.X - uvTopLeft.X) / w, 0f, 0f, 0f) };
        var ddy = new SpanAttributes { B = new Vec4(0f, (uvBottomRight.Y - uvTopLeft.Y) / h, 0f, 0f) };
        PixelSurface s = t.Surface;
        if (_spans.Mode == SpanShader.Path.Textured)
        {
            SpanAttributes first = SpanAttributes.At(a0, ddx, ddy, lo + 0.5f - x0, top + 0.5f - y0);
            if (_unitRect.TryDraw(s, lo, hi, top, bottom, first, ddx, ddy, _spans.Textured) ||
                _scaledRect.TryDraw(s, lo, hi, top, bottom, first, ddx, ddy, _spans.Textured))
            {
                _spans.PixelsDrawn += (long)(hi - lo) * (bottom - top);
                s.MarkChanged(lo, s.Height - bottom, hi, s.Height - top);
                return;
            }
        }
        for (int iy = top; iy < bottom; iy++)
        {
            SpanAttributes start = SpanAttributes.At(a0, ddx, ddy, lo + 0.5f - x0, iy + 0.5f - y0);
            _spans.ShadeSpan(s, iy, lo, hi, start, ddx);
        }
        s.MarkChanged(lo, s.Height - bottom, hi, s.Height - top);
    }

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
        float g = ClipSpace.Guard(t);
        Vec4 color = v[0].Color;
        Vec2 uv = v[0].Uv;
        bool checkColor = form.UseVertexColor, checkUv = !form.Texture.IsEmpty;
        for (int i = 0; i < v.Length; i++)
        {
            ref readonly RasterVertex p = ref v[i];
            if (p.Position.W != 1f || !ClipSpace.Inside(p.Position, g) || (checkColor && p.Color != color) || (checkUv && p.Uv != uv))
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
        float g = ClipSpace.Guard(t);
        _flat.Positions(v.Length, out int[] xs, out int[] ys);
        for (int i = 0; i < v.Length; i++)
        {
            Vec3 p = v[i].LocalPosition;
            Vec4 clip = (c0 * p.X) + (c1 * p.Y) + (c2 * p.Z) + c3;
            if (!ClipSpace.Inside(clip, g))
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
}
