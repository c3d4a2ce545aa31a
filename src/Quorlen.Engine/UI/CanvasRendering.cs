using Quorlen.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.UI;

/// <summary>
/// The canvases' drawing: draw lists for a backend (the window draws them on the GPU within its
/// camera passes and after them) and the CPU path that rasterises them into a surface (headless
/// frames, screenshots, tests).
/// </summary>
public static class CanvasRendering
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_zTest = Shader.PropertyToID("_ZTest");

    /// <summary>
    /// What every active canvas draws on the screen this frame, in drawing order: the canvases
    /// seen through each camera, camera by camera in depth order and sorted as the camera sorts
    /// its transparent renderers, then the overlay canvases by sorting order. Canvases of a camera
    /// that draws into a render texture are drawn there by the scene rasterizer instead.
    /// </summary>
    public static IReadOnlyList<CanvasDrawList> CollectDrawLists() => Collect(d => d.Camera is not { targetTexture: not null });

    /// <summary>
    /// What the canvases seen through <paramref name="camera"/> draw this frame, in drawing order
    /// (in the pixels of the camera's target); with null, the overlay canvases, which draw after
    /// every camera.
    /// </summary>
    public static IReadOnlyList<CanvasDrawList> CollectDrawLists(Camera? camera) => Collect(d => d.Camera == camera);

    private static List<CanvasDrawList> Collect(Func<DrawnCanvas, bool> which)
    {
        EngineHost host = EngineHost.Require();
        var lists = new List<CanvasDrawList>();
        foreach (DrawnCanvas drawn in UISystem.For(host).SortedRoots())
        {
            if (!which(drawn))
            {
                continue;
            }
            var list = new CanvasDrawList(drawn);
            ScreenProjection view = ScreenProjection.Of(drawn.Camera);
            UISystem.Walk(drawn.Canvas, false, view, (g, alpha, clip, _) => Emit(list, view, g, alpha, clip));
            lists.Add(list);
        }
        return lists;
    }

    private static void Emit(CanvasDrawList list, in ScreenProjection view, Graphic g, float groupAlpha, Rect? clip)
    {
        if (g.canvasRenderer is { cull: true })
        {
            return;
        }
        Color tint = g.Tint;
        float alpha = groupAlpha * tint.a;
        if (alpha <= 0f)
        {
            return;
        }
        VertexHelper vh = g.BuildMesh();
        if (vh.currentIndexCount == 0)
        {
            return;
        }
        Matrix4x4 m = g.transform.localToWorldMatrix;
        int baseVertex = list.VertexList.Count;
        foreach (UIVertex v in vh.Vertices)
        {
            Vector3 p = view.ToScreen(m.MultiplyPoint3x4(v.position));
            if (view.Camera is not null && p.z < view.Near)
            {
                // Part of the graphic is behind the camera: it cannot be flattened onto the screen.
                list.VertexList.RemoveRange(baseVertex, list.VertexList.Count - baseVertex);
                return;
            }
            Color c = (Color)v.color * new Color(tint.r, tint.g, tint.b, alpha);
            list.VertexList.Add(new UIDrawVertex(new Vector2(p.x, p.y), c, new Vector2(v.uv0.x, v.uv0.y)));
        }
        Material material = g.materialForRendering;
        List<int> indices = vh.Indices;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Texture? texture = g.TextureForVertex(indices[i]);
            if (texture is null || texture.IsDestroyed)
            {
                continue;
            }
            List<UIDrawCommand> commands = list.CommandList;
            int at = list.IndexList.Count;
            list.IndexList.Add(baseVertex + indices[i]);
            list.IndexList.Add(baseVertex + indices[i + 1]);
            list.IndexList.Add(baseVertex + indices[i + 2]);
            Rect clipRect = clip ?? default;
            if (commands.Count > 0 && commands[^1] is var last && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) &&
                last.HasClip == clip.HasValue && last.ClipRect == clipRect && last.IndexStart + last.IndexCount == at)
            {
                commands[^1] = last with { IndexCount = last.IndexCount + 3 };
            }
            else
            {
                commands.Add(new UIDrawCommand(texture, material, clip.HasValue, clipRect, at, 3));
            }
        }
    }

    /// <summary>Rasterises draw lists (by default this frame's) over the surface, whose rows are screen pixels.</summary>
    public static void Render(PixelSurface target, IReadOnlyList<CanvasDrawList>? lists = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        lists ??= CollectDrawLists();
        Rasterizer raster = GraphicsDevice.Current.Rasterizer;
        var block = new MaterialPropertyBlock();
        // Canvases draw over what is there, as the window draws them, whatever depth the scene left.
        block.SetFloat(s_zTest, (float)CompareFunction.Always);
        float w = target.Width, h = target.Height;
        var poly = new List<RasterVertex>(12);
        var scratch = new List<RasterVertex>(12);
        foreach (CanvasDrawList list in lists)
        {
            foreach (UIDrawCommand cmd in list.Commands)
            {
                block.SetTexture(s_mainTex, cmd.Texture);
                FragmentPass pass = cmd.Material.BindPass(block);
                var rt = new RasterTarget(target);
                if (cmd.HasClip && (cmd.ClipRect.width <= 0f || cmd.ClipRect.height <= 0f))
                {
                    continue;
                }
                for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i += 3)
                {
                    RasterVertex a = ToRaster(list.VertexList[list.IndexList[i]], w, h);
                    RasterVertex b = ToRaster(list.VertexList[list.IndexList[i + 1]], w, h);
                    RasterVertex c = ToRaster(list.VertexList[list.IndexList[i + 2]], w, h);
                    if (!cmd.HasClip)
                    {
                        raster.DrawTriangle(rt, pass, a, b, c);
                        continue;
                    }
                    poly.Clear();
                    poly.Add(a);
                    poly.Add(b);
                    poly.Add(c);
                    ClipToRect(poly, scratch, cmd.ClipRect, w, h);
                    for (int k = 1; k + 1 < poly.Count; k++)
                    {
                        raster.DrawTriangle(rt, pass, poly[0], poly[k], poly[k + 1]);
                    }
                }
            }
        }
    }

    /// <summary>Rasterises this frame's canvases over a render texture the size of the screen.</summary>
    public static void Render(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Render(target.SurfaceForDrawing());
    }

    private static RasterVertex ToRaster(UIDrawVertex v, float w, float h)
    {
        Color c = v.Color;
        return new RasterVertex
        {
            Position = new Vec4((2f * v.Position.x / w) - 1f, (2f * v.Position.y / h) - 1f, 0f, 1f),
            Color = new Vec4(c.r, c.g, c.b, c.a),
            Uv = new Vec2(v.Uv.x, v.Uv.y),
            WorldPosition = new Vec3(v.Position.x, v.Position.y, 0f),
            LocalPosition = new Vec3(v.Position.x, v.Position.y, 0f),
        };
    }

    // Cuts a convex polygon (clip-space positions) down to the clip rectangle (screen pixels).
    private static void ClipToRect(List<RasterVertex> poly, List<RasterVertex> scratch, Rect clip, float w, float h)
    {
        float x0 = (2f * clip.xMin / w) - 1f, x1 = (2f * clip.xMax / w) - 1f;
        float y0 = (2f * clip.yMin / h) - 1f, y1 = (2f * clip.yMax / h) - 1f;
        ClipPlane(poly, scratch, v => v.Position.X - x0);
        ClipPlane(poly, scratch, v => x1 - v.Position.X);
        ClipPlane(poly, scratch, v => v.Position.Y - y0);
        ClipPlane(poly, scratch, v => y1 - v.Position.Y);
    }

    private static void ClipPlane(List<RasterVertex> poly, List<RasterVertex> scratch, Func<RasterVertex, float> distance)
    {
        scratch.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            RasterVertex cur = poly[i], next = poly[(i + 1) % poly.Count];
            float dc = distance(cur), dn = distance(next);
            if (dc >= 0f)
            {
                scratch.Add(cur);
            }
            if ((dc >= 0f) != (dn >= 0f))
            {
                float t = dc / (dc - dn);
                scratch.Add(new RasterVertex
                {
                    Position = Vec4.Lerp(cur.Position, next.Position, t),
                    Color = Vec4.Lerp(cur.Color, next.Color, t),
                    Uv = Vec2.Lerp(cur.Uv, next.Uv, t),
                    WorldPosition = Vec3.Lerp(cur.WorldPosition, next.WorldPosition, t),
                    LocalPosition = Vec3.Lerp(cur.LocalPosition, next.LocalPosition, t),
                });
            }
        }
        poly.Clear();
        poly.AddRange(scratch);
    }
}
