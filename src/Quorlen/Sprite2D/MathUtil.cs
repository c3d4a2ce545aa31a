using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>Rectangle and shuffling arithmetic for the mini-games.</summary>
public static class MathUtil
{
    /// <summary>Turns a rectangle of negative width or height into the same area with positive ones, in place.</summary>
    public static void FlipNegative(ref Rect r)
    {
        if (r.width < 0f)
        {
            r.x += r.width;
            r.width = -r.width;
        }
        if (r.height < 0f)
        {
            r.y += r.height;
            r.height = -r.height;
        }
    }

    /// <summary>Whether two rectangles overlap (edges that only touch do not); both are flipped first and stay flipped.</summary>
    public static bool Intersect(ref Rect a, ref Rect b)
    {
        FlipNegative(ref a);
        FlipNegative(ref b);
        return a.xMax > b.xMin && a.xMin < b.xMax && a.yMin < b.yMax && a.yMax > b.yMin;
    }

    /// <summary>A new array of the same elements in random order.</summary>
    public static T[] RandomSort<T>(T[] array) => RandomSort(array, Random.Shared);

    /// <summary>The shuffle as scripts call it, with a table of any values.</summary>
    public static object?[] RandomSort(object?[] array) => RandomSort<object?>(array, Random.Shared);

    /// <summary>As <see cref="RandomSort{T}(T[])"/> with the given source of randomness.</summary>
    public static T[] RandomSort<T>(T[] array, Random random)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(random);
        // Indexes are drawn until each has come up once; the order they first come up in is the result.
        var result = new T[array.Length];
        var drawn = new bool[array.Length];
        int n = 0;
        while (n < array.Length)
        {
            int i = random.Next(array.Length);
            if (!drawn[i])
            {
                drawn[i] = true;
                result[n++] = array[i];
            }
        }
        return result;
    }
}
