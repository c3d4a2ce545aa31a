using Quorlen.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];
    private GpuVertex[] _scratch = new GpuVertex[256];
    private Material? _spriteMaterial;
    private GpuTexture? _layer;

    /// <summary>The material sprites without one of their own are drawn with.</summary>
    public Material SpriteMaterial => _spriteMaterial ??= new Material(Shader.Find("Sprites/Default")!) { name = "Sprites-Default" };

    /// <summary>Draws every sub-mesh of a mesh with a material; <paramref name="model"/> takes it into the projection's space.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, MaterialPropertyBlock? block = null, Vec4? tint = null)
    {
        if (!mesh || !material)
        {
            return;
        }
        if (!HasTwins || !GpuStyle.TryFrom(material, block, null, out GpuStyle style))
        {
            DrawInSoftware(material, block, (device, target, pass) =>
            {
                for (int sub = 0; sub < mesh.subMeshCount; sub++)
                {
                    device.DrawMesh(target, mesh, model, Matrix4x4.identity, _projection, pass, sub, tint);
                }
            });
            return;
        }
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uvs = mesh.UvSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        Span<GpuVertex> v = Scratch(positions.Length);
        Vec4 t = tint ?? Vec4.One;
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 p = model.MultiplyPoint3x4(positions[i]);
            Vector2 uv = i < uvs.Length ? uvs[i] : default;
            Color c = i < colors.Length ? colors[i] : Color.white;
            v[i] = new GpuVertex(new Vec3(p.x, p.y, p.z), new Vec2(uv.x, uv.y), new Vec4(c.r, c.g, c.b, c.a) * t);
        }
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            Draw(v, mesh.SubMeshSpan(sub), style);
        }
    }

    /// <summary>Draws a sprite's quad (mirrored about its pivot when flipped) tinted by a colour.</summary>
    public void DrawSprite(Sprite sprite, Matrix4x4 model, Color color, bool flipX = false, bool flipY = false, Material? material = null)
    {
        if (!sprite || !sprite.texture)
        {
            return;
        }
        Material m = material is { IsDestroyed: false } ? material : SpriteMaterial;
        Bounds b = sprite.bounds;
        Vector3 lo = b.min, hi = b.max;
        if (flipX)
        {
            (lo.x, hi.x) = (-lo.x, -hi.x);
        }
        if (flipY)
        {
            (lo.y, hi.y) = (-lo.y, -hi.y);
        }
        float tw = Math.Max(1, sprite.texture.width), th = Math.Max(1, sprite.texture.height);
        Rect r = sprite.rect;
        float u0 = r.xMin / tw, u1 = r.xMax / tw, v0 = r.yMin / th, v1 = r.yMax / th;
        var c = new Vec4(color.r, color.g, color.b, color.a);
        Span<GpuVertex> q = Scratch(4);
        q[0] = Corner(model, lo.x, lo.y, u0, v0, c);
        q[1] = Corner(model, lo.x, hi.y, u0, v1, c);
        q[2] = Corner(model, hi.x, hi.y, u1, v1, c);
        q[3] = Corner(model, hi.x, lo.y, u1, v0, c);
        if (!HasTwins || !GpuStyle.TryFrom(m, null, sprite.texture, out GpuStyle style))
        {
            Mesh quad = SpriteQuad(q, sprite.texture);
            var picture = new MaterialPropertyBlock();
            picture.SetTexture("_MainTex", sprite.texture);
            DrawInSoftware(m, picture, (device, target, pass) => device.DrawMesh(target, quad, Matrix4x4.identity, Matrix4x4.identity, _projection, pass, 0));
            return;
        }
        Draw(q, s_quad, style);
    }

    /// <summary>A rectangle of the current projection (y down when it is the design-pixel one) showing a texture.</summary>
    public void DrawRect(Rect rect, Texture? texture, Rect uv, Color color, in GpuStyle? style = null)
    {
        var c = new Vec4(color.r, color.g, color.b, color.a);
        Span<GpuVertex> q = Scratch(4);
        q[0] = new GpuVertex(new Vec3(rect.xMin, rect.yMin, 0f), new Vec2(uv.xMin, uv.yMax), c);
        q[1] = new GpuVertex(new Vec3(rect.xMax, rect.yMin, 0f), new Vec2(uv.xMax, uv.yMax), c);
        q[2] = new GpuVertex(new Vec3(rect.xMax, rect.yMax, 0f), new Vec2(uv.xMax, uv.yMin), c);
        q[3] = new GpuVertex(new Vec3(rect.xMin, rect.yMax, 0f), new Vec2(uv.xMin, uv.yMin), c);
        Draw(q, s_quad, style ?? GpuStyle.Blended(texture), depth: false);
    }

    /// <summary>
    /// A material without a GLSL twin: the software rasterizer draws it over a copy of what the
    /// window shows in the current viewport, with the material's own blending, and the result
    /// replaces that part of the window.
    /// </summary>
    private void DrawInSoftware(Material material, MaterialPropertyBlock? block, Action<GraphicsDevice, RasterTarget, FragmentPass> draw)
    {
        (int x, int y, int w, int h) = BoxPixels();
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
        Flush();
        if (had)
        {
            SetProjection(projection);
        }
    }

    private static Mesh SpriteQuad(ReadOnlySpan<GpuVertex> q, Texture2D texture)
    {
        var mesh = new Mesh { name = texture.name };
        var verts = new Vector3[4];
        var uvs = new Vector2[4];
        var cols = new Color[4];
        for (int i = 0; i < 4; i++)
        {
            verts[i] = new Vector3(q[i].Position.X, q[i].Position.Y, q[i].Position.Z);
            uvs[i] = new Vector2(q[i].Uv.X, q[i].Uv.Y);
            cols[i] = new Color(q[i].Color.X, q[i].Color.Y, q[i].Color.Z, q[i].Color.W);
        }
        mesh.vertices = verts;
        mesh.uv = uvs;
        mesh.colors = cols;
        mesh.triangles = s_quad;
        return mesh;
    }

    private static GpuVertex Corner(Matrix4x4 model, float x, float y, float u, float v, Vec4 color)
    {
        Vector3 p = model.MultiplyPoint3x4(new Vector3(x, y, 0f));
        return new GpuVertex(new Vec3(p.x, p.y, p.z), new Vec2(u, v), color);
    }

    private Span<GpuVertex> Scratch(int n)
    {
        if (_scratch.Length < n)
        {
            Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
        }
        return _scratch.AsSpan(0, n);
    }
}
