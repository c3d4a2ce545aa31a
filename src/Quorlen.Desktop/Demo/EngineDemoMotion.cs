/*
 * Advances everything that moves in the demo once per frame, from Update. The star, wave and
 * canvas are worked out afresh from Time.time, while the sprites carry their position and velocity
 * from frame to frame and move by the frame's delta. EngineDemoScene.Build fills in the properties
 * after adding the component; a target left null is skipped, but Bounds must be set for the
 * sprites and the wave to have room.
 */
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Desktop.Demo;

/// <summary>Moves the demo along: spins the star, bounces the sprites, waves the line, paints the render texture.</summary>
internal sealed class EngineDemoMotion : MonoBehaviour
{
    /// <summary>
    /// Made at the first paint and reused, so painting does not create a material each frame.
    /// </summary>
    private Material? _paint;

    public Transform? Spin { get; set; }
    /// <summary>
    /// Radius is the distance kept from the walls on both axes, in world units.
    /// </summary>
    public List<(SpriteRenderer Renderer, Vector2 Velocity, float Radius)> Bouncers { get; } = [];
    public Vector2 Bounds { get; set; }
    public LineRenderer? Wave { get; set; }
    public RenderTexture? Canvas { get; set; }
    public Texture2D? Stamp { get; set; }
    public AudioSource? Sound { get; set; }
    public AudioClip? Bounce { get; set; }
    public Text? Label { get; set; }

    /// <summary>Bounces so far (the chime plays at each).</summary>
    public int Bounces { get; private set; }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (Spin is not null)
        {
            Spin.rotation = Quaternion.Euler(0f, 0f, Time.time * 40f);
        }
        for (int i = 0; i < Bouncers.Count; i++)
        {
            (SpriteRenderer r, Vector2 v, float radius) = Bouncers[i];
            Transform t = r.transform;
            Vector3 p = t.position + (new Vector3(v.x, v.y, 0f) * dt);
            // Clamping matters as much as turning the velocity: a sprite left beyond the wall
            // would turn again next frame and stick there. With a bound of 2.7 and radius 0.4, x =
            // 2.35 goes back to 2.3.
            if (Math.Abs(p.x) > Bounds.x - radius)
            {
                v.x = -v.x;
                p.x = Math.Clamp(p.x, -Bounds.x + radius, Bounds.x - radius);
                Chime();
            }
            // Tested apart from x, so a hit in a corner turns both parts and counts as two
            // bounces.
            if (Math.Abs(p.y) > Bounds.y - radius)
            {
                v.y = -v.y;
                p.y = Math.Clamp(p.y, -Bounds.y + radius, Bounds.y - radius);
                Chime();
            }
            t.position = p;
            r.flipX = v.x > 0f;
            // The tuple was copied out of the list, so the turned velocity is lost unless it is
            // written back.
            Bouncers[i] = (r, v, radius);
        }
        if (Wave is not null)
        {
            for (int i = 0; i < Wave.positionCount; i++)
            {
                // Dividing by the count less one puts the last point exactly on the right edge;
                // this needs at least two points.
                float x = -Bounds.x + (2f * Bounds.x * i / (Wave.positionCount - 1));
                Wave.SetPosition(i, new Vector3(x, -2.62f + (MathF.Sin((x * 2.4f) + (Time.time * 3f)) * 0.08f), 0f));
            }
        }
        if (Label is not null)
        {
            Label.text = string.Create(CultureInfo.InvariantCulture, $"engine demo · frame {Time.frameCount}");
        }
        PaintCanvas();
    }

    private void Chime()
    {
        // Counted before the sound check, so the number is right even when there is nothing to
        // play.
        Bounces++;
        if (Sound is not null && Bounce is not null)
        {
            Sound.PlayOneShot(Bounce, 0.4f);
        }
    }

    // The rasterizer draws a turning fan of colours and a stamp into the render texture.
    private void PaintCanvas()
    {
        if (Canvas is null)
        {
            return;
        }
        _paint ??= new Material(Shader.Find("UI/Default")!) { name = "Demo-Paint" };
        // Directs the drawing below into the canvas; the matrix and the active target are both put
        // back at the end so later drawing is not affected.
        RenderTexture.active = Canvas;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        GL.Clear(true, true, new Color(0.97f, 0.95f, 0.9f, 1f));
        _paint.SetPass(0);
        float size = Canvas.width, turn = Time.time * 1.5f;
        GL.Begin(GL.TRIANGLES);
        for (int i = 0; i < 12; i++)
        {
            // Wedges start 30 degrees apart but span 15, which leaves equal gaps between them.
            float a0 = turn + (i * MathF.PI / 6f), a1 = a0 + (MathF.PI / 12f);
            GL.Color(Color.HSVToRGB(i / 12f, 0.75f, 1f));
            GL.Vertex3(size * 0.5f, size * 0.5f, 0f);
            GL.Vertex3((size * 0.5f) + (MathF.Cos(a0) * size * 0.48f), (size * 0.5f) + (MathF.Sin(a0) * size * 0.48f), 0f);
            GL.Vertex3((size * 0.5f) + (MathF.Cos(a1) * size * 0.48f), (size * 0.5f) + (MathF.Sin(a1) * size * 0.48f), 0f);
        }
        GL.End();
        if (Stamp is not null)
        {
            // The stamp's side swings between 56 and 88 pixels, and the rectangle is worked out
            // from it to stay centred.
            float s = 72f + (MathF.Sin(Time.time * 3f) * 16f);
            Graphics.DrawTexture(new Rect((size - s) * 0.5f, (size - s) * 0.5f, s, s), Stamp);
        }
        GL.PopMatrix();
        RenderTexture.active = null;
    }
}
