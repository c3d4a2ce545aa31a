/*
 * Turns the covered pixel runs of a primitive into blended pixels on a surface, and keeps its
 * depth row in step where depth is in use. Begin has to run first for each primitive: it stores
 * the pass, render state, depth flags and path in fields, which ShadeSpan then reads for every
 * run. When Begin returns false those fields are only partly updated and Mode still holds its
 * earlier value, so no run of that primitive may be shaded. The scratch rows are shared with
 * TexturedSpans and are overwritten from run to run.
 */
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Colours and blends the covered runs of one primitive at a time. <see cref="Begin"/> picks
/// one of three paths for the primitive: a constant colour (flat primitives of a
/// texture-times-colour shader), a textured row of such a shader, or the general path that
/// interpolates every input the shader reads, calls its Shade and tests depth.
/// </summary>
internal sealed class SpanShader
{
    private readonly SpanScratch _scratch = new();
    private readonly TexturedSpans _textured;
    private FragmentPass _pass = null!;
    private RenderState _state;
    private TexturedPass _form;
    private ConstantBlend _constBlend;
    private bool _depthTest;
    private bool _depthWrite;
    private bool _perspective;

    public SpanShader() => _textured = new TexturedSpans(_scratch);

    public enum Path
    {
        Constant,
        Textured,
        General,
    }

    /// <summary>The path chosen for the current primitive.</summary>
    public Path Mode { get; private set; }

    /// <summary>The current primitive's pass in texture-times-colour form (valid on the textured path).</summary>
    public ref readonly TexturedPass Textured => ref _form;

    /// <summary>Pixels that reached blending since the last reset.</summary>
    public long PixelsDrawn { get; set; }

