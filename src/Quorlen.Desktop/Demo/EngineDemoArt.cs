/*
 * Computes the demo's meshes vertex by vertex, its textures pixel by pixel and its sound sample by
 * sample. The public methods share no state and do not depend on one another, so
 * EngineDemoScene.Build may call them in any order. Each texture method fills a row-by-row array,
 * hands it over with SetPixels32 and finishes with Apply. Sizes given in world units must match
 * the camera's, while texture sizes are pixels that the sprite rectangles in Build repeat.
 */
using Quorlen.Engine;

namespace Quorlen.Desktop.Demo;

/// <summary>The demo's pictures and meshes, made in code so the demo needs no files.</summary>
internal static class EngineDemoArt
{
    /// <summary>A quad over the whole view with a sky-to-grass gradient in its vertex colours.</summary>
    public static Mesh Backdrop(float halfWidth, float halfHeight)
    {
        // The corners below run bottom left, top left, top right, bottom right, so the colours
        // must keep the order bottom, top, top, bottom for the gradient to run vertically.
        var top = new Color(0.74f, 0.88f, 1f, 1f);
        var bottom = new Color(0.86f, 0.96f, 0.82f, 1f);
        return new Mesh
        {
            name = "Backdrop",
            vertices = [new(-halfWidth, -halfHeight, 0f), new(-halfWidth, halfHeight, 0f), new(halfWidth, halfHeight, 0f), new(halfWidth, -halfHeight, 0f)],
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            colors = [bottom, top, top, bottom],
            triangles = [0, 1, 2, 2, 3, 0],
        };
    }

    /// <summary>A square of half-size <paramref name="half"/> around the origin, showing a whole texture.</summary>
    public static Mesh Quad(float half) => new()
    {
        name = "Quad",
        vertices = [new(-half, -half, 0f), new(-half, half, 0f), new(half, half, 0f), new(half, -half, 0f)],
        uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        triangles = [0, 1, 2, 2, 3, 0],
    };

    /// <summary>A star of <paramref name="points"/> points: a white centre, coloured tips.</summary>
    public static Mesh Star(int points, float outer, float inner)
    {
        // Tips and notches alternate round the centre: 5 points give 10 ring vertices, 11 with the
        // centre, and 30 triangle indices.
        int n = points * 2;
        var vertices = new Vector3[n + 1];
        var colors = new Color[n + 1];
        var uv = new Vector2[n + 1];
        var triangles = new int[n * 3];
        vertices[0] = Vector3.zero;
        colors[0] = Color.white;
        for (int i = 0; i < n; i++)
        {
            // Starting at a quarter turn puts the first tip straight up; with 5 points each step
            // is 36 degrees, so tips lie 72 degrees apart.
            float a = (MathF.PI * 0.5f) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            vertices[i + 1] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            // The cast keeps i / n from being an integer division, which would give hue 0 for the
            // whole ring.
            colors[i + 1] = Color.HSVToRGB((float)i / n, 0.8f, 1f);
            uv[i + 1] = new Vector2(0.5f, 0.5f);
            triangles[3 * i] = 0;
            // The remainder closes the ring: with n = 10 the last step refers to vertex 1, not to
            // 11, which is past the end. Naming the next vertex before the current one winds the
            // triangles clockwise, as in the quads.
            triangles[(3 * i) + 1] = 1 + ((i + 1) % n);
            triangles[(3 * i) + 2] = 1 + i;
        }
        return new Mesh { name = "Star", vertices = vertices, colors = colors, uv = uv, triangles = triangles };
    }

    /// <summary>A smiling round face with a soft edge on a transparent background.</summary>
    public static Texture2D Face(int size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = "Face" };
        var pixels = new Color32[size * size];
        // The centre falls between pixels for an even size: 128 gives c = 63.5 and r = 58.88,
        // which leaves a margin of over 4 pixels.
        float c = (size - 1) * 0.5f, r = size * 0.46f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / r, dy = (y - c) / r;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                // (1 - d) * r is the distance to the rim in pixels, so the edge fades over one
                // pixel: half a pixel inside gives alpha 127.
                byte alpha = (byte)(Math.Clamp((1f - d) * r, 0f, 1f) * 255f);
                Color32 p = new(255, 206, 64, alpha);
                bool eye = Near(dx, dy, -0.35f, 0.3f, 0.12f) || Near(dx, dy, 0.35f, 0.3f, 0.12f);
                float mouth = MathF.Sqrt((dx * dx) + ((dy + 0.05f) * (dy + 0.05f)));
                // Keeps a thin ring's arc on the side away from the eyes, which sit at positive
                // dy.
                bool smile = dy < -0.15f && mouth > 0.48f && mouth < 0.6f;
                if (eye || smile)
                {
                    p = new Color32(70, 40, 20, alpha);
                }
                pixels[(y * size) + x] = p;
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Two frames side by side: a blue gem and a red heart, each <paramref name="cell"/> pixels square.</summary>
    public static Texture2D Atlas(int cell)
    {
        var t = new Texture2D(cell * 2, cell, TextureFormat.RGBA32, false) { name = "DemoAtlas", filterMode = FilterMode.Bilinear };
        var pixels = new Color32[cell * 2 * cell];
        for (int y = 0; y < cell; y++)
        {
            for (int x = 0; x < cell; x++)
            {
                // Pixel centres map into -1 to 1 evenly on both sides: with a cell of 64, x = 0
                // gives -0.984 and x = 63 gives 0.984.
                float u = (x + 0.5f) / cell * 2f - 1f, v = (y + 0.5f) / cell * 2f - 1f;
                bool gem = MathF.Abs(u) + MathF.Abs(v) < 0.9f;
                // The diamond's 0.9 limit also keeps the byte casts in range: red stays within 24
                // to 96 and green within 96 to 204.
                pixels[(y * cell * 2) + x] = gem ? new Color32((byte)(60 + (u * 40)), (byte)(150 + (v * 60)), 255, 255) : default;
                // Heart: (x^2 + y^2 - 1)^3 - x^2 y^3 <= 0, scaled into the cell.
                float hx = u * 1.25f, hy = (v * 1.3f) + 0.2f;
                // The base is negative inside the unit circle; a whole exponent keeps that sign,
                // which the test for f <= 0 relies on.
                float f = MathF.Pow((hx * hx) + (hy * hy) - 1f, 3f) - (hx * hx * hy * hy * hy);
                // Adding cell moves the write into the right half of the same row.
                pixels[(y * cell * 2) + cell + x] = f <= 0f ? new Color32(235, (byte)(60 + (v * 30)), 90, 255) : default;
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A short bell-like tone that dies away.</summary>
    public static AudioClip Chime(int frequency = 44100)
    {
        int frames = frequency / 5;
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / frequency;
            // After the clip's fifth of a second the decay factor is about 0.027, so the tone ends
            // near silence instead of being cut off loudly.
            data[i] = MathF.Sin(2f * MathF.PI * 880f * t) * MathF.Exp(-t * 18f) * 0.6f;
        }
        var clip = AudioClip.Create("Chime", frames, 1, frequency, false);
        clip.SetData(data, 0);
        return clip;
    }

    private static bool Near(float x, float y, float cx, float cy, float r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r;
}
