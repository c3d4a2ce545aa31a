namespace Quorlen.Engine.Raylib;

/// <summary>
/// The GLSL twins of the engine's C# fragment programs. Vertex attributes and the mvp and
/// texture0 uniforms use the names the batch renderer binds by.
/// </summary>
internal static class GlslSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Twin of every modulate shader ("Sprites/Default", "UI/Default", "Unlit/Texture",
    /// "Unlit/Color", "Unlit/Transparent", ...): the texture times the vertex colour, which the
    /// renderer has already multiplied by the tint; cut-off on alpha, then the optional premultiply.
    /// </summary>
    public const string Modulate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        uniform float premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < cutoff)
            {
                discard;
            }
            if (premultiply > 0.5)
            {
                c.rgb *= c.a;
            }
            finalColor = c;
        }
        """;

    /// <summary>The vertex program of twins that read the pixel's position (world space in scene passes).</summary>
    public const string VertexWithPosition = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
