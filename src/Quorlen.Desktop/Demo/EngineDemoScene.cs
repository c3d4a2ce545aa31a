using Quorlen.Engine;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>
/// The engine's drawing behind the demo page until the launch sequence takes the window over,
/// built from ordinary scene objects: a camera, a gradient mesh and a spinning star mesh with
/// vertex colours, sprites bouncing behind the page's panels (a picture and two frames of an
/// atlas), a line, a render texture the software rasterizer paints every frame, and text.
/// </summary>
internal static class EngineDemoScene
{
    // The camera shows 5.4 x 9.6 units around the origin: 100 design pixels a unit.
    private const float HalfWidth = 2.7f;
    private const float HalfHeight = 4.8f;

    private static readonly Color s_ink = new(0.33f, 0.22f, 0.55f, 1f);

    /// <summary>Builds the scene behind the demo page each time the page loads; the page's own background steps aside.</summary>
    public static void ShowBehindDemoPage() => SceneManager.sceneLoaded += (scene, _) =>
    {
        if (scene.name != DemoScene.Name)
        {
            return;
        }
        if (GameObject.Find("Canvas/Background")?.GetComponent<Image>() is { } background)
        {
            background.color = new Color(background.color.r, background.color.g, background.color.b, 0f);
        }
        Build();
    };

    public static void Build()
    {
        var root = new GameObject("[EngineDemo]");
        EngineDemoMotion motion = root.AddComponent<EngineDemoMotion>();
        motion.Bounds = new Vector2(HalfWidth, HalfHeight);

        var cameraGo = Child(root, "DemoCamera", new Vector3(0f, 0f, -10f));
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = HalfHeight;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f);
        camera.depth = -1f;

        var unlit = new Material(Shader.Find("UI/Default")!) { name = "Demo-Unlit" };
        Shape(root, "Backdrop", EngineDemoArt.Backdrop(HalfWidth, HalfHeight), unlit, Vector3.zero, -10);
        motion.Spin = Shape(root, "Star", EngineDemoArt.Star(5, 0.5f, 0.22f), unlit, new Vector3(2.05f, 4.1f, 0f), 0).transform;

        Texture2D face = EngineDemoArt.Face(128);
        Texture2D atlas = EngineDemoArt.Atlas(64);
        Picture(root, motion, Sprite.Create(face, new Rect(0f, 0f, 128f, 128f), new Vector2(0.5f, 0.5f), 160f), new Vector3(-1.4f, -0.4f, 0f), new Vector2(0.9f, 1.3f));
        Picture(root, motion, Sprite.Create(atlas, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(1.2f, 0.6f, 0f), new Vector2(-1.2f, 0.8f));
        Picture(root, motion, Sprite.Create(atlas, new Rect(64f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(0.3f, -1.8f, 0f), new Vector2(0.8f, -1.1f));

        LineRenderer wave = Child(root, "Wave", Vector3.zero).AddComponent<LineRenderer>();
        wave.sharedMaterial = unlit;
        wave.positionCount = 48;
        wave.startWidth = wave.endWidth = 0.05f;
        wave.startColor = new Color(1f, 0.45f, 0.6f, 1f);
        wave.endColor = new Color(0.35f, 0.55f, 1f, 1f);
        motion.Wave = wave;

        // The render texture, framed, in the top left corner.
        var canvas = new RenderTexture(256, 256, 0) { name = "DemoCanvas" };
        motion.Canvas = canvas;
        motion.Stamp = face;
        // Blended like the backdrop, so the sorting order alone sets what is in front.
        Shape(root, "CanvasFrame", EngineDemoArt.Quad(0.57f), unlit, new Vector3(-1.98f, 4.08f, 0f), 1);
        var shows = new Material(Shader.Find("UI/Default")!) { name = "Demo-Canvas", mainTexture = canvas };
        Shape(root, "Canvas", EngineDemoArt.Quad(0.52f), shows, new Vector3(-1.98f, 4.08f, 0f), 2);

        motion.Sound = root.AddComponent<AudioSource>();
        motion.Bounce = EngineDemoArt.Chime();
        motion.Label = Captions(root);
    }

    private static GameObject Child(GameObject root, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = at;
        return go;
    }

    private static GameObject Shape(GameObject root, string name, Mesh mesh, Material material, Vector3 at, int order)
    {
        GameObject go = Child(root, name, at);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.sortingOrder = order;
        return go;
    }

    private static void Picture(GameObject root, EngineDemoMotion motion, Sprite sprite, Vector3 at, Vector2 velocity)
    {
        SpriteRenderer r = Child(root, sprite.name, at).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = 1;
        motion.Bouncers.Add((r, velocity, sprite.bounds.extents.x));
    }

    // A line of text along the bottom of the screen, and a greeting in CJK when a font can show it.
    private static Text Captions(GameObject root)
    {
        var canvasGo = new GameObject("EngineDemoCaptions", typeof(RectTransform));
        canvasGo.transform.SetParent(root.transform, false);
        canvasGo.AddComponent<Canvas>().sortingOrder = 1;
        Text label = Caption(canvasGo, "Frame", TextAnchor.LowerLeft, new Vector2(0f, 0f));
        if (EngineHost.Require().GetService<IFontBackend>() is TrueTypeFontBackend { CjkFontFile: not null })
        {
            Caption(canvasGo, "Hello", TextAnchor.LowerRight, new Vector2(1f, 0f)).text = "你好 · 안녕 · こんにちは";
        }
        return label;
    }

    private static Text Caption(GameObject canvas, string name, TextAnchor alignment, Vector2 corner)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        Text t = go.AddComponent<Text>();
        t.fontSize = 16;
        t.color = s_ink;
        t.alignment = alignment;
        t.raycastTarget = false;
        RectTransform rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.sizeDelta = new Vector2(260f, 24f);
        rt.anchoredPosition = new Vector2(corner.x > 0f ? -20f : 20f, 14f);
        return t;
    }
}
