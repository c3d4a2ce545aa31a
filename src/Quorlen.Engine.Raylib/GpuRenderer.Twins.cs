using Quorlen.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private readonly Dictionary<FragmentShader, GpuShader?> _twins = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the material's shader has a GLSL twin that compiles here.</summary>
    public bool HasTwin(Material material) => HasTwins && TwinOf(material.shader.Program) is not null;

    // The compiled twin of a program; a program that does not compile is remembered as none.
    private GpuShader? TwinOf(FragmentShader program)
    {
        if (program.Glsl is not { } glsl)
        {
            return null;
        }
        if (!_twins.TryGetValue(program, out GpuShader? shader))
        {
            shader = GpuShader.Compile(Resources, program.Name, GlslSources.Vertex, glsl.FragmentSource);
            _twins[program] = shader;
        }
        return shader;
    }

    /// <summary>
    /// Triangles drawn with the material's GLSL twin: every property the shader declares goes to
    /// the uniform of its name (textures to samplers, with their tiling and offset in NAME_ST),
    /// the vertex colour and coordinate unchanged, the pass's blend and depth state. The twin's
    /// draw is its own batch; the modulate program is in force again afterwards.
    /// </summary>
    public void DrawTwin(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, Material material, MaterialPropertyBlock? block, bool depth)
    {
        FragmentShader program = material.shader.Program;
        if (triangles.Length < 3 || TwinOf(program) is not { } twin)
        {
            return;
        }
        FragmentPass pass = material.BindPass(block);
        var props = new MaterialProperties(material, block);
        // Textures first: bringing one up to date draws what is queued.
        Span<uint> ids = stackalloc uint[program.Properties.Count];
        for (int i = 0; i < program.Properties.Count; i++)
        {
            ShaderProperty p = program.Properties[i];
            if (p.Type == ShaderPropertyType.Texture)
            {
                ids[i] = _textures.Get(props.GetTexture(p.Id)).Id;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        Rl.BeginShaderMode(twin.Shader);
        ApplyState(pass.State, depth);
        int unit = 1;
        for (int i = 0; i < program.Properties.Count; i++)
        {
            ShaderProperty p = program.Properties[i];
            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                    twin.SetTexture(p.Name, unit++, ids[i]);
                    Vector4 st = props.GetScaleOffset(p.Id);
                    twin.SetVector(p.Name + "_ST", new Vec4(st.x, st.y, st.z, st.w));
                    break;
                case ShaderPropertyType.Float:
                    twin.SetFloat(p.Name, props.GetFloat(p.Id));
                    break;
                default:
                    Vector4 v = props.GetVector(p.Id);
                    twin.SetVector(p.Name, new Vec4(v.x, v.y, v.z, v.w));
                    break;
            }
        }
        Rlgl.SetTexture(_textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            EmitRaw(vertices[triangles[i]]);
            EmitRaw(vertices[triangles[i + 1]]);
            EmitRaw(vertices[triangles[i + 2]]);
            EmitRaw(vertices[triangles[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        for (int u = 1; u < unit; u++)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rl.EndShaderMode();
        if (_modulate is not null)
        {
            Rl.BeginShaderMode(_modulate.Shader);
        }
    }

    private static void EmitRaw(in GpuVertex v)
    {
        Rlgl.Color4ub(ToByte(v.Color.X), ToByte(v.Color.Y), ToByte(v.Color.Z), ToByte(v.Color.W));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }
}
