using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Painting;

/// <summary>
/// The canvas of a painted mesh: the painted texture ("_RenderTex", where the mesh painter keeps
/// the source picture and the strokes over it) times the vertex colour (the light the mesh
/// carries) times "_Color", drawn opaque with depth, both faces, so a closed toy hides its back.
/// </summary>
public sealed class MeshCanvasShader : FragmentShader
{
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    private static readonly GlslTwin s_glsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _RenderTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_RenderTex, fragTexCoord) * fragColor * _Color;
        }
        """);

    public MeshCanvasShader()
        : base(PaintShaders.MeshCanvas)
    {
        DeclareTexture("_SourceTex");
        DeclareTexture("_RenderTex");
        DeclareColor("_Color", Color.white);
    }

    public override int RenderQueue => 2000;

    public override RenderState DefaultState
    {
        get
        {
            RenderState s = RenderState.Opaque;
            s.Cull = CullMode.Off;
            return s;
        }
    }

    public override GlslTwin Glsl => s_glsl;

    public override FragmentPass CreatePass() => new Pass();

    private sealed class Pass : FragmentPass
    {
        private ModulatedTexture _form;

        public override FragmentInputs Inputs => FragmentInputs.Color | FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            Vector4 c = properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f));
            _form = new ModulatedTexture
            {
                Texture = properties.GetSampler(s_renderTex),
                ScaleOffset = new Vec4(1f, 1f, 0f, 0f),
                Tint = new Vec4(c.x, c.y, c.z, c.w),
                UseVertexColor = true,
            };
        }

        public override bool TryGetModulated(out ModulatedTexture form)
        {
            form = _form;
            return true;
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            for (int i = 0; i < fragments.Length; i++)
            {
                colors[i] = _form.Texture.Sample(fragments[i].Uv) * fragments[i].Color * _form.Tint;
            }
        }
    }
}
