using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Packager.Catalogues;

/// <summary>
/// Draws a picture recipe through the engine's rasterizer: the outlines as round-ended strokes
/// at twice the page size, then halved (each pixel the mean of four), which smooths their
/// edges. The line art is black on transparent; the mask gives every closed region inside the
/// picture its own opaque colour (outlines, the page around the picture and specks too small
/// to colour stay transparent); the region map names the region of every pixel, the page and
/// the outlines included, for the brush that stays in its region and the bucket; the thumbnail
/// is the line art on white at half size.
/// </summary>
internal static class PictureArt
{
    private const int Supersample = 2;
    private const byte LineAlpha = 100;
    private const int MinRegionPixels = 300;
    private const int ThumbnailWidth = PictureRecipe.PageWidth / 2;
    private const int ThumbnailHeight = PictureRecipe.PageHeight / 2;

    private static readonly Color32[] s_regionColours =
    [
        new(230, 60, 60, 255), new(60, 160, 230, 255), new(90, 200, 90, 255), new(250, 200, 40, 255),
        new(170, 90, 220, 255), new(250, 140, 40, 255), new(40, 200, 190, 255), new(240, 110, 170, 255),
    ];

    /// <summary>The pictures of one recipe, as PNG files, and how many colourable regions it has.</summary>
    public sealed record Art(byte[] Line, byte[] Mask, byte[] RegionMap, byte[] Thumbnail, int Regions);

    public static Art Render(PictureRecipe recipe)
    {
        const int w = PictureRecipe.PageWidth, h = PictureRecipe.PageHeight;
        PixelSurface line = Outlines(recipe);
        (PixelSurface mask, int regions) = Mask(line);
        var lineTexture = new Texture2D(w, h, TextureFormat.RGBA32, false);
        line.Pixels.CopyTo(lineTexture.surface!.Pixels);
        lineTexture.Apply();
        PixelSurface thumbnail = Draw(ThumbnailWidth, ThumbnailHeight, Color.white, lineTexture, blended: true);
        PixelSurface regionMap = RegionMap.FromLineArt(line).ToSurface();
        return new Art(PngFiles.Encode(line), PngFiles.Encode(mask), PngFiles.Encode(regionMap), PngFiles.Encode(thumbnail), regions);
    }

    // The outlines at twice the size, halved: alpha is the line's coverage.
    private static PixelSurface Outlines(PictureRecipe recipe)
    {
        int bw = PictureRecipe.PageWidth * Supersample, bh = PictureRecipe.PageHeight * Supersample;
        var big = new RenderTexture(bw, bh, 0, RenderTextureFormat.ARGB32) { filterMode = FilterMode.Bilinear };
        RenderTexture? active = RenderTexture.active;
        RenderTexture.active = big;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0f, bw, bh, 0f);
        GL.Clear(true, true, new Color(0f, 0f, 0f, 0f));
        var ink = new Material(Shader.Find("UI/Default")!) { color = Color.black };
        ink.SetFloat("_BlendSrc", 1f);
        ink.SetFloat("_BlendDst", 0f);
        ink.SetPass(0);
        foreach (PictureRecipe.Stroke stroke in recipe.Strokes)
        {
            float r = stroke.Width * Supersample * 0.5f;
            IReadOnlyList<(float X, float Y)> p = stroke.Points;
            int segments = stroke.Closed ? p.Count : p.Count - 1;
            for (int i = 0; i < p.Count; i++)
            {
                Disc(p[i].X * Supersample, p[i].Y * Supersample, r);
            }
            for (int i = 0; i < segments; i++)
            {
                (float x0, float y0) = p[i];
                (float x1, float y1) = p[(i + 1) % p.Count];
                Band(x0 * Supersample, y0 * Supersample, x1 * Supersample, y1 * Supersample, r);
            }
        }
        GL.PopMatrix();
        RenderTexture.active = active;
        PixelSurface halved = Draw(PictureRecipe.PageWidth, PictureRecipe.PageHeight, new Color(0f, 0f, 0f, 0f), big, blended: false);
        // Ink is black; only its coverage varies.
        foreach (ref uint px in halved.Pixels)
        {
            px &= 0xFF000000u;
        }
        return halved;
    }

    private static void Disc(float x, float y, float r)
    {
        GL.Begin(GL.TRIANGLE_STRIP);
        int n = Math.Clamp((int)(r * 1.5f), 12, 64);
        for (int i = 0; i <= n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            GL.Vertex3(x, y, 0f);
            GL.Vertex3(x + (r * MathF.Sin(a)), y + (r * MathF.Cos(a)), 0f);
        }
        GL.End();
    }

    private static void Band(float x0, float y0, float x1, float y1, float r)
    {
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt((dx * dx) + (dy * dy));
        if (len <= 0f)
        {
            return;
        }
        float nx = -dy / len * r, ny = dx / len * r;
        GL.Begin(GL.QUADS);
        GL.Vertex3(x0 + nx, y0 + ny, 0f);
        GL.Vertex3(x1 + nx, y1 + ny, 0f);
        GL.Vertex3(x1 - nx, y1 - ny, 0f);
        GL.Vertex3(x0 - nx, y0 - ny, 0f);
        GL.End();
    }

    // A texture drawn over the whole of a new surface of that size, replacing or blended over a clear colour.
    private static PixelSurface Draw(int width, int height, Color background, Texture source, bool blended)
    {
        var rt = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32);
        RenderTexture? active = RenderTexture.active;
        RenderTexture.active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0f, width, height, 0f);
        GL.Clear(true, true, background);
        var m = new Material(Shader.Find("UI/Default")!);
        m.SetFloat("_BlendSrc", blended ? 5f : 1f);
        m.SetFloat("_BlendDst", blended ? 10f : 0f);
        Graphics.DrawTexture(new Rect(0f, 0f, width, height), source, m);
        GL.PopMatrix();
        RenderTexture.active = active;
        return rt.surface!;
    }

    // Regions of the page between the outlines, four-connected; those reaching the page's edge and
    // those too small to colour are left out.
    private static (PixelSurface Mask, int Regions) Mask(PixelSurface line)
    {
        int w = line.Width, h = line.Height;
        var label = new int[w * h];
        var mask = new PixelSurface(w, h);
        var queue = new Queue<int>();
        var members = new List<int>();
        int next = 0, regions = 0;
        ReadOnlySpan<uint> px = line.Pixels;
        for (int start = 0; start < label.Length; start++)
        {
            if (label[start] != 0 || px[start] >> 24 >= LineAlpha)
            {
                continue;
            }
            next++;
            members.Clear();
            bool edge = false;
            label[start] = next;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                members.Add(i);
                int x = i % w, y = i / w;
                edge |= x == 0 || y == 0 || x == w - 1 || y == h - 1;
                Visit(x > 0 ? i - 1 : -1);
                Visit(x < w - 1 ? i + 1 : -1);
                Visit(y > 0 ? i - w : -1);
                Visit(y < h - 1 ? i + w : -1);
            }
            if (edge || members.Count < MinRegionPixels)
            {
                continue;
            }
            uint colour = PixelSurface.Pack(s_regionColours[regions % s_regionColours.Length]);
            regions++;
            foreach (int i in members)
            {
                mask.Pixels[i] = colour;
            }
        }
        return (mask, regions);

        void Visit(int j)
        {
            if (j >= 0 && label[j] == 0 && line.Pixels[j] >> 24 < LineAlpha)
            {
                label[j] = next;
                queue.Enqueue(j);
            }
        }
    }
}
