using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// The bucket: one region of a canvas filled with a colour, growing as a disc from the tap
/// until the whole region is covered. Each <see cref="Advance"/> paints only the part of each
/// row the disc newly reached, so the whole fill costs one pass over the region however many
/// frames it takes.
/// </summary>
public sealed class RegionFill
{
    private readonly RenderTexture _canvas;
    private readonly RegionMap _map;
    private readonly RegionMap.Run[] _runs;
    private readonly int[] _left;
    private readonly int[] _right;
    private readonly uint _colour;
    private readonly float _cx;
    private readonly float _cy;
    private float _radius = -1f;

    /// <summary>A fill of <paramref name="region"/> in <paramref name="colour"/> (opaque), centred on a point in pixels with y from the top.</summary>
    public RegionFill(RenderTexture canvas, RegionMap map, int region, Vector2 centreFromTop, Color colour)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(map);
        if (canvas.width != map.Width || canvas.height != map.Height)
        {
            throw new ArgumentException($"The region map is {map.Width} x {map.Height}, the canvas {canvas.width} x {canvas.height}.", nameof(map));
        }
        _canvas = canvas;
        _map = map;
        Region = region;
        _runs = map.Runs(region).ToArray();
        _left = new int[_runs.Length];
        _right = new int[_runs.Length];
        _colour = PixelSurface.Pack(new Color(colour.r, colour.g, colour.b, 1f));
        _cx = centreFromTop.x;
        // Pixel rows are counted from the bottom; the disc's centre in those terms.
        _cy = map.Height - centreFromTop.y;
        (int x0, int y0, int x1, int y1) = map.Bounds(region);
        float far = 0f;
        foreach ((float x, float y) in new[] { (x0, y0), (x1, y0), (x0, y1), (x1, y1) })
        {
            far = MathF.Max(far, MathF.Sqrt(((x - _cx) * (x - _cx)) + ((y - _cy) * (y - _cy))));
        }
        MaxRadius = far + 1f;
    }

    public int Region { get; }

    /// <summary>The radius at which the disc covers the whole region.</summary>
    public float MaxRadius { get; }

    public bool IsComplete => _radius >= MaxRadius;

    /// <summary>Grows the disc to <paramref name="radius"/> pixels; true once the region is full.</summary>
    public bool Advance(float radius)
    {
        if (IsComplete || !(radius > _radius))
        {
            return IsComplete;
        }
        _radius = Math.Min(radius, MaxRadius);
        PixelSurface surface = _canvas.surface ?? throw new InvalidOperationException("The canvas has been released.");
        Span<uint> px = surface.Pixels;
        int width = surface.Width;
        float r2 = _radius * _radius;
        int changedX0 = int.MaxValue, changedY0 = int.MaxValue, changedX1 = -1, changedY1 = -1;
        for (int i = 0; i < _runs.Length; i++)
        {
            RegionMap.Run run = _runs[i];
            if (_left[i] == run.X0 && _right[i] == run.X1 && _right[i] > _left[i])
            {
                continue;
            }
            float dy = run.Row + 0.5f - _cy;
            float h2 = r2 - (dy * dy);
            if (h2 < 0f)
            {
                continue;
            }
            float h = MathF.Sqrt(h2);
            int left = Math.Max(run.X0, (int)MathF.Ceiling(_cx - h - 0.5f));
            int right = Math.Min(run.X1, (int)MathF.Floor(_cx + h - 0.5f) + 1);
            if (left >= right)
            {
                continue;
            }
            int oldLeft = _left[i], oldRight = _right[i];
            Span<uint> row = px.Slice(run.Row * width, width);
            if (oldRight <= oldLeft)
            {
                row[left..right].Fill(_colour);
            }
            else
            {
                // The disc only grows: what is new lies left and right of what was filled.
                if (left < oldLeft)
                {
                    row[left..oldLeft].Fill(_colour);
                }
                if (right > oldRight)
                {
                    row[oldRight..right].Fill(_colour);
                }
                left = Math.Min(left, oldLeft);
                right = Math.Max(right, oldRight);
            }
            _left[i] = left;
            _right[i] = right;
            changedX0 = Math.Min(changedX0, left);
            changedX1 = Math.Max(changedX1, right);
            changedY0 = Math.Min(changedY0, run.Row);
            changedY1 = Math.Max(changedY1, run.Row + 1);
        }
        if (changedX1 > changedX0)
        {
            surface.MarkChanged(changedX0, changedY0, changedX1, changedY1);
        }
        return IsComplete;
    }

    /// <summary>Fills the rest of the region at once.</summary>
    public void Complete() => Advance(MaxRadius);

    /// <summary>Fills a whole region at once; false when the map has no such region or does not fit the canvas.</summary>
    public static bool FillNow(RenderTexture canvas, RegionMap map, int region, Color colour)
    {
        if (canvas is null || map is null || map.Area(region) == 0 || canvas.width != map.Width || canvas.height != map.Height)
        {
            return false;
        }
        (int x0, int y0, int x1, int y1) = map.Bounds(region);
        new RegionFill(canvas, map, region, new Vector2((x0 + x1) * 0.5f, map.Height - ((y0 + y1) * 0.5f)), colour).Complete();
        return true;
    }
}
