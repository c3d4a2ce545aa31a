/*
 * Computes the canvas colour in two forms that multiply the same factors: GLSL text, and a C# pass
 * that shades spans of fragments. The constructor declares the material properties and their
 * defaults, and CreatePass hands out a new Pass with its own state. Bind must run before the
 * pass's other drawing methods, because it fills the texture form and mask sampler that
 * TryGetModulated and Shade read.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Painting;

/// <summary>
/// The paint canvas: what was painted ("_MainTex") times "_Color", its alpha times "_Alpha"
/// and, where a mask is given, the mask's alpha ("_MaskTex"), so paint shows only inside it.
/// </summary>
public sealed class CanvasShader : FragmentShader
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_maskTex = Shader.PropertyToID("_MaskTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    /// <summary>
    /// The mask is sampled at the unscaled coordinate, so _MainTex_ST moves the paint but not the
    /// mask. A change to this formula needs the same change in Pass.Shade.
    /// </summary>
    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        uniform float _Alpha;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
            c.a *= _Alpha * texture(_MaskTex, fragTexCoord).a;
            if (_Cutoff > 0.0 && c.a < _Cutoff)
            {
                discard;
            }
            finalColor = c;
        }
        """);

    public CanvasShader()
        : base(PaintShaders.Canvas)
    {
        DeclareTexture("_MainTex");
        DeclareTexture("_MaskTex");
        DeclareColor("_Color", Color.white);
        DeclareFloat("_Alpha", 1f);
        DeclareFloat("_BlendSrc", (float)BlendMode.SrcAlpha);
        DeclareFloat("_BlendDst", (float)BlendMode.OneMinusSrcAlpha);
        // Zero turns the discard in the GLSL off, since it tests for _Cutoff > 0 first.
        DeclareFloat("_Cutoff", 0f);
    }

    public override RenderState DefaultState => RenderState.AlphaBlended;

    public override GlslTwin Glsl => s_glsl;

    public override FragmentPass CreatePass() => new Pass();

    private sealed class Pass : FragmentPass
    {
        private ModulatedTexture _form;
        private TextureSampler _mask;

        public override FragmentInputs Inputs => FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            Vector4 c = properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f));
            Vector4 st = properties.GetScaleOffset(s_mainTex);
            _mask = properties.GetSampler(s_maskTex);
            // Folding _Alpha into the tint here spares a multiplication per fragment: a colour
            // alpha of 0.5 with _Alpha 0.5 gives a tint alpha of 0.25.
            _form = new ModulatedTexture
            {
                Texture = properties.GetSampler(s_mainTex),
                ScaleOffset = new Vec4(st.x, st.y, st.z, st.w),
                Tint = new Vec4(c.x, c.y, c.z, c.w * properties.GetFloat(s_alpha, 1f)),
            };
        }

        // Without a mask it is texture times colour, which the rasterizer draws in whole spans.
        public override bool TryGetModulated(out ModulatedTexture form)
        {
            form = _form;
            // The form has no place for a mask, so with one bound the answer is false, though form
            // is still filled.
            return _mask.IsEmpty;
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            Vec4 so = _form.ScaleOffset;
            for (int i = 0; i < fragments.Length; i++)
            {
                Vec2 uv = fragments[i].Uv;
                Vec4 c = _form.Texture.Sample((uv * new Vec2(so.X, so.Y)) + new Vec2(so.Z, so.W)) * _form.Tint;
                // Only alpha is scaled, leaving the colour unpremultiplied as SrcAlpha blending
                // expects.
                c.W *= _mask.Sample(uv).W;
                colors[i] = c;
            }
        }
    }
}
