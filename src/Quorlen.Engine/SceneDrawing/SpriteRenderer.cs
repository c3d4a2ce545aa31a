/*
 * Draws a sprite as one flat quad whose mesh is rebuilt lazily. The sprite, colour and flip
 * setters only store a value and mark the mesh dirty; Geometry rebuilds it the next time Collect
 * asks for it. Collect then merges the renderer's property block with the sprite's texture and
 * queues one RenderItem carrying the mesh, material and sorting keys. With no sprite, nothing is
 * queued and the local bounds are empty.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>Draws a sprite as a quad around the object's pivot, tinted and optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static Material? s_default;

    private readonly Mesh _mesh = new() { name = "Sprite" };
    /// <summary>
    /// Kept apart from the base class's block, so the sprite's texture never shows up in what
    /// GetPropertyBlock returns.
    /// </summary>
    private readonly MaterialPropertyBlock _drawBlock = new();
    private Sprite? _sprite;
    private Color _color = Color.white;
    private bool _flipX;
    private bool _flipY;
    /// <summary>
    /// Starts true so that the first Geometry call fills the mesh, and stays true while there is no
    /// sprite.
    /// </summary>
    private bool _dirty = true;

    /// <summary>The material every sprite renderer draws with unless given another ("Sprites/Default").</summary>
    public static Material DefaultSpriteMaterial => s_default ??= new Material(Shader.Find("Sprites/Default")!) { name = "Sprites-Default" };

    private protected override Material? DefaultMaterial => DefaultSpriteMaterial;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _dirty = true;
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            _dirty = true;
        }
    }

    public bool flipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _dirty = true;
        }
    }

    public bool flipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _dirty = true;
        }
    }

    public SpriteDrawMode drawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>The sprite's size in units (simple drawing always uses the sprite's own size).</summary>
    public Vector2 size
    {
        get => _sprite is null ? Vector2.zero : (Vector2)_sprite.bounds.size;
        set
        {
        }
    }

    public override Bounds localBounds
    {
        get
        {
            if (_sprite is null)
            {
                return default;
            }
            Bounds b = _sprite.bounds;
            Vector3 c = b.center;
            // A flip mirrors around the pivot, so only the centre changes sign: a centre x of 0.5
            // becomes -0.5 while the size stays the same.
            return new Bounds(new Vector3(_flipX ? -c.x : c.x, _flipY ? -c.y : c.y, 0f), b.size);
        }
    }

    /// <summary>The quad the renderer draws (rebuilt when the sprite, colour or flips change).</summary>
    internal Mesh Geometry()
    {
        if (_dirty && _sprite is not null)
        {
            Vector2[] corners = _sprite.vertices;
            var v = new Vector3[4];
            for (int i = 0; i < 4; i++)
            {
                v[i] = new Vector3(_flipX ? -corners[i].x : corners[i].x, _flipY ? -corners[i].y : corners[i].y, 0f);
            }
            // Two triangles share the diagonal from corner 0 to corner 2, so the sprite's vertices
            // must run around the quad in order. The tint is stored per vertex, which is why a
            // colour change also needs a rebuild.
            _mesh.SetOwned(v, _sprite.uv, [_color, _color, _color, _color], [0, 1, 2, 2, 3, 0], localBounds);
            _dirty = false;
        }
        return _mesh;
    }

    internal override bool HasGeometry => _sprite is not null;

    internal override void Collect(Camera camera, List<RenderItem> items)
    {
        if (_sprite is null || MaterialAt(0) is not { } m)
        {
            return;
        }
        // The sprite's texture reaches the shader as "_MainTex", over the renderer's own block.
        if (PropertyBlock is { } own)
        {
            _drawBlock.CopyFrom(own);
        }
        else
        {
            _drawBlock.Clear();
        }
        _drawBlock.SetTexture(s_mainTex, _sprite.texture);
        Matrix4x4 world = transform.localToWorldMatrix;
        // The layer id is turned into its position relative to "Default", because ids don't follow
        // drawing order: with layers Back, Default, Front the values are -1, 0, 1.
        items.Add(new RenderItem(this, Geometry(), 0, world, m, _drawBlock, SortingLayer.GetLayerValueFromID(sortingLayerID), sortingOrder,
            m.renderQueue, RenderList.DistanceOf(camera, bounds.center)));
    }
}
