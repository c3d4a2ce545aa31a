namespace Quorlen.Engine.Raylib;

/// <summary>
/// The GLSL twin of a C# fragment program other than the modulate family: its sources, the
/// material floats and vectors it reads as uniforms of the same names, and whether it needs
/// the renderer's space ("localFromWorld", set per draw). The texture and tint reach it as the
/// modulate twin gets them: "_MainTex" as texture0, "_Color" folded into the vertex colours.
/// </summary>
internal sealed record GlslTwin(string ShaderName, string Vertex, string Fragment, string[] Floats, string[] Vectors, bool NeedsLocalSpace = false)
{
    /// <summary>The twins the window knows, by the name of the program they stand for.</summary>
    public static IReadOnlyDictionary<string, GlslTwin> All { get; } = new Dictionary<string, GlslTwin>(StringComparer.Ordinal)
    {
        [Rendering.SpriteMaskShader.WorldName] = new(Rendering.SpriteMaskShader.WorldName, GlslSources.VertexWithPosition, GlslSources.SpriteMask,
            ["_MaskType"], ["_MaskClip"]),
        [Rendering.SpriteMaskShader.LocalName] = new(Rendering.SpriteMaskShader.LocalName, GlslSources.VertexWithPosition, GlslSources.SpriteMaskLocal,
            ["_Rotation"], ["_MaskClip"], NeedsLocalSpace: true),
        [Rendering.RadialBlurShader.ShaderName] = new(Rendering.RadialBlurShader.ShaderName, GlslSources.Vertex, GlslSources.RadialBlur,
            ["_BlurFactor"], ["_BlurCenter"]),
    };
}