    /// <summary>Chooses the path for a primitive; false when nothing of it can show.</summary>
    public bool Begin(in RasterTarget t, FragmentPass pass, bool flatColor, bool flatUv, bool perspective, in SpanAttributes a0)
    {
        _pass = pass;
        _state = pass.State;
        PixelSurface s = t.Surface;
        _depthWrite = s.HasDepth && _state.ZWrite;
        // A primitive that writes depth counts as testing even under Always, which forces the
        // general path, the only one here that stores depth. One that only tests skips the work
        // while DepthWritten is false: with ZTest Less and ZWrite off it can still take a fast
        // path.
        _depthTest = s.HasDepth && (_depthWrite || (s.DepthWritten && _state.ZTest is not (CompareFunction.Always or CompareFunction.Disabled)));
        _perspective = perspective;
        _form.State = _state;
        // Smallest alpha byte that passes: a cutoff of 0.5 gives 127.499, so 128. The 0.001 keeps
        // a product that float rounding lifts just above a whole number from moving up to the next
        // byte.
        _form.Cut8 = _state.Cutoff > 0f ? (int)MathF.Ceiling((_state.Cutoff * 255f) - 0.001f) : 0;
        if (_depthWrite)
        {
            s.DepthWritten = true;
        }
        if (!_depthTest && !_perspective && pass.TryGetModulated(out _form.Form))
        {
            ModulatedTexture form = _form.Form;
            _form.Tint = form.Tint;
            // A vertex colour that varies over the primitive cannot be folded into one tint, so
            // that case falls through to the general path.
            if (!form.UseVertexColor || flatColor)
            {
                if (form.UseVertexColor)
                {
                    _form.Tint *= a0.A;
                }
                // An empty sampler returns white at any coordinate, so its colour is constant even
                // where the uv varies.
                if (form.Texture.IsEmpty || flatUv)
                {
                    Vec2 uv = (new Vec2(a0.B.X, a0.B.Y) * new Vec2(form.ScaleOffset.X, form.ScaleOffset.Y)) + new Vec2(form.ScaleOffset.Z, form.ScaleOffset.W);
                    Vec4 c = form.Texture.Sample(uv) * _form.Tint;
                    if (form.Premultiply)
                    {
                        c = new Vec4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                    // One alpha stands for the whole primitive here, so failing the cutoff drops
                    // all of it. Premultiplying leaves W alone, so the test may follow it.
                    if (_state.Cutoff > 0f && c.W < _state.Cutoff)
                    {
                        return false;
                    }
                    _constBlend = ConstantBlend.Create(c, _state);
                    Mode = Path.Constant;
                    return true;
                }
                _form.SetTint16();
                Mode = Path.Textured;
                return true;
            }
        }
        Mode = Path.General;
        return true;
    }

    /// <summary>Shades pixels [lo, hi) of target row iy (counted from the top) from the attributes at lo.</summary>
    public void ShadeSpan(PixelSurface s, int iy, int lo, int hi, in SpanAttributes start, in SpanAttributes step)
    {
        int n = hi - lo;
        // Surface rows are stored bottom first while iy counts from the top: with Height 100, iy 0
        // is row 99.
        int row = s.Height - 1 - iy;
        Span<uint> dst = s.PixelArray.AsSpan((row * s.Width) + lo, n);
        // Counts the full run, before the cutoff or the depth test drops pixels from it.
        PixelsDrawn += n;
        switch (Mode)
        {
            case Path.Constant:
                _constBlend.Apply(dst);
                return;
            case Path.Textured:
                _scratch.Ensure(n);
                _textured.Shade(dst, start, step, _form);
                return;
            default:
                _scratch.Ensure(n);
                ShadeGeneral(s, row, lo, iy, start, step, n);
                return;
        }
    }

    /// <summary>
    /// Works on the row in stages: interpolate and test depth, shade all fragments in one call,
    /// apply the cutoff and pack, blend, then store depth. Ensure must have run before, since it
    /// may replace the scratch arrays sliced here.
    /// </summary>
    private void ShadeGeneral(PixelSurface s, int row, int lo, int iy, in SpanAttributes start, in SpanAttributes step, int n)
    {
        Span<Fragment> frags = _scratch.Fragments.AsSpan(0, n);
        bool[] keepRow = _scratch.Keep;
        SpanAttributes a = start;
        bool persp = _perspective;
        FragmentInputs inputs = _pass.Inputs;
        float[]? depth = s.Depth;
        int depthBase = (row * s.Width) + lo;
        bool masked = false;
        for (int i = 0; i < n; i++)
        {
            // With perspective the attributes arrive divided by w and D.W carries 1/w: a D.W of
            // 0.25 gives w = 4, turning a stored 0.1 back into 0.4.
            float w = persp ? 1f / a.D.W : 1f;
            ref Fragment f = ref frags[i];
            f.X = lo + i;
            f.Y = iy;
            f.Color = a.A * w;
            f.Uv = new Vec2(a.B.X, a.B.Y) * w;
            // Only inputs the pass asks for are filled. Fragments are reused, so an input missing
            // from Inputs holds leftovers of an earlier run.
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
                // C.W is compared as stepped, without the multiplication by w that the other
                // attributes get.
                keep = DepthPasses(a.C.W, depth[depthBase + i], _state.ZTest);
            }
            keepRow[i] = keep;
            masked |= !keep;
            a.A += step.A;
            a.B += step.B;
            a.C += step.C;
            a.D += step.D;
        }
        Span<Vec4> colors = _scratch.Colors.AsSpan(0, n);
        // Pixels that failed the depth test are shaded too; the mask takes effect only at blending
        // and depth writing.
        _pass.Shade(frags, colors);
        float cutoff = _state.Cutoff;
        uint[] src = _scratch.Src;
        for (int i = 0; i < n; i++)
        {
            // Can only drop pixels, never bring back one the depth test rejected.
            if (cutoff > 0f && colors[i].W < cutoff)
            {
                keepRow[i] = false;
                masked = true;
            }
            src[i] = SpanBlender.PackRounded(colors[i]);
        }
        Span<uint> dst = s.PixelArray.AsSpan(depthBase, n);
        _scratch.BlendMasked(dst, n, masked, _state);
        if (_depthWrite && depth is not null)
        {
            // Depth is stepped again from the start because the loop above has already moved its
            // copy past the end of the run.
            float z = start.C.W;
            for (int i = 0; i < n; i++, z += step.C.W)
            {
                // Dropped pixels leave the stored depth alone, so later primitives can still show
                // through cut-out holes.
                if (keepRow[i] || !masked)
                {
                    depth[depthBase + i] = Math.Clamp(z, 0f, 1f);
                }
            }
        }
    }

    /// <summary>
    /// Here z is the incoming depth and stored the one already in the surface; Always and Disabled
    /// reach the default and pass.
    /// </summary>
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
