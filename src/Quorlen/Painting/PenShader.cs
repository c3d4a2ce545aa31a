/*
 * Draws the pen in two equivalent forms, GLSL source and a C# pass, which have to give the same
 * colour for the same material. The constructor declares the properties and their defaults, and
 * CreatePass hands out a pass whose Bind reads them into one ModulatedTexture. TryGetModulated and
 * Shade both work from that stored form, so Bind has to run before either.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Painting;

/// <summary>
/// The pen: the brush stamp ("_MainTex") times the pen colour ("_Color"), blended by
/// "_BlendSrc" / "_BlendDst", fragments below "_Cutoff" dropped. "_FactorA" says how much of the
/// colour's alpha counts (1 painting, 0 erasing: an eraser takes its strength from the stamp
/// alone, whatever the pen colour's alpha); "_Alpha" scales the result. The vertex colour is
/// not used, so a stroke's strip and a tap's stamp look the same.
/// </summary>
public sealed class PenShader : FragmentShader
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_factorA = Shader.PropertyToID("_FactorA");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    /// <summary>
    /// The alpha formula and the texture scale and offset are repeated in Pass.Bind and Pass.Shade;
    /// change them together or the two forms will paint differently.
    /// </summary>
    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform float _FactorA;
        uniform float _Alpha;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
            float a = (_Color.a * _FactorA + 1.0 - _FactorA) * _Alpha;
            vec4 c = vec4(t.rgb * _Color.rgb, t.a * a);
            if (_Cutoff > 0.0 && c.a < _Cutoff)
            {
                discard;
            }
            finalColor = c;
        }
        """);

    public PenShader()
        : base(PaintShaders.Pen)
    {
        DeclareTexture("_MainTex");
        DeclareColor("_Color", Color.white);
        DeclareFloat("_BlendSrc", (float)BlendMode.SrcAlpha);
        DeclareFloat("_BlendDst", (float)BlendMode.OneMinusSrcAlpha);
        // At 0 the GLSL cutoff test is skipped, so even fully transparent fragments reach the
        // blend.
        DeclareFloat("_Cutoff", 0f);
        DeclareFloat("_FactorA", 1f);
        DeclareFloat("_Alpha", 1f);
    }

    /// <summary>
    /// The depth test passes whatever is already in the depth buffer, so depth cannot reject a pen
    /// fragment.
    /// </summary>
    public override RenderState DefaultState => RenderState.AlphaBlended with { ZTest = CompareFunction.Always };

    public override GlslTwin Glsl => s_glsl;

    public override FragmentPass CreatePass() => new Pass();

    private sealed class Pass : FragmentPass
    {
        private ModulatedTexture _form;

        public override FragmentInputs Inputs => FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            Vector4 c = properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f));
            float factor = properties.GetFloat(s_factorA, 1f);
            // Blends between 1 and the colour's alpha by the factor, then scales. With colour
            // alpha 0.5 and _Alpha 1, factor 1 gives 0.5, factor 0 gives 1 and factor 0.5 gives
            // 0.75.
            float alpha = ((c.w * factor) + 1f - factor) * properties.GetFloat(s_alpha, 1f);
            Vector4 st = properties.GetScaleOffset(s_mainTex);
            _form = new ModulatedTexture
            {
                Texture = properties.GetSampler(s_mainTex),
                ScaleOffset = new Vec4(st.x, st.y, st.z, st.w),
                Tint = new Vec4(c.x, c.y, c.z, alpha),
                UseVertexColor = false,
                Premultiply = false,
            };
        }

        /// <summary>
        /// Always succeeds, since the pen is just a texture times a constant tint.
        /// </summary>
        public override bool TryGetModulated(out ModulatedTexture form)
        {
            form = _form;
            return true;
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            Vec4 so = _form.ScaleOffset;
            for (int i = 0; i < fragments.Length; i++)
            {
                // Scale comes before offset, as in the GLSL: u 0.25 with scale 2 and offset 0.5
                // samples at 1.0.
                Vec2 uv = (fragments[i].Uv * new Vec2(so.X, so.Y)) + new Vec2(so.Z, so.W);
                colors[i] = _form.Texture.Sample(uv) * _form.Tint;
            }
        }
    }
}
