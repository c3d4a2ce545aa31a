namespace Quorlen.Engine;

/// <summary>
/// A rectangle of a texture drawn as a quad: an atlas frame or a whole picture. The rectangle is in
/// texture pixels with the origin at the bottom left; the pivot is kept in pixels from the
/// rectangle's corner; <see cref="pixelsPerUnit"/> sets its world size.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.extrude = extrude;
        this.meshType = meshType;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>Rectangle of the sprite in its texture, in pixels (bottom-left origin).</summary>
    public Rect rect { get; }

    /// <summary>Where the sprite sits in its texture; the same as <see cref="rect"/> (sprites are not repacked).</summary>
    public Rect textureRect => rect;

    public Vector2 textureRectOffset => Vector2.zero;

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }
    public uint extrude { get; }
    public SpriteMeshType meshType { get; }

    /// <summary>Left, bottom, right, top border widths in pixels (for sliced drawing).</summary>
    public Vector4 border { get; }

    public bool packed => false;

    /// <summary>The local box of the quad: its size in units, centred according to the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            Vector2 size = rect.size / pixelsPerUnit;
            Vector2 centre = ((rect.size * 0.5f) - pivot) / pixelsPerUnit;
            return new Bounds(centre, new Vector3(size.x, size.y, 0f));
        }
    }

    /// <summary>Quad corners in local units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] vertices
    {
        get
        {
            Bounds b = bounds;
            Vector3 lo = b.min, hi = b.max;
            return [new(lo.x, lo.y), new(lo.x, hi.y), new(hi.x, hi.y), new(hi.x, lo.y)];
        }
    }

    /// <summary>Texture coordinates of <see cref="vertices"/>.</summary>
    public Vector2[] uv
    {
        get
        {
            float w = Math.Max(1, texture.width), h = Math.Max(1, texture.height);
            float u0 = rect.xMin / w, u1 = rect.xMax / w, v0 = rect.yMin / h, v1 = rect.yMax / h;
            return [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        }
    }

    public ushort[] triangles => [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> in <paramref name="texture"/>; the pivot is given
    /// as a fraction of the rectangle (0.5, 0.5 is the centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0f || rect.height <= 0f || rect.xMin < 0f || rect.yMin < 0f ||
            rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
        {
            throw new ArgumentException($"Could not create sprite: the rectangle {rect} is outside the texture of {texture.width} x {texture.height}.", nameof(rect));
        }
        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be above zero.");
        }
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, extrude, meshType, border);
    }
}
