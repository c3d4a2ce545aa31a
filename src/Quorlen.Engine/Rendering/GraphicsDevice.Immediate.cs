using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

public sealed partial class GraphicsDevice
{
    private readonly Stack<(Matrix4x4 Projection, Matrix4x4 ModelView)> _matrixStack = new();
    private RasterVertex[] _vertices = new RasterVertex[64];
    private int _vertexCount;
    private int _mode = -1;

    // True while every vertex since Begin has the first one's colour and texture coordinate.
    private bool _uniform;
    private bool _attributesSet;
    private Vec4 _color = Vec4.One;
    private Vec2 _uv;
    private Vec2 _uv2;
    private Material? _passMaterial;
    private Material? _defaultMaterial;
    private Material? _copyMaterial;
    private Rect? _viewport;

    /// <summary>The rasterizer every CPU draw of this device goes through.</summary>
    public Rasterizer Rasterizer { get; } = new();

    public Matrix4x4 Projection { get; set; } = Matrix4x4.identity;
    public Matrix4x4 ModelView { get; set; } = Matrix4x4.identity;

    /// <summary>Flips which winding counts as a front face.</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The material whose pass GL immediate drawing uses.</summary>
    public Material? PassMaterial => _passMaterial;

    internal void SetPass(Material material) => _passMaterial = material;

