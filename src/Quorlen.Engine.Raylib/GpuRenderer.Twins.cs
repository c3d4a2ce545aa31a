using Quorlen.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private readonly Dictionary<string, GpuShader?> _twinPrograms = new(StringComparer.Ordinal);

    /// <summary>The compiled twin of a shader other than the modulate family; null when it has none or the driver refused it.</summary>
    private GpuShader? TwinProgram(FragmentShader shader, out GlslTwin twin)
    {
        if (!GlslTwin.All.TryGetValue(shader.Name, out twin!))
        {
            return null;
        }
        if (!_twinPrograms.TryGetValue(shader.Name, out GpuShader? program))
        {
            program = GpuShader.Compile(Resources, shader.Name, twin.Vertex, twin.Fragment);
            _twinPrograms[shader.Name] = program;
        }
        return program;
    }

    /// <summary>Whether the GPU draws this material itself (modulate or a compiled twin) rather than the rasterizer.</summary>
    private bool DrawsOnGpu(Material material) =>
        HasTwins && material.shader.Program is { } p && (p is ModulateShader || TwinProgram(p, out _) is not null);

    /// <summary>Draws a mesh with its material's twin; false when the material has none.</summary>
    private bool TryDrawTwin(Mesh mesh, Matrix4x4 model, Material material, MaterialPropertyBlock? block, Vec4? tint, int first, int end)
    {
        FragmentShader shader = material.shader.Program;
        if (TwinProgram(shader, out GlslTwin twin) is not { } program)
        {
            return false;
        }
        var props = new MaterialProperties(material, block);
        GpuStyle style = TwinStyle(shader, props, null);
        Span<GpuVertex> v = Transformed(mesh, model, tint ?? Vec4.One);
        UseTwin(program, twin, props, model);
        uint texture = _textures.Get(style.Texture).Id;
        for (int sub = first; sub < end; sub++)
        {
            DrawTextured(texture, v, mesh.SubMeshSpan(sub), style, depth: true);
        }
        UseModulate();
        return true;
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
    private void UseTwin(GpuShader program, GlslTwin twin, in MaterialProperties props, Matrix4x4 model)
    {
        Flush();
        foreach (string f in twin.Floats)
        {
            program.SetFloat(f, props.GetFloat(f));
        }
        foreach (string name in twin.Vectors)
        {
            Vector4 value = props.GetVector(name);
            program.SetVector(name, new Vec4(value.x, value.y, value.z, value.w));
        }
        if (twin.NeedsLocalSpace)
        {
            program.SetMatrix("localFromWorld", ToNumerics(model.inverse));
        }
        Rl.BeginShaderMode(program.Shader);
    }

    private void UseModulate()
    {
        Flush();
        Rl.BeginShaderMode(_modulate!.Shader);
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
