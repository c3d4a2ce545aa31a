using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// "Hidden/RadialBlur", the camera blur: each pixel averages <see cref="Taps"/> samples of
/// "_MainTex" on the line from it towards "_BlurCenter" (texture coordinates in xy), reaching
/// "_BlurFactor" tenths of the way there, so pixels far from the centre smear the most and the
/// centre stays sharp. A factor of 0 copies the picture.
/// </summary>
public sealed class RadialBlurShader : FragmentShader
{
    public const string ShaderName = "Hidden/RadialBlur";

    /// <summary>Samples per pixel.</summary>
    public const int Taps = 10;

    /// <summary>How far towards the centre the last sample lies, per unit of "_BlurFactor".</summary>
    public const float Reach = 0.1f;

    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_factor = Shader.PropertyToID("_BlurFactor");
    private static readonly int s_center = Shader.PropertyToID("_BlurCenter");

    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _BlurFactor;
        uniform vec4 _BlurCenter;
        out vec4 finalColor;
        void main()
        {
            vec2 step = (_BlurCenter.xy - fragTexCoord) * (_BlurFactor * 0.1 / 9.0);
            vec4 sum = vec4(0.0);
            for (int k = 0; k < 10; k++)
            {
                sum += texture(texture0, fragTexCoord + step * float(k));
            }
            finalColor = sum / 10.0;
        }
        """, modulateInputs: true);

    public RadialBlurShader()
        : base(ShaderName)
    {
        DeclareTexture("_MainTex");
        DeclareFloat("_BlurFactor", 1f);
        Declare("_BlurCenter", ShaderPropertyType.Vector, new Vector4(0.5f, 0.5f, 0f, 0f));
    }

    public override int RenderQueue => 2000;

    /// <summary>Ten samples towards "_BlurCenter", a tenth of the way per unit of "_BlurFactor".</summary>
    public override GlslTwin Glsl => s_glsl;

    /// <summary>A full-screen copy: replaces what is there, ignores and keeps depth.</summary>
    public override RenderState DefaultState
    {
        get
        {
            RenderState s = RenderState.Opaque;
            s.Cull = CullMode.Off;
            s.ZWrite = false;
            s.ZTest = CompareFunction.Always;
            return s;
        }
    }

    public override FragmentPass CreatePass() => new Pass();

    private sealed class Pass : FragmentPass
    {
        private TextureSampler _texture;
        private Vec2 _center;
        private float _step;

        public override FragmentInputs Inputs => FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            _texture = properties.GetSampler(s_mainTex);
            Vector4 c = properties.GetVector(s_center, new Vector4(0.5f, 0.5f, 0f, 0f));
            _center = new Vec2(c.x, c.y);
            _step = properties.GetFloat(s_factor, 1f) * Reach / (Taps - 1);
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            for (int i = 0; i < fragments.Length; i++)
            {
                Vec2 uv = fragments[i].Uv;
                Vec2 toCentre = (_center - uv) * _step;
                Vec4 sum = Vec4.Zero;
                for (int k = 0; k < Taps; k++)
                {
                    sum += _texture.Sample(uv + (toCentre * k));
                }
                colors[i] = sum / Taps;
            }
        }
    }
}
