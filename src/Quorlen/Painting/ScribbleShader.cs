/*
 * Composes the scribble canvas pixel by pixel: the painted alpha uncovers the picture over a plain
 * colour. Over holds the mixing formula, and Pass.Shade feeds it samples and then applies _Alpha
 * and the mask. The GLSL text repeats the same steps, so the two must be changed together. Bind
 * loads the samplers, colour and alpha into the Pass, and Shade relies on them, so Bind comes
 * first.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Painting;

/// <summary>
/// The scribble canvas: the source picture ("_SourceTex") where the painted mask
/// ("_RenderTex") has alpha, laid over "_Color" (the canvas colour), with the result's alpha
/// times "_Alpha" and, where a mask texture is given, its alpha ("_MaskTex").
/// </summary>
public sealed class ScribbleShader : FragmentShader
{
    private static readonly int s_sourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_maskTex = Shader.PropertyToID("_MaskTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _SourceTex;
        uniform sampler2D _RenderTex;
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        uniform float _Alpha;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 s = texture(_SourceTex, fragTexCoord);
            float m = texture(_RenderTex, fragTexCoord).a * s.a;
            float a = m + _Color.a * (1.0 - m);
            vec3 rgb = a > 0.0 ? (s.rgb * m + _Color.rgb * _Color.a * (1.0 - m)) / a : _Color.rgb;
            vec4 c = vec4(rgb, a * _Alpha * texture(_MaskTex, fragTexCoord).a);
            if (_Cutoff > 0.0 && c.a < _Cutoff)
            {
                discard;
            }
            finalColor = c;
        }
        """);

    public ScribbleShader()
        : base(PaintShaders.Scribble)
    {
        DeclareTexture("_SourceTex");
        DeclareTexture("_RenderTex");
        DeclareTexture("_MaskTex");
        // Bind's fallback repeats this white with alpha 0, and the two should stay equal.
        DeclareColor("_Color", new Color(1f, 1f, 1f, 0f));
        DeclareFloat("_Alpha", 1f);
        DeclareFloat("_BlendSrc", (float)BlendMode.SrcAlpha);
        DeclareFloat("_BlendDst", (float)BlendMode.OneMinusSrcAlpha);
        DeclareFloat("_Cutoff", 0f);
    }

    public override RenderState DefaultState => RenderState.AlphaBlended;

    public override GlslTwin Glsl => s_glsl;

    public override FragmentPass CreatePass() => new Pass();

    /// <summary>The source over the canvas colour by the painted mask, both straight alpha.</summary>
    internal static Vec4 Over(Vec4 source, float painted, Vec4 canvas)
    {
        // The picture's own transparency limits the mask: painted 0.5 on a picture pixel of alpha
        // 0.5 covers only 0.25.
        float m = painted * source.W;
        float a = m + (canvas.W * (1f - m));
        // The sum is weighted by alpha, so dividing by a brings it back to straight colour. With m
        // 0.5 over an opaque canvas a is 1 and the colour is an even mix; over a canvas of alpha 0
        // a is 0.5 and the picture's colour returns unchanged. When a is 0 the division would give
        // NaN, so the canvas colour is used.
        Vec3 rgb = a > 0f
            ? ((new Vec3(source.X, source.Y, source.Z) * m) + (new Vec3(canvas.X, canvas.Y, canvas.Z) * canvas.W * (1f - m))) / a
            : new Vec3(canvas.X, canvas.Y, canvas.Z);
        return new Vec4(rgb, a);
    }

    private sealed class Pass : FragmentPass
    {
        private TextureSampler _source;
        private TextureSampler _painted;
        private TextureSampler _mask;
        private Vec4 _canvas;
        private float _alpha;

        public override FragmentInputs Inputs => FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            _source = properties.GetSampler(s_sourceTex);
            _painted = properties.GetSampler(s_renderTex);
            _mask = properties.GetSampler(s_maskTex);
            Vector4 c = properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 0f));
            _canvas = new Vec4(c.x, c.y, c.z, c.w);
            _alpha = properties.GetFloat(s_alpha, 1f);
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            for (int i = 0; i < fragments.Length; i++)
            {
                System.Numerics.Vector2 uv = fragments[i].Uv;
                Vec4 c = Over(_source.Sample(uv), _painted.Sample(uv).W, _canvas);
                // These factors come after Over so that they fade picture and canvas colour alike
                // and leave the rgb untouched: a of 0.5, _Alpha 0.5 and mask 1 give 0.25.
                c.W *= _alpha * _mask.Sample(uv).W;
                colors[i] = c;
            }
        }
    }
}
