using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// Saves a painting as a picture: the paper, the painted canvas over it and the line art over
/// that, drawn at the size asked for, written as PNG whole or not at all.
/// </summary>
public static class ArtworkFile
{
    /// <summary>Composes and writes the picture; false (and an error logged) when it cannot be written.</summary>
    public static bool Save(RenderTexture? painted, Texture? lineArt, Color paper, string path, int width, int height)
    {
        if (painted is null || string.IsNullOrEmpty(path) || width <= 0 || height <= 0)
        {
            Debug.LogError($"ArtworkFile: nothing to save to '{path}' ({width} x {height}).");
            return false;
        }
        byte[] png = PngFiles.Encode(Compose(painted, lineArt, paper, width, height));
        try
        {
            SafeFile.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("ArtworkFile: '" + path + "' cannot be written: " + e.Message);
            return false;
        }
    }

    /// <summary>The paper, the painted canvas and the line art, each scaled to the size.</summary>
    public static PixelSurface Compose(RenderTexture painted, Texture? lineArt, Color paper, int width, int height)
    {
        var target = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32);
        RenderTexture? active = RenderTexture.active;
        try
        {
            RenderTexture.active = target;
            GL.PushMatrix();
            GL.LoadPixelMatrix(0f, width, height, 0f);
            GL.Clear(true, true, new Color(paper.r, paper.g, paper.b, 1f));
            var over = new Material(Shader.Find("UI/Default")!);
            var whole = new Rect(0f, 0f, width, height);
            Graphics.DrawTexture(whole, painted, over);
            if (lineArt is not null)
            {
                Graphics.DrawTexture(whole, lineArt, over);
            }
            GL.PopMatrix();
            PixelSurface result = target.surface!;
            // The picture is opaque whatever alpha the blending left.
            foreach (ref uint p in result.Pixels)
            {
                p |= 0xFF000000u;
            }
            return result;
        }
        finally
        {
            RenderTexture.active = active;
            EngineObject.Destroy(target);
        }
    }
}
