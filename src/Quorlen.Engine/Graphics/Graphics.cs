using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>Textured rectangles, blits and meshes drawn by the rasterizer into the current target.</summary>
public static class Graphics
{
    private static GraphicsDevice Device => GraphicsDevice.Current;

    /// <summary>Makes the render texture (null: the screen) the current target.</summary>
    public static void SetRenderTarget(RenderTexture? rt) => Device.ActiveTexture = rt;

    public static RenderTexture? activeColorBuffer => Device.ActiveTexture;

    /// <summary>Draws the whole texture into the rectangle of the current projection.</summary>
    public static void DrawTexture(Rect screenRect, Texture texture, Material? mat = null, int pass = -1) =>
        DrawTexture(screenRect, texture, new Rect(0f, 0f, 1f, 1f), 0, 0, 0, 0, mat, pass);

    /// <summary>Draws part of a texture (sourceRect in 0..1 coordinates). Borders are not sliced here.</summary>
    public static void DrawTexture(Rect screenRect, Texture texture, Rect sourceRect, int leftBorder, int rightBorder, int topBorder, int bottomBorder,
        Material? mat = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Device.DrawTexture(screenRect, texture, sourceRect, Color.white, mat);
    }

    /// <summary>As DrawTexture, with a colour that modulates the output; (0.5, 0.5, 0.5, 0.5) is neutral.</summary>
    public static void DrawTexture(Rect screenRect, Texture texture, Rect sourceRect, int leftBorder, int rightBorder, int topBorder, int bottomBorder,
        Color color, Material? mat = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Device.DrawTexture(screenRect, texture, sourceRect, color * 2f, mat);
    }

    /// <summary>Copies a texture into the destination (the screen when null), scaled to fit.</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Device.Blit(source, dest, null, Vector2.one, Vector2.zero);

    public static void Blit(Texture source, RenderTexture? dest, Vector2 scale, Vector2 offset) => Device.Blit(source, dest, null, scale, offset);

    /// <summary>Draws the source over the whole destination with the material, whose "_MainTex" becomes the source.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass = -1) => Device.Blit(source, dest, mat, Vector2.one, Vector2.zero);

    public static void Blit(Texture? source, Material mat, int pass = -1) => Device.Blit(source, null, mat, Vector2.one, Vector2.zero);

    /// <summary>Copies all pixels of one texture into another of the same size.</summary>
    public static void CopyTexture(Texture src, Texture dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        PixelSurface? a = src.SurfaceForDrawing(), b = dst.SurfaceForDrawing();
        if (a is null || b is null || a.Width != b.Width || a.Height != b.Height)
        {
            Debug.LogError("Graphics.CopyTexture: the textures must exist and have the same size.");
            return;
        }
        a.Pixels.CopyTo(b.Pixels);
        b.MarkChanged();
    }

    /// <summary>Draws a mesh now with the current pass and GL matrices.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int materialIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Device.DrawMeshNow(mesh, matrix, materialIndex);
    }

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation) =>
        DrawMeshNow(mesh, Matrix4x4.TRS(position, rotation, Vector3.one));
}
