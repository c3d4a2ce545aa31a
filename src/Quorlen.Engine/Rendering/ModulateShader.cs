/*
 * Multiplies texture, tint and vertex colour per fragment, with the factors chosen by constructor
 * flags. The constructor declares the matching properties, and CreatePass makes a pass that reads
 * the flags back from its shader. Bind must run first: it resolves the properties into one
 * ModulatedTexture, which TryGetModulated hands out and Shade evaluates itself. Both routes have
 * to give the same colours, so a change to the formula in Shade must also suit the consumer of
 * that form.
 */
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The built-in shaders: "_MainTex" (when it has one) times the vertex colour (when it uses it)
/// times "_Color" (when it has one), optionally premultiplied, with a fixed default state.
/// Later subsystems can register their own variants with <see cref="ShaderRegistry.Register"/>.
/// </summary>
public sealed class ModulateShader : FragmentShader
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    private readonly RenderState _state;
    private readonly int _queue;

    public ModulateShader(string name, bool texture, bool tint, bool vertexColor, bool premultiply, RenderState state, int queue, float cutoff = -1f)
        : base(name)
    {
        HasTexture = texture;
        HasTint = tint;
        UsesVertexColor = vertexColor;
        Premultiplies = premultiply;
        _state = state;
        _queue = queue;
        if (texture)
        {
            DeclareTexture("_MainTex");
        }
        if (tint)
        {
            DeclareColor("_Color", Color.white);
        }
        // The default of -1 leaves the property undeclared, while 0 still declares it.
        if (cutoff >= 0f)
        {
            DeclareFloat("_Cutoff", cutoff);
        }
    }

    public bool HasTexture { get; }
    public bool HasTint { get; }
    public bool UsesVertexColor { get; }
    public bool Premultiplies { get; }
    public override int RenderQueue => _queue;
    public override RenderState DefaultState => _state;

    public override FragmentPass CreatePass() => new Pass(this);

    private sealed class Pass(ModulateShader shader) : FragmentPass
    {
        /// <summary>
        /// Until Bind fills this, the tint is zero and Shade would output zeros.
        /// </summary>
        private ModulatedTexture _form;

        public override FragmentInputs Inputs => FragmentInputs.Color | FragmentInputs.Uv;

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            // Each switched-off factor gets its neutral value (an empty sampler reads white, the
            // tint is one), so Shade needs no branch for it.
            _form.Texture = shader.HasTexture ? properties.GetSampler(s_mainTex) : default;
            _form.ScaleOffset = shader.HasTexture ? ToNumerics(properties.GetScaleOffset(s_mainTex)) : new Vec4(1f, 1f, 0f, 0f);
            _form.Tint = shader.HasTint ? ToNumerics(properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f))) : Vec4.One;
            _form.UseVertexColor = shader.UsesVertexColor;
            _form.Premultiply = shader.Premultiplies;
        }

        public override bool TryGetModulated(out ModulatedTexture form)
        {
            form = _form;
            return true;
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            ModulatedTexture f = _form;
            for (int i = 0; i < fragments.Length; i++)
            {
                // Tiling is applied before the offset: u = 0.5 with tiling 2 and offset 0.1
                // samples at 1.1.
                Vec2 uv = (fragments[i].Uv * new Vec2(f.ScaleOffset.X, f.ScaleOffset.Y)) + new Vec2(f.ScaleOffset.Z, f.ScaleOffset.W);
                Vec4 c = f.Texture.Sample(uv) * f.Tint;
                if (f.UseVertexColor)
                {
                    c *= fragments[i].Color;
                }
                // This comes last so that the alpha already includes every factor: (0.8, 0.4, 0.2,
                // 0.5) becomes (0.4, 0.2, 0.1, 0.5).
                if (f.Premultiply)
                {
                    c = new Vec4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
                // The output span must be at least as long as the fragments, or this index throws.
                colors[i] = c;
            }
        }
    }

    private static Vec4 ToNumerics(Vector4 v) => new(v.x, v.y, v.z, v.w);
}
