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

    /// <summary>
    /// Twin of "Sprites/SpriteMask": the sprite colour, premultiplied, cut to the world rectangle
    /// "_MaskClip" unless "_MaskType" rounds to 0.
    /// </summary>
    public const string SpriteMask = """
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
        """;

    /// <summary>
    /// Twin of "Sprites/SpriteMask2": the rectangle "_MaskClip" is in the renderer's space, whose
    /// axes the mask's are turned from by "_Rotation" degrees.
    /// </summary>
    public const string SpriteMaskLocal = """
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
        """;

    /// <summary>Twin of "Hidden/RadialBlur": ten samples towards "_BlurCenter", a tenth of the way per unit of "_BlurFactor".</summary>
    public const string RadialBlur = """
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
        """;
}
