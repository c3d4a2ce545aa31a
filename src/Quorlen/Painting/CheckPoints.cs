using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>How check points are laid over a mask texture.</summary>
internal static class CheckPoints
{
    /// <summary>
    /// The points of a mask: its raw pixels walked four bytes at a time, column by column within
    /// each row from the first row of the data (the bottom one); a pixel whose alpha exceeds
    /// <paramref name="minAlpha"/> on a grid of a quarter brush becomes a point in local units.
    /// A mask that is not readable or not four bytes per pixel gives no points and an error.
    /// </summary>
    public static CheckPointList FromTexture(Texture2D texture, int penWidth, int penHeight, float brushScale, int minAlpha, out Vector2 grid)
    {
        int gx = (int)(penWidth * brushScale * 0.25f), gy = (int)(penHeight * brushScale * 0.25f);
        grid = new Vector2(gx, gy);
        var points = new CheckPointList();
        byte[] raw;
        try
        {
            raw = texture.GetRawTextureData();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("SetDataByTexture: the mask '" + texture.name + "' cannot be read: " + e.Message);
            return points;
        }
        int w = texture.width, h = texture.height;
        if (raw.Length != w * h * 4)
        {
            Debug.LogError($"SetDataByTexture: the mask '{texture.name}' is {texture.format}; check points need four bytes per pixel.");
            return points;
        }
        int alphaByte = texture.format == TextureFormat.ARGB32 ? 0 : 3;
        for (int y = 0; y < h; y++)
        {
            if (gy == 0 ? y != 0 : y % gy != 0)
            {
                continue;
            }
            for (int x = 0; x < w; x++)
            {
                if ((gx == 0 ? x != 0 : x % gx != 0) || raw[(((y * w) + x) * 4) + alphaByte] <= minAlpha)
                {
                    continue;
                }
                points.Add(LocalPoint(x, y, w, h));
            }
        }
        return points;
    }

    /// <summary>Texture column x and row y in local units: 100 pixels a unit, the texture centred.</summary>
    public static Vector2 LocalPoint(int x, int y, int width, int height) => new((x - (width / 2)) * 0.01f, (y - (height / 2)) * 0.01f);
}
