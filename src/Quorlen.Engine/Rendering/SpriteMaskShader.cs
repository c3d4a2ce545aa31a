using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// A sprite shader (texture times vertex colour times "_Color", premultiplied) that clips to a
/// rectangle "_MaskClip" (x1, y1, x2, y2; either corner may be the lower one).
/// <para>"Sprites/SpriteMask" tests the pixel's world position, when "_MaskType" is not 0; the
/// rectangle is world-aligned, so the masked sprites may turn freely.</para>
/// <para>"Sprites/SpriteMask2" tests the pixel's position in the renderer's own space: the two
/// corners are given there, and "_Rotation" (degrees) is how far the mask's axes are turned
/// from the renderer's, so a mask and a sprite turned against each other still clip to the
/// mask's true rectangle.</para>
/// Without a rectangle set, nothing is clipped.
/// </summary>
public sealed class SpriteMaskShader : FragmentShader
{
    public const string WorldName = "Sprites/SpriteMask";
    public const string LocalName = "Sprites/SpriteMask2";

    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_maskType = Shader.PropertyToID("_MaskType");
    private static readonly int s_maskClip = Shader.PropertyToID("_MaskClip");
    private static readonly int s_rotation = Shader.PropertyToID("_Rotation");

    /// <summary>The clip of a material that was never given one: far larger than any scene.</summary>
    public static readonly Vector4 NoClip = new(-1e6f, -1e6f, 1e6f, 1e6f);

    private static readonly GlslTwin s_worldGlsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 _MaskClip;
        uniform float _MaskType;
        out vec4 finalColor;
        void main()
        {
            vec2 lo = min(_MaskClip.xy, _MaskClip.zw);
            vec2 hi = max(_MaskClip.xy, _MaskClip.zw);
            vec2 p = fragPosition.xy;
            if (abs(_MaskType) > 0.5 && (any(lessThan(p, lo)) || any(greaterThan(p, hi))))
            {
                discard;
            }
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """, modulateInputs: true, readsPosition: true);

    private static readonly GlslTwin s_localGlsl = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 _MaskClip;
        uniform float _Rotation;
        uniform mat4 localFromWorld;
        out vec4 finalColor;
        vec2 turn(vec2 p, float c, float s)
        {
            return vec2(p.x * c - p.y * s, p.x * s + p.y * c);
        }
        void main()
        {
            float t = -_Rotation * 3.14159265358979 / 180.0;
            float c = cos(t);
            float s = sin(t);
            vec2 p = turn((localFromWorld * vec4(fragPosition, 1.0)).xy, c, s);
            vec2 a = turn(_MaskClip.xy, c, s);
            vec2 b = turn(_MaskClip.zw, c, s);
            if (any(lessThan(p, min(a, b))) || any(greaterThan(p, max(a, b))))
            {
                discard;
            }
            vec4 col = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(col.rgb * col.a, col.a);
        }
        """, modulateInputs: true, localSpace: true);

    public SpriteMaskShader(bool local)
        : base(local ? LocalName : WorldName)
    {
        Local = local;
        DeclareTexture("_MainTex");
        DeclareColor("_Color", Color.white);
        Declare("_MaskClip", ShaderPropertyType.Vector, NoClip);
        if (local)
        {
            DeclareFloat("_Rotation", 0f);
        }
        else
        {
            DeclareFloat("_MaskType", 0f);
        }
    }

    /// <summary>True for the renderer-space variant.</summary>
    public bool Local { get; }

    /// <summary>The sprite colour, premultiplied, cut to the rectangle: in world space, or in the renderer's turned by "_Rotation".</summary>
    public override GlslTwin Glsl => Local ? s_localGlsl : s_worldGlsl;

    public override RenderState DefaultState => RenderState.Premultiplied;

    public override FragmentPass CreatePass() => new Pass(this);

    /// <summary>
    /// Whether a point lies in the clip: in world space with <paramref name="rotation"/> 0, or in a
    /// renderer's space with the mask's axes turned by <paramref name="rotation"/> degrees from its own.
    /// </summary>
    public static bool Inside(Vec2 p, Vec4 clip, float rotation)
    {
        Vec2 a = new(clip.X, clip.Y), b = new(clip.Z, clip.W);
        if (rotation != 0f)
        {
            // Turned back onto the mask's axes, where the rectangle is upright again.
            float t = -rotation * (MathF.PI / 180f), c = MathF.Cos(t), s = MathF.Sin(t);
            p = Turn(p, c, s);
            a = Turn(a, c, s);
            b = Turn(b, c, s);
        }
        Vec2 lo = Vec2.Min(a, b), hi = Vec2.Max(a, b);
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y;
    }

    private static Vec2 Turn(Vec2 p, float c, float s) => new((p.X * c) - (p.Y * s), (p.X * s) + (p.Y * c));

    private sealed class Pass(SpriteMaskShader shader) : FragmentPass
    {
        private TextureSampler _texture;
        private Vec4 _scaleOffset;
        private Vec4 _tint;
        private Vec4 _clip;
        private float _rotation;
        private bool _clips;

        public override FragmentInputs Inputs =>
            FragmentInputs.Color | FragmentInputs.Uv | (shader.Local ? FragmentInputs.LocalPosition : FragmentInputs.WorldPosition);

        public override void Bind(in MaterialProperties properties, RenderState defaults)
        {
            base.Bind(properties, defaults);
            _texture = properties.GetSampler(s_mainTex);
            Vector4 st = properties.GetScaleOffset(s_mainTex);
            _scaleOffset = new Vec4(st.x, st.y, st.z, st.w);
            Vector4 tint = properties.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f));
            _tint = new Vec4(tint.x, tint.y, tint.z, tint.w);
            Vector4 clip = properties.GetVector(s_maskClip, NoClip);
            _clip = new Vec4(clip.x, clip.y, clip.z, clip.w);
            _rotation = shader.Local ? properties.GetFloat(s_rotation) : 0f;
            _clips = shader.Local || MathF.Round(properties.GetFloat(s_maskType)) != 0f;
        }

        public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
        {
            for (int i = 0; i < fragments.Length; i++)
            {
                ref readonly Fragment f = ref fragments[i];
                Vec2 p = shader.Local ? new Vec2(f.LocalPosition.X, f.LocalPosition.Y) : new Vec2(f.WorldPosition.X, f.WorldPosition.Y);
                if (_clips && !Inside(p, _clip, _rotation))
                {
                    colors[i] = Vec4.Zero;
                    continue;
                }
                Vec2 uv = (f.Uv * new Vec2(_scaleOffset.X, _scaleOffset.Y)) + new Vec2(_scaleOffset.Z, _scaleOffset.W);
                Vec4 c = _texture.Sample(uv) * _tint * f.Color;
                colors[i] = new Vec4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
        }
    }
}
