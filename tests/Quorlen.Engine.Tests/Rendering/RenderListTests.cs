/*
 * Checks the order in which RenderList.Build lays out cameras and their renderers, and how sorting
 * layers map to names and values. Add and Cam place objects in the scene, Build collects them from
 * there without being handed any, and the result is read back through Passes and Items. Both tests
 * need the three layers that the constructor sets.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Engine.Sprite _sprite = Engine.Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    public RenderListTests() => SortingLayer.SetLayers("Background", "Default", "Foreground");

    public void Dispose() => _host.Dispose();

    private SpriteRenderer Add(string name, string layer, int order, float z, int objectLayer = 0)
    {
        var go = new GameObject(name) { layer = objectLayer };
        go.transform.position = new Vector3(0, 0, z);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.sprite = _sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    private static Camera Cam(string name, float depth, int mask = -1)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        Camera c = go.AddComponent<Camera>();
        c.orthographic = true;
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    [Fact]
    public void Items_sort_opaque_first_then_by_layer_order_and_distance()
    {
        // Bit 8 is cleared here and is the sole bit in the overlay's mask, so the sprite on object
        // layer 8 lands in the overlay's pass alone. The lower depth puts that pass first.
        Camera main = Cam("main", 0, ~(1 << 8));
        Camera overlay = Cam("overlay", -1, 1 << 8);
        // Layer is compared before order, so "back" leads the sprites despite its order of 100.
        // "far", "mid" and "near" tie on both, so distance from the camera at z -10 decides,
        // farthest first: 12, 10, 9. The unknown layer name sorts as Default, where -3 precedes 5.
        Add("front", "Foreground", 0, 0);
        Add("mid", "Default", 5, 0);
        Add("near", "Default", 5, -1);
        Add("far", "Default", 5, 2);
        Add("back", "Background", 100, 0);
        Add("unsorted", "NoSuchLayer", -3, 0);
        Add("ui", "Default", 0, 0, objectLayer: 8);
        Add("off", "Default", 0, 0).enabled = false;
        var quad = new GameObject("mesh");
        quad.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], triangles = [0, 1, 2] };
        MeshRenderer mr = quad.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        // The latest layer on purpose: the opaque mesh must still come before the sprites.
        mr.sortingLayerName = "Foreground";

        var list = new RenderList();
        list.Build();

        Assert.Equal([overlay, main], list.Passes.Select(p => p.Camera));
        Assert.Equal(["ui"], list.Passes[0].Items.Select(i => i.Renderer.name));
        Assert.Equal(["mesh", "back", "unsorted", "far", "mid", "near", "front"], list.Passes[1].Items.Select(i => i.Renderer.name));
        Assert.All(list.Passes[1].Items.Where(i => i.Renderer is SpriteRenderer), i => Assert.Same(_sprite.texture, i.Properties!.GetTexture("_MainTex")));
    }

    [Fact]
    public void Sorting_layers_have_values_around_Default()
    {
        Assert.Equal(0, SortingLayer.NameToID("Default"));
        Assert.Equal(-1, SortingLayer.GetLayerValueFromName("Background"));
        Assert.Equal(1, SortingLayer.GetLayerValueFromName("Foreground"));
        // An id that is not Default's own 0 and matches no layer falls back to Default.
        Assert.Equal("Default", SortingLayer.IDToName(12345));
        Assert.Equal(["Background", "Default", "Foreground"], SortingLayer.layers.Select(l => l.name));
    }
}
