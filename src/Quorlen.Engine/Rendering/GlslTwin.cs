namespace Quorlen.Engine.Rendering;

/// <summary>
/// The GLSL fragment program that draws a <see cref="FragmentShader"/> on the GPU of a window;
/// the C# program stays the reference, and a window test holds the twin against it. A shader
/// gets one by overriding <see cref="FragmentShader.Glsl"/>; the window compiles it on first use
/// and draws the shader's materials with it instead of the rasterizer.
/// <para>The program is GLSL 330. It reads <c>in vec2 fragTexCoord</c> and <c>in vec4 fragColor</c>,
/// and with <see cref="ReadsPosition"/> <c>in vec3 fragPosition</c> (the vertex position before
/// the projection: world space in a camera's pass); it writes <c>out vec4 finalColor</c>. Every
/// property the shader declares is a uniform of the same name: a texture a <c>sampler2D</c>
/// (white when unset) with its tiling and offset in <c>vec4 NAME_ST</c>, a float a <c>float</c>, a
/// colour or vector a <c>vec4</c>. With <see cref="LocalSpace"/>, <c>mat4 localFromWorld</c> takes
/// positions into the drawn object's own space.</para>
/// <para>Vertex inputs come as they are (the vertex colour, the mesh's coordinate), unless
/// <see cref="ModulateInputs"/>: then, as the built-in texture-times-colour shaders get them, the
/// vertex colour arrives multiplied by "_Color", the coordinate with "_MainTex"'s tiling and
/// offset applied, and "_MainTex" is also <c>texture0</c>.</para>
/// Blending, culling and depth come from the pass's render state, as on the CPU; the alpha
/// cut-off is the program's to apply.
/// </summary>
public sealed class GlslTwin
{
    public GlslTwin(string fragmentSource, bool modulateInputs = false, bool readsPosition = false, bool localSpace = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FragmentSource = fragmentSource;
        ModulateInputs = modulateInputs;
        ReadsPosition = readsPosition || localSpace;
        LocalSpace = localSpace;
    }

    public string FragmentSource { get; }

    /// <summary>Vertex colour times "_Color", tiled coordinates and "_MainTex" as texture0, as the modulate twin reads them.</summary>
    public bool ModulateInputs { get; }

    /// <summary>The program reads <c>fragPosition</c>.</summary>
    public bool ReadsPosition { get; }

    /// <summary>The program reads <c>localFromWorld</c>, the inverse of the drawn object's model matrix.</summary>
    public bool LocalSpace { get; }
}
