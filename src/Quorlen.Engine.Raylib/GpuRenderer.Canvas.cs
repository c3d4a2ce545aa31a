/*
 * Converts interface draw lists into GPU vertices and draws them. DrawCanvases sets a projection
 * in design pixels, fills a shared buffer once per list, then takes the commands in order, since
 * later ones blend over earlier ones. A command goes by the first route that accepts it: a plain
 * textured style, its shader's twin, or the software rasterizer through DrawTrianglesInSoftware.
 * The canvas projection stays set afterwards, so a caller with more scene to draw must set its own
 * again.
 */
using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private GpuVertex[] _canvasVertices = new GpuVertex[1024];
    /// <summary>
    /// Made for the first command that needs it and then reused, so each such command sets its own
    /// texture before drawing.
    /// </summary>
    private MaterialPropertyBlock? _canvasBlock;

    /// <summary>
    /// Interface canvases over what is drawn, in canvas order: each command's triangles with its
    /// texture and material, its clip rectangle as the scissor, blended, without depth or culling.
    /// </summary>
    public void DrawCanvases(IReadOnlyList<CanvasDrawList> lists) => DrawCanvases(lists, 0, lists.Count);

    /// <summary>As <see cref="DrawCanvases(IReadOnlyList{CanvasDrawList})"/> with the lists from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    public void DrawCanvases(IReadOnlyList<CanvasDrawList> lists, int start, int end)
    {
        if (end <= start)
        {
            return;
        }
        // Draw lists are in screen pixels with y up.
        SetProjection(Matrix4x4.Ortho(0f, Box.DesignWidth, 0f, Box.DesignHeight, -1f, 100f));
        for (int at = start; at < end; at++)
        {
            CanvasDrawList list = lists[at];
            ReadOnlySpan<UIDrawVertex> source = list.VertexSpan;
            // The buffer at least doubles when it grows: from 1024, 1500 vertices make it 2048 and
            // 5000 make it 5000. The span is taken afterwards because a resize allocates a new
            // array.
            if (_canvasVertices.Length < source.Length)
            {
                Array.Resize(ref _canvasVertices, Math.Max(source.Length, _canvasVertices.Length * 2));
            }
            Span<GpuVertex> vertices = _canvasVertices.AsSpan(0, source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                UIDrawVertex v = source[i];
                Color32 c = v.Color;
                vertices[i] = new GpuVertex(new Vec3(v.Position.x, v.Position.y, 0f), new Vec2(v.Uv.x, v.Uv.y),
                    new Vec4(c.r, c.g, c.b, c.a) * (1f / 255f));
            }
            ReadOnlySpan<int> indices = list.IndexSpan;
            foreach (UIDrawCommand cmd in list.Commands)
            {
                // A clip rectangle without area hides the whole command.
                if (cmd.HasClip && (cmd.ClipRect.width <= 0f || cmd.ClipRect.height <= 0f))
                {
                    continue;
                }
                Rect r = cmd.ClipRect;
                // Clip rectangles have y up and SetClip takes y down: with a design height of
                // 1080, a clip from y 100 to 300 gets its top at 780.
                SetClip(cmd.HasClip ? new Rect(r.x, Box.DesignHeight - r.yMax, r.width, r.height) : null);
                ReadOnlySpan<int> triangles = indices.Slice(cmd.IndexStart, cmd.IndexCount);
                if (HasTwins && GpuStyle.TryFrom(cmd.Material, null, cmd.Texture, out GpuStyle style))
                {
                    // Interface shaders blend whatever their depth settings say.
                    Draw(vertices, triangles, style, depth: false);
                    continue;
                }
                _canvasBlock ??= new MaterialPropertyBlock();
                _canvasBlock.SetTexture(s_mainTexId, cmd.Texture);
                if (HasTwin(cmd.Material))
                {
                    DrawTwin(vertices, triangles, cmd.Material, _canvasBlock, depth: false);
                    continue;
                }
                DrawTrianglesInSoftware(vertices, triangles, cmd.Material, _canvasBlock);
            }
        }
        // Otherwise the last command's clip would still cut what is drawn next.
        SetClip(null);
    }

    /// <summary>Triangles of the current projection drawn by the rasterizer with a material (see <see cref="DrawInSoftware"/>).</summary>
    private void DrawTrianglesInSoftware(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, Material material, MaterialPropertyBlock? block)
    {
        // Indices are expanded to three vertices a triangle, in an array because the lambda below
        // cannot capture a span.
        var raster = new RasterVertex[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            GpuVertex v = vertices[triangles[i]];
            Vector4 clip = _projection * new Vector4(v.Position.X, v.Position.Y, v.Position.Z, 1f);
            raster[i] = new RasterVertex
            {
                Position = new Vec4(clip.x, clip.y, clip.z, clip.w),
                Color = v.Color,
                Uv = v.Uv,
                WorldPosition = v.Position,
                LocalPosition = v.Position,
            };
        }
        DrawInSoftware(material, block, (device, target, pass) =>
        {
            // An incomplete last triangle is dropped: 7 indices give only the triangles at 0 and
            // 3.
            for (int i = 0; i + 2 < raster.Length; i += 3)
            {
                device.Rasterizer.DrawTriangle(target, pass, raster[i], raster[i + 1], raster[i + 2]);
            }
        });
    }
}