    internal Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Find("UI/Default")!) { name = "Default-GL" };

    internal Material CopyMaterial => _copyMaterial ??= new Material(Shader.Find("Unlit/Texture")!) { name = "Hidden/BlitCopy" };

    public void PushMatrix() => _matrixStack.Push((Projection, ModelView));

    public void PopMatrix()
    {
        if (_matrixStack.Count == 0)
        {
            Debug.LogError("GL.PopMatrix: the matrix stack is empty.");
            return;
        }
        (Projection, ModelView) = _matrixStack.Pop();
    }

    /// <summary>x from 0 to the target width, y from 0 at the top to the height at the bottom.</summary>
    public void LoadPixelMatrix()
    {
        PixelSurface s = TargetSurface;
        LoadPixelMatrix(0f, s.Width, s.Height, 0f);
    }

    public void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        Projection = Matrix4x4.Ortho(left, right, bottom, top, -1f, 100f);
        ModelView = Matrix4x4.identity;
    }

    /// <summary>x and y from 0 to 1, y up.</summary>
    public void LoadOrtho()
    {
        Projection = Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 100f);
        ModelView = Matrix4x4.identity;
    }

    /// <summary>The pixel area of the target drawing maps onto (bottom-left origin); null for the whole target.</summary>
    public void SetViewport(Rect? pixelRect) => _viewport = pixelRect;

    internal RasterTarget CurrentRasterTarget()
    {
        PixelSurface s = TargetSurface;
        if (_viewport is not { } v)
        {
            return new RasterTarget(s, 0f, 0f, s.Width, s.Height, InvertCulling);
        }
        return new RasterTarget(s, v.x, s.Height - (v.y + v.height), v.width, v.height, InvertCulling);
    }

    /// <summary>Clears the whole current target.</summary>
    public void Clear(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        TargetSurface.Clear(clearColor, PixelSurface.Pack(color), clearDepth, depth);

    public void Begin(int mode)
    {
        if (_mode != -1)
        {
            Debug.LogError("GL.Begin: already inside Begin; call End first.");
            return;
        }
        _mode = mode;
        _vertexCount = 0;
        _uniform = true;
    }

    public void Color(Color c)
    {
        _color = new Vec4(c.r, c.g, c.b, c.a);
        _attributesSet = true;
    }

    public void TexCoord(float u, float v)
    {
        _uv = new Vec2(u, v);
        _attributesSet = true;
    }

    public void TexCoord2(float u, float v) => _uv2 = new Vec2(u, v);

    public void Vertex(float x, float y, float z)
    {
        if (_mode == -1)
        {
            return;
        }
        if (_vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        if (_attributesSet)
        {
            _attributesSet = false;
            if (_vertexCount > 0 && (_vertices[0].Color != _color || _vertices[0].Uv != _uv))
            {
                _uniform = false;
            }
        }
        _vertices[_vertexCount++] = new RasterVertex
        {
            Position = new Vec4(x, y, z, 1f),
            Color = _color,
            Uv = _uv,
            Uv2 = _uv2,
            LocalPosition = new Vec3(x, y, z),
        };
    }

    /// <summary>Draws what was given since Begin with the current pass and matrices.</summary>
    public void End()
    {
        int mode = _mode;
        _mode = -1;
        int n = _vertexCount;
        _vertexCount = 0;
        if (n == 0)
        {
            return;
        }
        Material m = _passMaterial is { IsDestroyed: false } pm ? pm : DefaultMaterial;
        FragmentPass pass = m.BindPass(null);
        RasterTarget target = CurrentRasterTarget();
        Matrix4x4 mv = ModelView;
        Matrix4x4 mvp = Projection * mv;
        Span<RasterVertex> v = _vertices.AsSpan(0, n);
        var c0 = new Vec4(mvp.m00, mvp.m10, mvp.m20, mvp.m30);
        var c1 = new Vec4(mvp.m01, mvp.m11, mvp.m21, mvp.m31);
        var c2 = new Vec4(mvp.m02, mvp.m12, mvp.m22, mvp.m32);
        var c3 = new Vec4(mvp.m03, mvp.m13, mvp.m23, mvp.m33);
        Rasterizer r = Rasterizer;
        FlatBatch.Topology? topology = mode switch
        {
            GlModes.Triangles => FlatBatch.Topology.Triangles,
            GlModes.TriangleStrip => FlatBatch.Topology.Strip,
            GlModes.Quads => FlatBatch.Topology.Quads,
            _ => null,
        };
        // One colour and texture coordinate throughout (a brush capsule's strip): straight from
        // the local positions to the polygon. A single quad may be a rectangle; it goes below.
        if (topology is { } flat && _uniform && !(mode == GlModes.Quads && n == 4) && r.TryDrawFlatLocal(target, pass, v, c0, c1, c2, c3, flat))
        {
            return;
        }
        bool world = (pass.Inputs & FragmentInputs.WorldPosition) != 0;
        for (int i = 0; i < n; i++)
        {
            Vec3 p = v[i].LocalPosition;
            v[i].Position = (c0 * p.X) + (c1 * p.Y) + (c2 * p.Z) + c3;
            if (world)
            {
                Vector3 w = mv.MultiplyPoint3x4(new Vector3(p.X, p.Y, p.Z));
                v[i].WorldPosition = new Vec3(w.x, w.y, w.z);
            }
        }
        // Flat strips and quads (brush capsules) go as one polygon; the rest triangle by triangle.
        bool singleRect = mode == GlModes.Quads && n == 4 && TryRect(target, v[0], v[1], v[2], v[3], out _, out _, out _, out _, out _, out _);
        if (topology is { } topo && !singleRect && r.TryDrawFlat(target, pass, v, topo))
        {
            return;
        }
        switch (mode)
        {
            case GlModes.Triangles:
                for (int i = 0; i + 2 < n; i += 3)
                {
                    r.DrawTriangle(target, pass, v[i], v[i + 1], v[i + 2]);
                }
                break;
            case GlModes.TriangleStrip:
                for (int i = 2; i < n; i++)
                {
                    // Every other triangle of a strip is turned so all keep one winding.
                    if ((i & 1) == 0)
                    {
                        r.DrawTriangle(target, pass, v[i - 2], v[i - 1], v[i]);
                    }
                    else
                    {
                        r.DrawTriangle(target, pass, v[i - 1], v[i - 2], v[i]);
                    }
                }
                break;
            case GlModes.Quads:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    DrawQuad(target, pass, v[i], v[i + 1], v[i + 2], v[i + 3]);
                }
                break;
            case GlModes.Lines:
                for (int i = 0; i + 1 < n; i += 2)
                {
                    DrawLine(target, pass, v[i], v[i + 1]);
                }
                break;
            case GlModes.LineStrip:
                for (int i = 0; i + 1 < n; i++)
                {
                    DrawLine(target, pass, v[i], v[i + 1]);
                }
                break;
            default:
                Debug.LogError($"GL.End: unknown primitive mode {mode}.");
                break;
        }
    }

    /// <summary>
    /// Draws a quad given in clip space; an axis-aligned rectangle with an aligned texture mapping
    /// and one colour takes the rectangle path, anything else two triangles.
    /// </summary>
    internal void DrawQuad(in RasterTarget target, FragmentPass pass, in RasterVertex a, in RasterVertex b, in RasterVertex c, in RasterVertex d)
    {
        if (TryRect(target, a, b, c, d, out float x0, out float y0, out float x1, out float y1, out Vec2 uv0, out Vec2 uv1))
        {
            Rasterizer.DrawRect(target, pass, x0, y0, x1, y1, uv0, uv1, a.Color, ((a.Position.Z / a.Position.W) + 1f) * 0.5f);
            return;
        }
        Rasterizer.DrawTriangle(target, pass, a, b, c);
        Rasterizer.DrawTriangle(target, pass, a, c, d);
    }

    private static bool TryRect(in RasterTarget t, in RasterVertex a, in RasterVertex b, in RasterVertex c, in RasterVertex d,
        out float x0, out float y0, out float x1, out float y1, out Vec2 uv0, out Vec2 uv1)
    {
        x0 = y0 = x1 = y1 = 0f;
        uv0 = uv1 = default;
        if (a.Position.W != 1f || b.Position.W != 1f || c.Position.W != 1f || d.Position.W != 1f ||
            a.Color != b.Color || a.Color != c.Color || a.Color != d.Color ||
            a.Position.Z != c.Position.Z || a.Position.Z != b.Position.Z || a.Position.Z != d.Position.Z)
        {
            return false;
        }
        Vec2 pa = ToRaster(t, a.Position), pb = ToRaster(t, b.Position), pc = ToRaster(t, c.Position), pd = ToRaster(t, d.Position);
        // Opposite corners a and c; b and d share one coordinate with each.
        bool abVertical = pa.X == pb.X && pb.Y == pc.Y && pc.X == pd.X && pd.Y == pa.Y;
        bool abHorizontal = pa.Y == pb.Y && pb.X == pc.X && pc.Y == pd.Y && pd.X == pa.X;
        if (!abVertical && !abHorizontal)
        {
            return false;
        }
        // The texture mapping must be aligned too: u follows x only and v follows y only.
        bool aligned = abVertical
            ? a.Uv.X == b.Uv.X && c.Uv.X == d.Uv.X && b.Uv.Y == c.Uv.Y && d.Uv.Y == a.Uv.Y
            : a.Uv.Y == b.Uv.Y && c.Uv.Y == d.Uv.Y && b.Uv.X == c.Uv.X && d.Uv.X == a.Uv.X;
        if (!aligned)
        {
            return false;
        }
        x0 = pa.X;
        y0 = pa.Y;
        x1 = pc.X;
        y1 = pc.Y;
        uv0 = a.Uv;
        uv1 = c.Uv;
        return true;
    }

    private static Vec2 ToRaster(in RasterTarget t, Vec4 clip) => new(
        t.ViewportX + (((clip.X / clip.W) + 1f) * 0.5f * t.ViewportWidth),
        t.ViewportY + ((1f - (clip.Y / clip.W)) * 0.5f * t.ViewportHeight));

    // A line one pixel wide, drawn as a thin quad across the segment.
    private void DrawLine(in RasterTarget t, FragmentPass pass, in RasterVertex a, in RasterVertex b)
    {
        Vec2 pa = ToRaster(t, a.Position), pb = ToRaster(t, b.Position);
        Vec2 dir = pb - pa;
        float len = dir.Length();
        if (len < 1e-6f || t.ViewportWidth <= 0f || t.ViewportHeight <= 0f)
        {
            return;
        }
        Vec2 n = new Vec2(-dir.Y, dir.X) / len * 0.5f;
        // Offset in clip units: raster pixels scaled back by the viewport size (y flips).
        var off = new Vec4(n.X * 2f / t.ViewportWidth, -n.Y * 2f / t.ViewportHeight, 0f, 0f);
        RasterVertex a0 = a, a1 = a, b0 = b, b1 = b;
        a0.Position += off * a.Position.W;
        a1.Position -= off * a.Position.W;
        b0.Position += off * b.Position.W;
        b1.Position -= off * b.Position.W;
        Rasterizer.DrawTriangle(t, pass, a0, b0, b1);
        Rasterizer.DrawTriangle(t, pass, a0, b1, a1);
    }

    /// <summary>
    /// Draws a texture into <paramref name="screenRect"/> of the current projection with a material
    /// (its "_MainTex" becomes the texture). The rectangle's minimum y is the picture's top, as
    /// under a pixel matrix with y down.
    /// </summary>
    public void DrawTexture(Rect screenRect, Texture texture, Rect sourceRect, Color vertexColor, Material? material)
    {
        Material m = material is { IsDestroyed: false } ? material : DefaultMaterial;
        m.mainTexture = texture;
        FragmentPass pass = m.BindPass(null);
        RasterTarget target = CurrentRasterTarget();
        Matrix4x4 mvp = Projection * ModelView;
        var col = new Vec4(vertexColor.r, vertexColor.g, vertexColor.b, vertexColor.a);
        float u0 = sourceRect.xMin, u1 = sourceRect.xMax, v0 = sourceRect.yMin, v1 = sourceRect.yMax;
        RasterVertex tl = Corner(mvp, screenRect.xMin, screenRect.yMin, u0, v1, col);
        RasterVertex tr = Corner(mvp, screenRect.xMax, screenRect.yMin, u1, v1, col);
        RasterVertex br = Corner(mvp, screenRect.xMax, screenRect.yMax, u1, v0, col);
        RasterVertex bl = Corner(mvp, screenRect.xMin, screenRect.yMax, u0, v0, col);
        DrawQuad(target, pass, tl, tr, br, bl);
    }

    private static RasterVertex Corner(Matrix4x4 mvp, float x, float y, float u, float v, Vec4 color)
    {
        Vector4 clip = mvp * new Vector4(x, y, 0f, 1f);
        return new RasterVertex
        {
            Position = new Vec4(clip.x, clip.y, clip.z, clip.w),
            Color = color,
            Uv = new Vec2(u, v),
            LocalPosition = new Vec3(x, y, 0f),
            WorldPosition = new Vec3(x, y, 0f),
        };
    }

    /// <summary>
    /// Draws all of <paramref name="source"/> over the whole of <paramref name="dest"/> (the screen
    /// when null) with the material, or as a plain copy; the destination becomes the active target.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? dest, Material? material, Vector2 scale, Vector2 offset)
    {
        ActiveTexture = dest;
        if (BlitHandler is { } handler && handler.TryBlit(source, dest, material, scale, offset))
        {
            return;
        }
        Material m = material is { IsDestroyed: false } ? material : CopyMaterial;
        if (source is not null)
        {
            m.mainTexture = source;
        }
        FragmentPass pass = m.BindPass(null);
        PixelSurface s = TargetSurface;
        var target = new RasterTarget(s);
        float u0 = offset.x, v0 = offset.y, u1 = offset.x + scale.x, v1 = offset.y + scale.y;
        float x0 = 0f, y0 = 0f, x1 = s.Width, y1 = s.Height;
        if (EffectTarget is { } effect && ReferenceEquals(effect.Dest, dest))
        {
            // An image effect's last blit fills the camera's viewport, not the whole target.
            Rect r = effect.Viewport;
            (x0, y0, x1, y1) = (r.xMin, s.Height - r.yMax, r.xMax, s.Height - r.yMin);
        }
        Rasterizer.DrawRect(target, pass, x0, y0, x1, y1, new Vec2(u0, v1), new Vec2(u1, v0), Vec4.One);
    }

    /// <summary>Draws a mesh's first sub-mesh with the current pass and matrices (times <paramref name="matrix"/>).</summary>
    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int subMesh = 0)
    {
        Material m = _passMaterial is { IsDestroyed: false } pm ? pm : DefaultMaterial;
        DrawMesh(CurrentRasterTarget(), mesh, matrix, ModelView, Projection, m.BindPass(null), subMesh);
    }

    /// <summary>Draws a mesh's sub-mesh with model, view and projection matrices and a bound pass; tint multiplies the vertex colours.</summary>
    public void DrawMesh(in RasterTarget target, Mesh mesh, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection, FragmentPass pass, int subMesh, Vec4? tint = null)
    {
        if (subMesh < 0 || subMesh >= mesh.subMeshCount)
        {
            return;
        }
        ReadOnlySpan<Vector3> verts = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uvs = mesh.UvSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        ReadOnlySpan<int> tris = mesh.SubMeshSpan(subMesh);
        if (_vertices.Length < verts.Length)
        {
            Array.Resize(ref _vertices, Math.Max(verts.Length, _vertices.Length * 2));
        }
        Matrix4x4 mvp = projection * view * model;
        Vec4 tintColor = tint ?? Vec4.One;
        for (int i = 0; i < verts.Length; i++)
        {
            Vector3 p = verts[i];
            Vector4 clip = mvp * new Vector4(p.x, p.y, p.z, 1f);
            Vector3 world = model.MultiplyPoint3x4(p);
            Color c = i < colors.Length ? colors[i] : Engine.Color.white;
            Vector2 uv = i < uvs.Length ? uvs[i] : default;
            _vertices[i] = new RasterVertex
            {
                Position = new Vec4(clip.x, clip.y, clip.z, clip.w),
                Color = new Vec4(c.r, c.g, c.b, c.a) * tintColor,
                Uv = new Vec2(uv.x, uv.y),
                WorldPosition = new Vec3(world.x, world.y, world.z),
                LocalPosition = new Vec3(p.x, p.y, p.z),
            };
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            Rasterizer.DrawTriangle(target, pass, _vertices[tris[i]], _vertices[tris[i + 1]], _vertices[tris[i + 2]]);
        }
    }
}
