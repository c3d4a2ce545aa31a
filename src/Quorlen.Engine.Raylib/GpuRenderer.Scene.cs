/*
 * Draws meshes and flat rectangles, on the GPU where the material allows it. DrawMesh tries a twin
 * first for programs outside the modulate family, then a modulate style, and leaves the rest to
 * DrawInSoftware, which canvas triangles use too. That method reads the viewport back, lets a
 * callback rasterize over it and shows the result as a quad. The projection and viewport must be
 * set beforehand.
 */
using Quorlen.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];
    private GpuVertex[] _scratch = new GpuVertex[256];
    private GpuTexture? _layer;

    /// <summary>
    /// Draws a sub-mesh (every one when <paramref name="subMesh"/> is below 0) with a material;
    /// <paramref name="model"/> takes the mesh into the projection's space.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, MaterialPropertyBlock? block = null, Vec4? tint = null, int subMesh = -1)
    {
        if (!mesh || !material)
        {
            return;
        }
        (int first, int end) = subMesh < 0 ? (0, mesh.subMeshCount) : (subMesh, Math.Min(subMesh + 1, mesh.subMeshCount));
        if (HasTwins && material.shader.Program is not ModulateShader && TryDrawTwin(mesh, model, material, block, tint, first, end))
        {
            return;
        }
        if (!HasTwins || !GpuStyle.TryFrom(material, block, null, out GpuStyle style))
        {
            DrawInSoftware(material, block, (device, target, pass) =>
            {
                for (int sub = first; sub < end; sub++)
                {
                    // The view is the identity because _projection already includes it. The field
                    // is read when the lambda runs, so DrawInSoftware must call it before setting
                    // its own projection.
                    device.DrawMesh(target, mesh, model, Matrix4x4.identity, _projection, pass, sub, tint);
                }
            });
            return;
        }
        Span<GpuVertex> v = Transformed(mesh, model, tint ?? Vec4.One);
        // An index past the last sub-mesh draws nothing: 3 in a mesh of 2 gives the empty range
        // from 3 to 2.
        for (int sub = first; sub < end; sub++)
        {
            Draw(v, mesh.SubMeshSpan(sub), style);
        }
    }

    /// <summary>A rectangle of the current projection (y down when it is the design-pixel one) showing a texture.</summary>
    public void DrawRect(Rect rect, Texture? texture, Rect uv, Color color, in GpuStyle? style = null)
    {
        var c = new Vec4(color.r, color.g, color.b, color.a);
        Span<GpuVertex> q = Scratch(4);
        // The yMin edge takes the upper texture coordinate, which keeps the picture upright when y
        // runs down.
        q[0] = new GpuVertex(new Vec3(rect.xMin, rect.yMin, 0f), new Vec2(uv.xMin, uv.yMax), c);
        q[1] = new GpuVertex(new Vec3(rect.xMax, rect.yMin, 0f), new Vec2(uv.xMax, uv.yMax), c);
        q[2] = new GpuVertex(new Vec3(rect.xMax, rect.yMax, 0f), new Vec2(uv.xMax, uv.yMin), c);
        q[3] = new GpuVertex(new Vec3(rect.xMin, rect.yMax, 0f), new Vec2(uv.xMin, uv.yMin), c);
        // The texture argument counts only when no style is given.
        Draw(q, s_quad, style ?? GpuStyle.Blended(texture), depth: false);
    }

    /// <summary>
    /// A material whose shader has no GLSL twin: the software rasterizer draws it over a copy of what the
    /// window shows in the current viewport, with the material's own blending, and the result
    /// replaces that part of the window.
    /// </summary>
    private void DrawInSoftware(Material material, MaterialPropertyBlock? block, Action<GraphicsDevice, RasterTarget, FragmentPass> draw)
    {
        SoftwareDraws++;
        (int x, int y, int w, int h) = _viewport;
        PixelSurface layer = ReadRegion(x, y, w, h);
        FragmentPass pass = material.BindPass(block);
        draw(GraphicsDevice.Current, new RasterTarget(layer), pass);
        if (_layer is null || _layer.IsFreed || _layer.Width != w || _layer.Height != h)
        {
            _layer?.Dispose();
            _layer = new GpuTexture(Resources, w, h, layer.Pixels);
        }
        else
        {
            _layer.Update(layer.Pixels);
        }
        Matrix4x4 projection = _projection;
        bool had = _hasProjection;
        SetProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f));
        // The layer already holds the window's pixels with the material blended in, so it must
        // overwrite them; blending again would apply the material twice. Depth is neither tested
        // nor written.
        RenderState replace = RenderState.Opaque;
        replace.ZWrite = false;
        replace.ZTest = CompareFunction.Always;
        Span<GpuVertex> q = Scratch(4);
        q[0] = new GpuVertex(new Vec3(0f, 0f, 0f), new Vec2(0f, 0f), Vec4.One);
        q[1] = new GpuVertex(new Vec3(0f, 1f, 0f), new Vec2(0f, 1f), Vec4.One);
        q[2] = new GpuVertex(new Vec3(1f, 1f, 0f), new Vec2(1f, 1f), Vec4.One);
        q[3] = new GpuVertex(new Vec3(1f, 0f, 0f), new Vec2(1f, 0f), Vec4.One);
        var style = new GpuStyle(null, Vec4.One, new Vec4(1f, 1f, 0f, 0f), useVertexColor: true, premultiply: false, replace);
        DrawTextured(_layer.Id, q, s_quad, style, depth: false);
        // The quad goes out while the unit projection and the layer's contents still hold; the
        // next software draw may overwrite that texture.
        Flush();
        if (had)
        {
            SetProjection(projection);
        }
    }

    /// <summary>
    /// Hands out the start of one shared array without clearing it, so the caller must fill all n
    /// vertices and finish with them before the next call.
    /// </summary>
    private Span<GpuVertex> Scratch(int n)
    {
        if (_scratch.Length < n)
        {
            Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
        }
        return _scratch.AsSpan(0, n);
    }
}
