namespace Quorlen.Engine.Rendering;

/// <summary>
/// The GLSL fragment program that draws a <see cref="FragmentShader"/> on the GPU of a window;
/// the C# program stays the reference, and a test holds the twin against it. The program is
/// GLSL 330 and reads <c>in vec2 fragTexCoord</c> (the vertex texture coordinate, untouched) and
/// <c>in vec4 fragColor</c> (the vertex colour), writes <c>out vec4 finalColor</c>, and finds
/// every property the shader declares as a uniform of the same name: a texture as a
/// <c>sampler2D</c> (white when unset) with its tiling and offset in <c>vec4 NAME_ST</c>, a float as
/// <c>float</c>, a colour or vector as <c>vec4</c>. Blending, culling and depth come from the
/// pass's render state, as on the CPU; the alpha cut-off is the program's to apply.
/// </summary>
public sealed class GlslTwin
{
    public GlslTwin(string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FragmentSource = fragmentSource;
    }

    public string FragmentSource { get; }
}
