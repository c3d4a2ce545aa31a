/*
 * Checks the quad mesh that SpriteFrame builds from an atlas frame: its corners, texture
 * coordinates, colours, material and sorting. Frame describes a region of a 256 by 256 atlas, and
 * Made puts it on a new object and creates the quad. The tests then change properties and read the
 * mesh again, which shows which setters rebuild it at once and which wait for UpdateFrame.
 */
using Quorlen.Engine;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

public sealed class SpriteFrameTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Without an untrimmed rectangle the frame counts as uncut: the same size and no offset.
    /// </summary>
    private static TextureFrame Frame(string name, Rect rect, Rect? untrimmed = null, bool rotated = false) => new()
    {
        name = name,
        rect = rect,
        frameSize = untrimmed ?? new Rect(0f, 0f, rect.width, rect.height),
        atlasTextureSize = new Vector2(256f, 256f),
        isRotated = rotated,
    };

    /// <summary>
    /// Pivot and frame are set before CreateQuad, so the first mesh is already built from both.
    /// </summary>
    private static SpriteFrame Made(TextureFrame frame, Vector2 pivot)
    {
        SpriteFrame f = new GameObject("Frame").AddComponent<SpriteFrame>();
        f.pivot = pivot;
        f.frame = frame;
        f.CreateQuad();
        return f;
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 5);
        Assert.Equal(expected.y, actual.y, 5);
    }

    [Fact]
    public void A_frame_of_sixty_four_by_thirty_two_centred_spans_its_size_in_hundredths_and_its_corner_of_the_atlas()
    {
        SpriteFrame f = Made(Frame("a", new Rect(0f, 0f, 64f, 32f)), new Vector2(0.5f, 0.5f));
        // One unit is 100 pixels, so a centred width of 64 runs from -0.32 to 0.32. Atlas
        // rectangles count from the top and coordinates from the bottom: the lower edge is 1 -
        // 32/256 = 0.875, the right one 64/256 = 0.25. Corners run lower left, upper left, upper
        // right, lower right.
        Vector3[] v = f.mesh!.vertices;
        Vector2[] uv = f.mesh.uv;

        Near(new Vector2(-0.32f, -0.16f), v[0]);
        Near(new Vector2(-0.32f, 0.16f), v[1]);
        Near(new Vector2(0.32f, 0.16f), v[2]);
        Near(new Vector2(0.32f, -0.16f), v[3]);
        Near(new Vector2(0f, 0.875f), uv[0]);
        Near(new Vector2(0f, 1f), uv[1]);
        Near(new Vector2(0.25f, 1f), uv[2]);
        Near(new Vector2(0.25f, 0.875f), uv[3]);
        Assert.Equal([0, 1, 2, 2, 3, 0], f.mesh.triangles);
        Assert.True(f.isCreatedMesh);
    }

    [Fact]
    public void Trimming_rotation_pivot_and_offset_move_corners_and_coordinates()
    {
        // A 64-wide picture cut from a 72-wide frame whose offset is 4: half the trim and the offset to the left.
        TextureFrame trimmed = Frame("t", new Rect(32f, 64f, 64f, 32f), new Rect(4f, 0f, 72f, 32f));
        Assert.Equal(new Vector3(-8f, 0f, 0f), trimmed.frameOffset);
        Near(new Vector2(-0.08f, 0f), Made(trimmed, Vector2.zero).mesh!.vertices[0]);
        SpriteFrame f = Made(Frame("r", new Rect(32f, 64f, 64f, 32f), rotated: true), Vector2.zero);
        Vector3[] v = f.mesh!.vertices;
        Vector2[] uv = f.mesh.uv;

        // A turned frame shows 32 wide and 64 high; its coordinates start at the last corner.
        Near(new Vector2(0.32f, 0.64f), v[2]);
        // The region spans 32 to 96 across, or 0.125 to 0.375, and its lower edge is 1 - 96/256 =
        // 160/256. Turned, the first corner takes the right end and the second the left.
        Near(new Vector2(0.375f, 160f / 256f), uv[0]);
        Near(new Vector2(0.125f, 160f / 256f), uv[1]);

        // The offset is negated and divided by 100, and both this setter and the pivot's rebuild
        // the mesh without UpdateFrame.
        f.uvOffset = new Vector2(10f, -10f);
        Near(new Vector2(0.375f - 0.1f, (160f / 256f) + 0.1f), f.mesh.uv[0]);
        f.pivot = new Vector2(1f, 1f);
        Near(new Vector2(-0.32f, -0.64f), f.mesh.vertices[0]);
    }

    /// <summary>
    /// The factor is 1 plus twice the brightness, held between 0 and 1: 0.5 gives 2, while 2 gives
    /// 3 and -1 gives 1. Results are not capped, but alpha is scaled too, from 0.25 to 0.75 at full
    /// brightness.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    [InlineData(-1f, 1f)]
    public void Brightness_multiplies_every_channel_of_the_tint_alpha_included(float brightness, float factor)
    {
        SpriteFrame f = Made(Frame("a", new Rect(0f, 0f, 8f, 8f)), Vector2.zero);
        f.color = new Color(0.2f, 0.1f, 0.3f, 0.25f);
        f.UpdateFrame();
        f.brightness = brightness;
        Color c = f.mesh!.colors[0];
        Assert.Equal(0.2f * factor, c.r, 5);
        Assert.Equal(0.25f * factor, c.a, 5);
        Assert.All(f.mesh.colors, x => Assert.Equal(c, x));
    }

    [Fact]
    public void A_new_tint_waits_for_update_frame_and_premultiplies_when_asked()
    {
        SpriteFrame f = Made(Frame("a", new Rect(0f, 0f, 8f, 8f)), Vector2.zero);
        f.color = new Color(1f, 0.5f, 0f, 0.5f);
        Assert.Equal(Color.white, f.mesh!.colors[0]);
        f.UpdateFrame();
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), f.mesh.colors[0]);
        // This switch takes effect at once. Red, green and blue are multiplied by the alpha of
        // 0.5, which itself stays as it was.
        f.preMultiplyAlpha = true;
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), f.mesh.colors[0]);
    }

    [Fact]
    public void Names_sorting_and_materials_reach_the_renderer_and_a_lost_quad_comes_back_on_enable()
    {
        var material = new Material(Shader.Find("Sprites/Default")!);
        TextureFrame a = Frame("a", new Rect(0f, 0f, 8f, 8f)), b = Frame("b", new Rect(0f, 0f, 16f, 8f));
        b.material = material;
        SpriteFrame f = new GameObject("Frame").AddComponent<SpriteFrame>();
        // Setting frameName looks the name up in this collection, so it has to be filled first. An
        // unknown name leaves the current frame in place.
        f.textureFrames = new TextureFrames { frames = [a, b] };
        f.frame = a;
        Assert.Equal("a", f.frameName);
        f.CreateQuad();
        f.frameName = "b";
        Assert.Same(b, f.frame);
        Assert.Same(material, f.material);
        Assert.Equal(0.16f, f.mesh!.vertices[2].x, 5);
        f.sortingOrder = 7;
        Assert.Equal(7, f.meshRenderer.sortingOrder);
        f.frameName = "missing";
        Assert.Same(b, f.frame);

        // Destroying the mesh directly imitates losing it from outside; switching the component
        // off and on must then build a new one with four corners.
        EngineObject.DestroyImmediate(f.mesh);
        Assert.False(f.isCreatedMesh);
        f.enabled = false;
        f.enabled = true;
        Assert.True(f.isCreatedMesh);
        Assert.Equal(4, f.mesh!.vertexCount);
    }
}
