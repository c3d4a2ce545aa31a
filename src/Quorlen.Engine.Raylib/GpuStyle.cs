using Quorlen.Engine.Rendering;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// How a draw looks on the GPU's modulate program: a texture, a tint folded into the vertex
/// colours, the texture's tiling and offset folded into the coordinates, the fixed-function state.
/// </summary>
internal readonly struct GpuStyle
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    public GpuStyle(Texture? texture, Vec4 tint, Vec4 scaleOffset, bool useVertexColor, bool premultiply, RenderState state)
    {
        Texture = texture;
        Tint = tint;
        ScaleOffset = scaleOffset;
        UseVertexColor = useVertexColor;
        Premultiply = premultiply;
        State = state;
    }

    public Texture? Texture { get; }
    public Vec4 Tint { get; }
    public Vec4 ScaleOffset { get; }
    public bool UseVertexColor { get; }
    public bool Premultiply { get; }
    public RenderState State { get; }

    /// <summary>Straight alpha blending of a texture (interface pictures, text, notices).</summary>
    public static GpuStyle Blended(Texture? texture) =>
        new(texture, Vec4.One, new Vec4(1f, 1f, 0f, 0f), useVertexColor: true, premultiply: false, RenderState.AlphaBlended);

    /// <summary>
    /// The style of a material whose shader has a GLSL twin; false when it has none and the
    /// software rasterizer must draw it. <paramref name="mainTexture"/> stands in for "_MainTex"
    /// (a sprite's picture) when given.
    /// </summary>
    public static bool TryFrom(Material material, MaterialPropertyBlock? block, Texture? mainTexture, out GpuStyle style)
    {
        if (material.shader.Program is not ModulateShader shader)
        {
            style = default;
            return false;
        }
        var props = new MaterialProperties(material, block);
        Texture? texture = shader.HasTexture ? mainTexture ?? props.GetTexture(s_mainTex) : null;
        Vector4 st = shader.HasTexture ? props.GetScaleOffset(s_mainTex) : new Vector4(1f, 1f, 0f, 0f);
        Vector4 tint = shader.HasTint ? props.GetVector(s_color, new Vector4(1f, 1f, 1f, 1f)) : new Vector4(1f, 1f, 1f, 1f);
        style = new GpuStyle(texture, new Vec4(tint.x, tint.y, tint.z, tint.w), new Vec4(st.x, st.y, st.z, st.w),
            shader.UsesVertexColor, shader.Premultiplies, RenderState.From(props, shader.DefaultState));
        return true;
    }
}
