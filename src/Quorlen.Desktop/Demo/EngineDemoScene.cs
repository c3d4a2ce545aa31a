using Quorlen.Engine;
using Quorlen.Engine.Raylib;

namespace Quorlen.Desktop.Demo;

/// <summary>
/// A small scene that shows the engine drawing until the launch sequence takes the window over:
/// a gradient mesh, a spinning star mesh with vertex colours, bouncing sprites (one picture and
/// two frames of an atlas), a render texture the software rasterizer paints every frame, and text.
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
    private readonly GameObject _starObject;
    private readonly List<(GameObject Go, Sprite Sprite)> _sprites2D = [];
    private readonly EngineDemoMotion _motion;

    private EngineDemoScene()
    {
        _unlit = new Material(Shader.Find("UI/Default")!) { name = "Demo-Unlit" };
        _sprites = new Material(Shader.Find("Sprites/Default")!) { name = "Demo-Sprites" };
        _backdrop = EngineDemoArt.Backdrop(HalfWidth, HalfHeight);
        _star = EngineDemoArt.Star(5, 1.1f, 0.5f);

        var root = new GameObject("[EngineDemo]");
        _motion = root.AddComponent<EngineDemoMotion>();
        _starObject = new GameObject("Star");
        _starObject.transform.position = new Vector3(0f, 2.2f, 0f);
        _motion.Spin = _starObject.transform;

        Texture2D face = EngineDemoArt.Face(128);
        Texture2D atlas = EngineDemoArt.Atlas(64);
        AddSprite("Face", Sprite.Create(face, new Rect(0f, 0f, 128f, 128f), new Vector2(0.5f, 0.5f)), new Vector3(-1.4f, -0.4f, 0f), new Vector2(1.3f, 1.9f));
        AddSprite("Gem", Sprite.Create(atlas, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(1.2f, 0.6f, 0f), new Vector2(-1.7f, 1.1f));
        AddSprite("Heart", Sprite.Create(atlas, new Rect(64f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f), 64f), new Vector3(0.3f, -1.8f, 0f), new Vector2(1.1f, -1.5f));
        _motion.Bounds = new Vector2(HalfWidth, HalfHeight);

        Canvas = new RenderTexture(256, 256, 0) { name = "DemoCanvas" };
        _motion.Canvas = Canvas;
        _motion.Stamp = face;
        _motion.Sound = root.AddComponent<AudioSource>();
        _motion.Bounce = EngineDemoArt.Chime();
    }

    /// <summary>The render texture the rasterizer draws into each frame.</summary>
    public RenderTexture Canvas { get; }

    /// <summary>Builds the scene in the host's current scene; with a window it is drawn in it.</summary>
    public static EngineDemoScene Create(RaylibWindow? window)
    {
        var scene = new EngineDemoScene();
        if (window is not null)
        {
            window.Drawing += scene.Draw;
        }
        return scene;
    }

    private void AddSprite(string name, Sprite sprite, Vector3 at, Vector2 velocity)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        _sprites2D.Add((go, sprite));
        _motion.Bouncers.Add((go.transform, velocity, sprite.bounds.extents.x));
    }

    private void Draw(WindowPainter p)
    {
        p.Clear(new Color(0.08f, 0.1f, 0.16f, 1f));
        p.SetProjection(Matrix4x4.Ortho(-HalfWidth, HalfWidth, -HalfHeight, HalfHeight, -10f, 10f));
        p.DrawMesh(_backdrop, Matrix4x4.identity, _unlit);
        p.DrawMesh(_star, _starObject.transform.localToWorldMatrix, _unlit);
        foreach ((GameObject go, Sprite sprite) in _sprites2D)
        {
            p.DrawSprite(sprite, go.transform.localToWorldMatrix, Color.white, flipX: go.transform.position.x > 0f, material: _sprites);
        }

        p.UseDesignPixels();
        float w = p.Box.DesignWidth;
        p.DrawText("Quorlen", new Vector2(32f, 28f), 56f, Color.white);
        p.DrawText("engine demo: meshes, sprites, text and a render texture", new Vector2(34f, 94f), 18f, new Color(0.1f, 0.16f, 0.3f, 1f));
        var canvasRect = new Rect(w - 32f - 200f, 660f, 200f, 200f);
        p.FillRoundedRect(new Rect(canvasRect.x - 8f, canvasRect.y - 8f, canvasRect.width + 16f, canvasRect.height + 16f), 14f, new Color(1f, 1f, 1f, 0.9f));
        p.DrawTexture(canvasRect, Canvas, Color.white);
        p.DrawText("painted by the rasterizer", new Vector2(canvasRect.x - 4f, canvasRect.yMax + 14f), 16f, Color.white);
        if (p.CjkFontFile is not null)
        {
            p.DrawText("你好，小朋友！ こんにちは 안녕", new Vector2(34f, 124f), 22f, new Color(0.1f, 0.16f, 0.3f, 1f));
        }
        p.DrawText("frame " + Time.frameCount, new Vector2(32f, 880f), 20f, new Color(1f, 0.9f, 0.5f, 1f));
    }
}
