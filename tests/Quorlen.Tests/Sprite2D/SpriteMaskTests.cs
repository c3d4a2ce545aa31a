/*
 * Checks that the two sprite masks hand the right clip values to their shaders, and that the drawn
 * pixels follow them. SpriteMask writes world corners into a list of materials, while SpriteMask2
 * writes corners in a renderer's own space into that renderer's property block. Values are passed
 * on during a frame, so a test sets up the mask, steps the scene and only then reads. The last
 * test renders a frame on the CPU and samples points inside and outside the mask.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

public sealed class SpriteMaskTests : IDisposable
{
    private readonly SpriteScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Vector4 Clip(Material m) => new MaterialProperties(m).GetVector("_MaskClip");

    [Fact]
    public void A_mask_sends_its_world_corners_and_type_to_every_material_and_a_zero_width_stays_tiny()
    {
        var a = new Material(Shader.Find(SpriteMaskShader.WorldName)!);
        var b = new Material(Shader.Find(SpriteMaskShader.WorldName)!);
        SpriteMask mask = new GameObject("Mask").AddComponent<SpriteMask>();
        mask.transform.position = new Vector3(1f, 2f, 0f);
        mask.transform.localScale = new Vector3(2f, 2f, 1f);
        mask.maskSize = new Rect(-0.5f, -0.25f, 0f, 0.5f);
        mask.maskType = MaskType.MaskCanRotate;
        // The null between the two materials must be passed over, or b would never get its values.
        mask.maskMaterials = [a, null, b];
        _scene.Step();

        Assert.Equal(0.0001f, mask.maskSize.width);
        Vector4 r = mask.clipRect;
        // The corners are position plus scale times rectangle: x = 1 + 2 * -0.5 = 0, y = 2 + 2 *
        // -0.25 = 1.5, top = 2 + 2 * 0.25 = 2.5. The right edge is 2 * 0.0001 past the left,
        // rounded here to drop float error.
        Assert.Equal((0f, 1.5f, 0.0002f, 2.5f), (r.x, r.y, MathF.Round(r.z, 6), r.w));
        Assert.All(new[] { a, b }, m =>
        {
            Assert.Equal(mask.clipRect, Clip(m));
            Assert.Equal(1f, m.GetFloat("_MaskType"));
        });

        mask.transform.position = new Vector3(0f, 0f, 0f);
        _scene.Step();
        Assert.Equal(-1f, Clip(a).x, 5);
        mask.updateAlways = false;
        mask.transform.position = new Vector3(5f, 0f, 0f);
        _scene.Step();
        // With updateAlways off the move to x = 5 is not sent on; otherwise the left edge would
        // read 5 - 1 = 4.
        Assert.Equal(-1f, Clip(a).x, 5);
    }

    [Fact]
    public void The_second_mask_gives_each_renderer_its_own_corners_and_turn()
    {
        SpriteMask2 mask = new GameObject("Mask").AddComponent<SpriteMask2>();
        mask.transform.rotation = Quaternion.Euler(0f, 0f, 10f);
        mask.maskSize = new Rect(0f, 0f, 0.5f, 0.5f);
        SpriteRenderer r = SpriteScene.SpriteBox("Sprite", 1f, 0f);
        r.transform.rotation = Quaternion.Euler(0f, 0f, 30f);
        r.sharedMaterial = new Material(Shader.Find(SpriteMaskShader.LocalName)!);
        SpriteRenderer plain = SpriteScene.SpriteBox("Plain", -1f, 0f);
        mask.maskRenderer = [r, null, plain];
        _scene.Step();

        var block = new MaterialPropertyBlock();
        // The corners are read from the property block, not the material, which renderers may
        // share while needing different values.
        r.GetPropertyBlock(block);
        // (0.5, 0.5) is the mask's top right corner, taken to world space and then into the
        // sprite's space, where zw must match it.
        Vector3 corner = r.transform.InverseTransformPoint(mask.transform.TransformPoint(0.5f, 0.5f, 0f));
        Vector4 clip = new MaterialProperties(r.sharedMaterial, block).GetVector("_MaskClip");
        Assert.Equal(corner.x, clip.z, 4);
        Assert.Equal(corner.y, clip.w, 4);
        // The turn is the mask's angle less the sprite's: 10 - 30 = -20.
        Assert.Equal(-20f, new MaterialProperties(r.sharedMaterial, block).GetFloat("_Rotation"), 3);
    }

    // A white square of 1 unit turned by 10 degrees behind a 0.5 mask square turned by 45: the
    // drawn part follows the mask's turned edges, not the box around them.
    public static TheoryData<string, bool> Masks => new() { { SpriteMaskShader.WorldName, false }, { SpriteMaskShader.LocalName, true } };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Masked_sprites_are_cut_to_the_masks_rectangle(string shader, bool second)
    {
        SpriteRenderer sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f);
        sprite.transform.rotation = Quaternion.Euler(0f, 0f, 10f);
        sprite.sharedMaterial = new Material(Shader.Find(shader)!);
        var go = new GameObject("Mask");
        go.transform.rotation = Quaternion.Euler(0f, 0f, second ? 45f : 0f);
        if (second)
        {
            SpriteMask2 mask = go.AddComponent<SpriteMask2>();
            mask.maskSize = new Rect(0f, 0f, 0.5f, 0.5f);
            mask.maskRenderer = [sprite];
        }
        else
        {
            SpriteMask mask = go.AddComponent<SpriteMask>();
            mask.maskSize = new Rect(0f, 0f, 0.3f, 0.3f);
            mask.maskMaterials = [sprite.sharedMaterial];
        }
        _scene.Step();
        PixelSurface frame = new SceneRasterizer().RenderFrame();
        bool Lit(float x, float y)
        {
            // At 100 pixels a unit with the origin in the middle, (0.15, 0.15) falls on pixel
            // (115, 115). Screen y and surface rows both count from the bottom, so no flip is
            // needed.
            Vector2 s = _scene.Screen(x, y);
            return PixelSurface.Unpack(frame.Row((int)s.y)[(int)s.x]).r > 128;
        }

        if (second)
        {
            // Turned by 45 degrees about its corner at the origin, the mask is a diamond reaching
            // up to y = 0.71 and about 0.35 to either side. (0.3, 0.05) lies inside the box around
            // it but below its lower right edge, so it must be dark. All four points are on the
            // sprite.
            Assert.True(Lit(0f, 0.35f));
            Assert.True(Lit(-0.2f, 0.4f));
            Assert.False(Lit(0.3f, 0.05f));
            Assert.False(Lit(0.4f, 0.4f));
        }
        else
        {
            Assert.True(Lit(0.15f, 0.15f));
            Assert.False(Lit(0.35f, 0.15f));
            Assert.False(Lit(-0.05f, 0.15f));
        }
    }
}
