/*
 * Shades the picture so that only its painted parts keep their alpha, once as GLSL and once as a
 * C# pass that must give the same result. The constructor declares the properties and their
 * defaults; CreatePass hands out a fresh Pass, whose Bind must run before Shade because Shade
 * works from the samplers and alpha it stored. A change to the formula has to be made in both
 * places.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Painting;

/// <summary>
/// The overlay layer of the scribble model: the source picture ("_SourceTex") with its alpha
/// times the painted mask's ("_RenderTex") and "_Alpha", so the layer shows the picture where it
/// was painted and nothing elsewhere; the painter draws it with blend One / Zero.
/// </summary>
public sealed class ScribbleOverlayShader : FragmentShader
{
    private static readonly int s_sourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _SourceTex;
        uniform sampler2D _RenderTex;
        uniform float _Alpha;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_SourceTex, fragTexCoord);
            c.a *= texture(_RenderTex, fragTexCoord).a * _Alpha;
            if (_Cutoff > 0.0 && c.a < _Cutoff)
            {
                discard;
            }
            finalColor = c;
        }
        """);

    public ScribbleOverlayShader()
        : base(PaintShaders.ScribbleOverlay)
    {
        DeclareTexture("_SourceTex");
        DeclareTexture("_RenderTex");
        DeclareColor("_Color", Color.white);
        DeclareFloat("_Alpha", 1f);
        // One and Zero replace what lies underneath, so the layer's reduced alpha is stored as it
        // is and not mixed with older pixels.
        DeclareFloat("_BlendSrc", (float)BlendMode.One);
        DeclareFloat("_BlendDst", (float)BlendMode.Zero);
        // At 0 the GLSL's discard is switched off, since it asks for a cut-off above zero.
        DeclareFloat("_Cutoff", 0f);
    }

    public override RenderState DefaultState => RenderState.AlphaBlended;

    public override GlslTwin Glsl => s_glsl;

    public override FragmentPass CreatePass() => new Pass();

    private sealed class Pass : FragmentPass
    {
        private TextureSampler _source;
        private TextureSampler _painted;
        private float _alpha;

        public override FragmentInputs Inputs => FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            _source = properties.GetSampler(s_sourceTex);
            _painted = properties.GetSampler(s_renderTex);
            _alpha = properties.GetFloat(s_alpha, 1f);
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            for (int i = 0; i < fragments.Length; i++)
            {
                System.Numerics.Vector2 uv = fragments[i].Uv;
                Vec4 c = _source.Sample(uv);
                // Only alpha is scaled and the colour stays straight: picture alpha 0.8, painted
                // 0.5 and _Alpha 1 give 0.4.
                c.W *= _painted.Sample(uv).W * _alpha;
                colors[i] = c;
            }
        }
    }
}
