using Quorlen.Engine;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>
/// The engine's drawing behind the demo page until the launch sequence takes the window over: a
/// gradient mesh, a spinning star mesh with vertex colours, sprites bouncing behind the page's
/// panels (one picture and two frames of an atlas), a render texture the software rasterizer
/// paints every frame, and text in the system fonts.
/// </summary>
internal sealed class EngineDemoScene
{
    // The demo's camera: 100 pixels a unit, the design area 5.4 x 9.6 units around the origin.
    private const float HalfWidth = 2.7f;
    private const float HalfHeight = 4.8f;

    private readonly Material _unlit;
    private readonly Material _sprites;
    private readonly Mesh _backdrop;
    private readonly Mesh _star;
    private readonly GameObject _root;
    private readonly GameObject _starObject;
    private readonly List<(GameObject Go, Sprite Sprite)> _pictures = [];
    private readonly EngineDemoMotion _motion;
    private readonly RenderTexture _canvas;

    private EngineDemoScene()
    {
        _unlit = new Material(Shader.Find("UI/Default")!) { name = "Demo-Unlit" };
        _sprites = new Material(Shader.Find("Sprites/Default")!) { name = "Demo-Sprites" };
        _backdrop = EngineDemoArt.Backdrop(HalfWidth, HalfHeight);
        _star = EngineDemoArt.Star(5, 0.5f, 0.22f);

        _root = new GameObject("[EngineDemo]");
        _motion = _root.AddComponent<EngineDemoMotion>();
        _starObject = new GameObject("Star");
        _starObject.transform.SetParent(_root.transform, false);
        _starObject.transform.position = new Vector3(2.05f, 4.1f, 0f);
        _motion.Spin = _starObject.transform;

        Texture2D face = EngineDemoArt.Face(128);
        Texture2D atlas = EngineDemoArt.Atlas(64);
        AddPicture("Face", Sprite.Create(face, new Rect(0f, 0f, 128f, 128f), new Vector2(0.5f, 0.5f), 160f), new Vector3(-1.4f, -0.4f, 0f), new Vector2(0.9f, 1.3f));
        AddPicture("Gem", Sprite.Create(atlas, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(1.2f, 0.6f, 0f), new Vector2(-1.2f, 0.8f));
        AddPicture("Heart", Sprite.Create(atlas, new Rect(64f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(0.3f, -1.8f, 0f), new Vector2(0.8f, -1.1f));
        _motion.Bounds = new Vector2(HalfWidth, HalfHeight);

        _canvas = new RenderTexture(256, 256, 0) { name = "DemoCanvas" };
        _motion.Canvas = _canvas;
        _motion.Stamp = face;
        _motion.Sound = _root.AddComponent<AudioSource>();
        _motion.Bounce = EngineDemoArt.Chime();
    }

    /// <summary>
    /// Puts the engine's drawing behind the demo page each time the page loads: in a window the
    /// page's own background steps aside so the scene shows through.
    /// </summary>
    public static void ShowBehindDemoPage(RaylibWindow? window)
    {
        if (window is null)
        {
            return;
        }
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (scene.name != DemoScene.Name)
            {
                return;
            }
            if (GameObject.Find("Canvas/Background")?.GetComponent<Image>() is { } background)
            {
                background.color = new Color(background.color.r, background.color.g, background.color.b, 0f);
            }
            var demo = new EngineDemoScene();
            window.Drawing += demo.Draw;
        };
    }

    private void AddPicture(string name, Sprite sprite, Vector3 at, Vector2 velocity)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_root.transform, false);
        go.transform.position = at;
        _pictures.Add((go, sprite));
        _motion.Bouncers.Add((go.transform, velocity, sprite.bounds.extents.x));
    }

    private void Draw(WindowPainter p)
    {
        if (!_root)
        {
            // The page was unloaded; so was this scene.
            return;
        }
        p.Clear(new Color(0.08f, 0.1f, 0.16f, 1f));
        p.SetProjection(Matrix4x4.Ortho(-HalfWidth, HalfWidth, -HalfHeight, HalfHeight, -10f, 10f));
        p.DrawMesh(_backdrop, Matrix4x4.identity, _unlit);
        p.DrawMesh(_star, _starObject.transform.localToWorldMatrix, _unlit);
        foreach ((GameObject go, Sprite sprite) in _pictures)
        {
            p.DrawSprite(sprite, go.transform.localToWorldMatrix, Color.white, flipX: go.transform.position.x > 0f, material: _sprites);
        }

        p.UseDesignPixels();
        var canvasRect = new Rect(20f, 20f, 104f, 104f);
        p.FillRoundedRect(new Rect(canvasRect.x - 5f, canvasRect.y - 5f, canvasRect.width + 10f, canvasRect.height + 10f), 12f, new Color(1f, 1f, 1f, 0.95f));
        p.DrawTexture(canvasRect, _canvas, Color.white);
        var ink = new Color(0.33f, 0.22f, 0.55f, 1f);
        p.DrawText("engine demo · frame " + Time.frameCount, new Vector2(20f, 922f), 16f, ink);
        if (p.CjkFontFile is not null)
        {
            const string hello = "你好 · 안녕 · こんにちは";
            p.DrawText(hello, new Vector2(520f - p.MeasureText(hello, 16f).x, 922f), 16f, ink);
        }
    }
}
