/*
 * Checks the kit's small helpers one by one: rectangle and shuffle maths, the per-axis transform
 * setters, the canvas layer scaler, the camera blur effect and the collider line drawer. The maths
 * tests call plain functions; the rest need a TestHost or SpriteScene, made first and disposed
 * last, because their components do their work as frames run or pictures are rendered. The line
 * drawer tests share a small host wrapper that can also write bundles into the streaming assets
 * folder.
 */
using System.Text;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

public sealed class SmallUtilityTests
{
    /// <summary>
    /// Columns are a, b, whether they overlap, and b after the call. A negative size is turned
    /// round even though the area stays the same: y 2 with height -1.5 becomes y 0.5 with height
    /// 1.5. Where b is already positive, it comes back unchanged.
    /// </summary>
    public static TheoryData<Rect, Rect, bool, Rect> Rectangles => new()
    {
        { new Rect(0f, 0f, 1f, 1f), new Rect(1f, 0f, 1f, 1f), false, new Rect(1f, 0f, 1f, 1f) },
        { new Rect(0f, 0f, 1f, 1f), new Rect(1.5f, 0f, -1f, 1f), true, new Rect(0.5f, 0f, 1f, 1f) },
        { new Rect(0f, 0f, 1f, 1f), new Rect(0.5f, 2f, 1f, -1.5f), true, new Rect(0.5f, 0.5f, 1f, 1.5f) },
        { new Rect(0f, 0f, 1f, 1f), new Rect(1f, 1f, 1f, 1f), false, new Rect(1f, 1f, 1f, 1f) },
        { new Rect(0f, 0f, 4f, 4f), new Rect(1f, 1f, 1f, 1f), true, new Rect(1f, 1f, 1f, 1f) },
        { new Rect(0f, 0f, 1f, 1f), new Rect(0.2f, 1.01f, 0.5f, 0.5f), false, new Rect(0.2f, 1.01f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Intersect_flips_both_rectangles_and_does_not_count_touching_edges(Rect a, Rect b, bool expected, Rect bAfter)
    {
        Assert.Equal(expected, MathUtil.Intersect(ref a, ref b));
        Assert.Equal(bAfter, b);
        // The answer must not depend on the argument order. Both rectangles were already flipped
        // by the first call, so this one works on positive sizes.
        Assert.Equal(expected, MathUtil.Intersect(ref b, ref a));
    }

    [Fact]
    public void Random_sort_gives_a_new_array_with_every_element_once()
    {
        Assert.Empty(MathUtil.RandomSort(Array.Empty<int>()));
        int[] source = [.. Enumerable.Range(0, 50)];
        // The fixed seed makes the two inequality checks below repeatable, since a shuffle could
        // by chance return the source order. Both calls draw from the same generator, which has
        // moved on by the second.
        var random = new Random(7);
        int[] a = MathUtil.RandomSort(source, random), b = MathUtil.RandomSort(source, random);
        Assert.Equal(source, a.Order());
        Assert.NotEqual(source, a);
        Assert.NotEqual(a, b);
        Assert.Equal([.. Enumerable.Range(0, 50)], source);
        // Without a generator argument the method picks its own randomness, so just the length,
        // the new array and the surviving null can be checked.
        object?[] mixed = ["x", 1, null];
        object?[] shuffled = MathUtil.RandomSort(mixed);
        Assert.NotSame(mixed, shuffled);
        Assert.Equal(3, shuffled.Length);
        Assert.Contains(null, shuffled);
    }

    /// <summary>
    /// Columns are a label for the failure message, the setter, the property to read and its
    /// expected value. The other axes keep the start state built in the test: world 1, 2, 3, local
    /// 0, 1, 3 and size 10 by 20. Two-dimensional properties widen to a Vector3 with z 0.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, Func<RectTransform, Vector3>, Vector3> Setters => new()
    {
        { "SetPosX", t => t.SetPosX(5f), t => t.position, new Vector3(5f, 2f, 3f) },
        { "SetPosY", t => t.SetPosY(5f), t => t.position, new Vector3(1f, 5f, 3f) },
        { "SetPosZ", t => t.SetPosZ(5f), t => t.position, new Vector3(1f, 2f, 5f) },
        { "SetLocalPosX", t => t.SetLocalPosX(5f), t => t.localPosition, new Vector3(5f, 1f, 3f) },
        { "SetLocalPosY", t => t.SetLocalPosY(5f), t => t.localPosition, new Vector3(0f, 5f, 3f) },
        { "SetLocalPosZ", t => t.SetLocalPosZ(5f), t => t.localPosition, new Vector3(0f, 1f, 5f) },
        { "SetLocalScaleX", t => t.SetLocalScaleX(5f), t => t.localScale, new Vector3(5f, 1f, 1f) },
        { "SetLocalScaleY", t => t.SetLocalScaleY(5f), t => t.localScale, new Vector3(1f, 5f, 1f) },
        { "SetLocalScaleZ", t => t.SetLocalScaleZ(5f), t => t.localScale, new Vector3(1f, 1f, 5f) },
        { "SetAnchoredPosX", t => t.SetAnchoredPosX(5f), t => t.anchoredPosition, new Vector3(5f, 1f, 0f) },
        { "SetAnchoredPosY", t => t.SetAnchoredPosY(5f), t => t.anchoredPosition, new Vector3(0f, 5f, 0f) },
        { "SetWidth", t => t.SetWidth(5f), t => t.sizeDelta, new Vector3(5f, 20f, 0f) },
        { "SetHeight", t => t.SetHeight(5f), t => t.sizeDelta, new Vector3(10f, 5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_axis_setter_changes_its_axis_alone(string what, Action<RectTransform> set, Func<RectTransform, Vector3> read, Vector3 expected)
    {
        using var host = new TestHost();
        // The parent's offset of 1, 1 makes world and local positions differ, so a setter writing
        // to the wrong space is caught: SetPosX(5) must leave local x at 4.
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(1f, 1f, 0f);
        var go = new GameObject("Element", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var t = (RectTransform)go.transform;
        t.localPosition = new Vector3(0f, 1f, 3f);
        t.sizeDelta = new Vector2(10f, 20f);
        set(t);
        Vector3 actual = read(t);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, what + ": " + actual);
    }

    [Fact]
    public void The_layer_scaler_follows_the_canvas_at_start_and_at_the_end_of_the_first_frame()
    {
        using var host = new TestHost();
        Canvas canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Native2DLayerScaler scaler = new GameObject("Layer").AddComponent<Native2DLayerScaler>();
        scaler.referenceCanvas = canvas;
        var mover = scaler.gameObject.AddComponent<Scaling>();
        mover.Canvas = canvas;
        // The scaler starts with the canvas at 0.01, then the mover doubles that within the same
        // frame. A result of 2, for a canvas at 0.02, shows that the scaler read it again after
        // that Update.
        host.Step();
        Assert.Equal(2f, scaler.transform.localScale.x, 4);
        // Later canvas changes are not followed: the layer stays at 2 although the canvas is now
        // at 1.
        canvas.transform.localScale = Vector3.one;
        host.RunFrames(2);
        Assert.Equal(2f, scaler.transform.localScale.x, 4);
    }

    // Changes the canvas's scale in the first Update, after the scaler's start.
    private sealed class Scaling : MonoBehaviour
    {
        public Canvas? Canvas;

        protected override void Update()
        {
            // Limited to one frame, so that the scale the test sets afterwards is not overwritten.
            if (Time.frameCount == 1)
            {
                Canvas!.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
            }
        }
    }

    [Fact]
    public void The_camera_effect_copies_without_a_material_and_blurs_through_one()
    {
        using var scene = new SpriteScene();
        // Alternating red and blue bars give the blur edges to smear; a picture of one colour
        // could come out the same.
        for (int i = 0; i < 6; i++)
        {
            SpriteScene.SpriteBox("Bar" + i, -0.9f + (i * 0.35f), 0f).color = i % 2 == 0 ? Color.red : Color.blue;
        }
        scene.Step();
        uint[] plain = new SceneRasterizer().RenderFrame().Pixels.ToArray();
        CameraEffect effect = scene.Camera.gameObject.AddComponent<CameraEffect>();
        Assert.Equal(plain, new SceneRasterizer().RenderFrame().Pixels.ToArray());

        effect.material = new Material(Shader.Find(RadialBlurShader.ShaderName)!);
        effect.blurFactor = 4f;
        effect.blurCenter = new Vector2(0.25f, 0.5f);
        uint[] blurred = new SceneRasterizer().RenderFrame().Pixels.ToArray();
        Assert.NotEqual(plain, blurred);
        // The effect's own fields were set before rendering, so finding them in the material shows
        // that they were handed over on the way. The two-part centre fills x and y and leaves z
        // and w at 0.
        Assert.Equal(4f, effect.material.GetFloat("_BlurFactor"));
        Assert.Equal(new Vector4(0.25f, 0.5f, 0f, 0f), new MaterialProperties(effect.material).GetVector("_BlurCenter"));
    }

    [Fact]
    public void The_line_drawer_closes_the_collider_outline_and_takes_the_pipe_picture_from_its_bundle()
    {
        using var host = new MediaHostForLines();
        // The bundle holds a picture and a material description. Their file names matter, because
        // the drawer's results are checked below under the names line and Custom_Pipe.
        var b = new AssetBundleBuilder(LineDrawer.BundleName);
        b.Add("line.png", MediaFixtures.Png(8, 2));
        b.Add("Custom_Pipe.mat.json", Encoding.UTF8.GetBytes("""{"shader": "Unlit/Transparent"}"""));
        host.WriteStreaming(LineDrawer.BundleName, b.Build());
        AssetBundleManager.Instance.debug = false;
        var go = new GameObject("Shape");
        go.AddComponent<PolygonCollider2D>().points = [new(0f, 0f), new(1f, 0f), new(0.5f, 1f)];
        go.AddComponent<LineDrawer>();

        // The material arrives some frames after the component is added, so the test waits for its
        // texture and fails if the timeout passes first.
        Assert.True(host.RunUntil(() => go.GetComponent<LineRenderer>()?.sharedMaterial?.mainTexture is not null));
        LineRenderer line = go.GetComponent<LineRenderer>()!;
        // Three corners give four positions, the last repeating the first to close the outline.
        // They stay in the object's own space, with z 0.
        Assert.Equal(4, line.positionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(3));
        Assert.Equal(new Vector3(0.5f, 1f, 0f), line.GetPosition(2));
        Assert.Equal((0.035f, 0.035f, false, LineTextureMode.Tile, 20), (line.startWidth, line.endWidth, line.useWorldSpace, line.textureMode, line.sortingOrder));
        // The drawer must work on a copy: setting the texture on the bundle's own material would
        // change it for everyone who loads it.
        Material bundled = AssetBundleManager.Instance.GetAssetBundle(LineDrawer.BundleName)!.LoadAsset<Material>("Custom_Pipe")!;
        Assert.NotSame(bundled, line.sharedMaterial);
        Assert.Equal("line", line.sharedMaterial!.mainTexture!.name);
        Assert.Equal(TextureWrapMode.Repeat, line.sharedMaterial.mainTexture.wrapMode);
    }

    [Fact]
    public void The_line_drawer_without_a_collider_or_a_bundle_says_so_and_draws_a_bare_line()
    {
        using var host = new MediaHostForLines();
        using var log = new LogCapture();
        AssetBundleManager.Instance.debug = false;
        new GameObject("Empty").AddComponent<LineDrawer>();
        var go = new GameObject("Shape");
        go.AddComponent<PolygonCollider2D>();
        go.AddComponent<LineDrawer>();
        // The condition is never met, so this runs for the full half second and gives a load time
        // to fail.
        host.RunUntil(() => false, 0.5f);

        Assert.Contains(log.Of(LogType.Warning), t => t.Contains("'Empty' has no polygon collider", StringComparison.Ordinal));
        // By the closing rule above, five positions mean four corners in a polygon collider whose
        // points were not set.
        Assert.Equal(5, go.GetComponent<LineRenderer>()!.positionCount);
        Assert.Null(go.GetComponent<LineRenderer>()!.sharedMaterial?.mainTexture);
    }

    private sealed class MediaHostForLines : IDisposable
    {
        private readonly TestHost _host = new();

        /// <summary>
        /// Creates the folder first, since writing a file into a missing folder throws.
        /// </summary>
        public void WriteStreaming(string relative, byte[] data)
        {
            string file = Path.Combine(Application.streamingAssetsPath, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }

        public bool RunUntil(Func<bool> condition, float timeout = 5f) => _host.RunUntil(condition, timeout);

        public void Dispose() => _host.Dispose();
    }
}
