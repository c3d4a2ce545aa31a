using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Quorlen.Engine.Raylib;

/// <summary>A compiled GLSL program with its uniform locations looked up once.</summary>
internal sealed class GpuShader : NativeResource
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private RlShader _shader;

    private GpuShader(NativeResourceSet set, RlShader shader)
        : base(set) => _shader = shader;

    public RlShader Shader => _shader;
    public uint Id => _shader.Id;

    /// <summary>Compiles a program; null (and the reason logged once) when the driver refuses it.</summary>
    public static GpuShader? Compile(NativeResourceSet set, string name, string vertexSource, string fragmentSource)
    {
        RlShader s = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        // A failed compile hands back raylib's own default program, which is not ours to free.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning("Window: the GLSL program of '" + name + "' does not compile here; its materials are drawn by the software rasterizer.");
            return null;
        }
        return new GpuShader(set, s);
    }

    /// <summary>The location of a uniform, -1 when the program has none of that name.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Rl.GetShaderLocation(_shader, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public void SetFloat(string uniform, float value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Rl.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Float);
        }
    }

    public void SetVector(string uniform, System.Numerics.Vector4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Rl.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Binds a GPU texture to texture unit <paramref name="unit"/> (1 and up; unit 0 is the batch's) and points a sampler uniform at it.</summary>
    public void SetTexture(string uniform, int unit, uint textureId)
    {
        int loc = Location(uniform);
        if (loc < 0)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.ActiveTextureSlot(0);
        Rl.SetShaderValue(_shader, loc, unit, ShaderUniformDataType.Int);
    }

    public void SetMatrix(string uniform, System.Numerics.Matrix4x4 value)
    {
        int loc = Location(uniform);
        if (loc >= 0)
        {
            Rl.SetShaderValueMatrix(_shader, loc, value);
        }
    }

    protected override void Free()
    {
        if (_shader.Id != 0)
        {
            Rl.UnloadShader(_shader);
            _shader.Id = 0;
        }
    }
}
