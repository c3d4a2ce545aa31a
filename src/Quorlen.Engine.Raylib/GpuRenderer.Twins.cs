using Quorlen.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private readonly Dictionary<FragmentShader, GpuShader?> _twinPrograms = new(ReferenceEqualityComparer.Instance);
    private int _twinUnits;

    /// <summary>The compiled twin of a shader (see <see cref="GlslTwin"/>); null when it has none or the driver refused it.</summary>
    private GpuShader? TwinProgram(FragmentShader shader)
    {
        if (shader is ModulateShader || shader.Glsl is not { } twin)
        {
            return null;
        }
        if (!_twinPrograms.TryGetValue(shader, out GpuShader? program))
        {
            program = GpuShader.Compile(Resources, shader.Name, twin.ReadsPosition ? GlslSources.VertexWithPosition : GlslSources.Vertex, twin.FragmentSource);
            _twinPrograms[shader] = program;
        }
        return program;
    }

    /// <summary>Whether the material's shader has a GLSL twin that compiles here.</summary>
    public bool HasTwin(Material material) => HasTwins && TwinProgram(material.shader.Program) is not null;

    /// <summary>Whether the GPU draws this material itself (modulate or a compiled twin) rather than the rasterizer.</summary>
    private bool DrawsOnGpu(Material material) =>
        HasTwins && material.shader.Program is { } p && (p is ModulateShader || TwinProgram(p) is not null);

    /// <summary>Draws a mesh with its material's twin; false when the material has none.</summary>
    private bool TryDrawTwin(Mesh mesh, Matrix4x4 model, Material material, MaterialPropertyBlock? block, Vec4? tint, int first, int end)
    {
        if (!HasTwin(material))
        {
            return false;
        }
        Span<GpuVertex> v = Transformed(mesh, model, tint ?? Vec4.One);
        for (int sub = first; sub < end; sub++)
        {
            DrawTwin(v, mesh.SubMeshSpan(sub), material, block, depth: true, model);
        }
        return true;
    }

    /// <summary>
    /// Triangles drawn with the material's twin: its declared properties go to their uniforms,
    /// the vertices as the twin reads them (see <see cref="GlslTwin.ModulateInputs"/>), the pass's
    /// blend and depth state. A twin's draw is a batch of its own; the modulate program is in
    /// force again afterwards.
    /// </summary>
    public void DrawTwin(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, Material material, MaterialPropertyBlock? block, bool depth,
        Matrix4x4? model = null)
    {
        FragmentShader shader = material.shader.Program;
        if (triangles.Length < 3 || TwinProgram(shader) is not { } program)
        {
            return;
        }
        var props = new MaterialProperties(material, block);
        GlslTwin twin = shader.Glsl!;
        GpuStyle style = TwinStyle(shader, props, null);
        UseTwin(program, shader, props, model ?? Matrix4x4.identity);
        if (twin.ModulateInputs)
        {
            DrawTextured(_textures.Get(style.Texture).Id, vertices, triangles, style, depth);
        }
        else
        {
            DrawRaw(vertices, triangles, style.State, depth);
        }
        UseModulate();
    }

    /// <summary>A twin's texture, tint, tiling and state, read from the material as the C# program reads them.</summary>
    private static GpuStyle TwinStyle(FragmentShader shader, in MaterialProperties props, Texture? mainTexture)
    {
        Texture? texture = mainTexture ?? props.GetTexture(s_mainTexId);
        Vector4 st = props.GetScaleOffset(s_mainTexId);
        Vector4 tint = shader.HasProperty(s_colorId) ? props.GetVector(s_colorId, new Vector4(1f, 1f, 1f, 1f)) : new Vector4(1f, 1f, 1f, 1f);
        return new GpuStyle(texture, new Vec4(tint.x, tint.y, tint.z, tint.w), new Vec4(st.x, st.y, st.z, st.w),
            useVertexColor: true, premultiply: false, RenderState.From(props, shader.DefaultState));
    }

    // The batch switches programs only between draws: what is queued goes out with the old one.
    // Textures are brought up to date first, since that too draws what is queued.
    private void UseTwin(GpuShader program, FragmentShader shader, in MaterialProperties props, Matrix4x4 model)
    {
        IReadOnlyList<ShaderProperty> properties = shader.Properties;
        Span<uint> ids = stackalloc uint[properties.Count];
        for (int i = 0; i < properties.Count; i++)
        {
            if (properties[i].Type == ShaderPropertyType.Texture)
            {
                ids[i] = _textures.Get(props.GetTexture(properties[i].Id)).Id;
            }
        }
        Flush();
        int unit = 1;
        for (int i = 0; i < properties.Count; i++)
        {
            ShaderProperty p = properties[i];
            switch (p.Type)
            {
                case ShaderPropertyType.Texture:
                    if (program.Location(p.Name) >= 0)
                    {
                        program.SetTexture(p.Name, unit++, ids[i]);
                    }
                    Vector4 st = props.GetScaleOffset(p.Id);
                    program.SetVector(p.Name + "_ST", new Vec4(st.x, st.y, st.z, st.w));
                    break;
                case ShaderPropertyType.Float:
                    program.SetFloat(p.Name, props.GetFloat(p.Id));
                    break;
                default:
                    Vector4 v = props.GetVector(p.Id);
                    program.SetVector(p.Name, new Vec4(v.x, v.y, v.z, v.w));
                    break;
            }
        }
        _twinUnits = unit;
        if (shader.Glsl is { LocalSpace: true })
        {
            program.SetMatrix("localFromWorld", ToNumerics(model.inverse));
        }
        Rl.BeginShaderMode(program.Shader);
    }

    private void UseModulate()
    {
        Flush();
        for (int u = 1; u < _twinUnits; u++)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        _twinUnits = 0;
        Rl.BeginShaderMode(_modulate!.Shader);
    }

    // Vertices as they are, over white in texture0: the twin reads its textures from its own samplers.
    private void DrawRaw(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, RenderState state, bool depth)
    {
        ApplyState(state, depth);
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
    }

    private static void EmitRaw(in GpuVertex v)
    {
        Rlgl.Color4ub(ToByte(v.Color.X), ToByte(v.Color.Y), ToByte(v.Color.Z), ToByte(v.Color.W));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    private Span<GpuVertex> Transformed(Mesh mesh, Matrix4x4 model, Vec4 tint)
    {
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uvs = mesh.UvSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        Span<GpuVertex> v = Scratch(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = model.MultiplyPoint3x4(positions[i]);
            Vector2 uv = i < uvs.Length ? uvs[i] : default;
            Color c = i < colors.Length ? colors[i] : Color.white;
            v[i] = new GpuVertex(new Vec3(p.x, p.y, p.z), new Vec2(uv.x, uv.y), new Vec4(c.r, c.g, c.b, c.a) * tint);
        }
        return v;
    }
}
