using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// Measures how much of a picture has been painted without reading the render texture back:
/// the strokes its painter receives are replayed here and clear the check points they pass
/// over. Progress is the share of points cleared. Sits on the painter's object; a sweep step
/// looks only at the points near the brush.
/// </summary>
public abstract class BrushChecker : MonoBehaviour
{
    /// <summary>Work on a copy of the points, so the data stays whole and Reset restores every point.</summary>
    public bool canResetData;

    /// <summary>A stroke is in progress.</summary>
    public bool m_isDown;

    /// <summary>Previous stroke point in local units.</summary>
    public Vector3 m_prevMousePosition;

    /// <summary>Brush footprint in local units: pen texture size times brush scale times 0.005.</summary>
    public Vector2 m_lerpSize;

    /// <summary>Number of points at the last reset.</summary>
    public int m_totalCount;

    /// <summary>Points not painted yet.</summary>
    public CheckPointList m_checkPoints = [];

    /// <summary>Points removed by taps, which a reverse tap can put back.</summary>
    public CheckPointList m_removePoints = [];

    private bool _warnedFootprint;

    private protected BrushChecker(bool canResetDataByDefault) => canResetData = canResetDataByDefault;

    /// <summary>1 - (points left / points at the last reset); 0 while there were none.</summary>
    public float Progress => m_totalCount <= 0 ? 0f : 1f - ((float)m_checkPoints.Count / m_totalCount);

    private protected abstract BrushCheckData? Data { get; }

    // The painter's pen texture and brush scale, when there is a painter with a pen texture.
    private protected abstract bool TryGetPen(out Texture pen, out float brushScale);

    private protected abstract BrushCheckData NewData();

    private protected abstract void FindPainter();

    // The region the painter keeps its current stroke to, when it does: only its points may clear.
    private protected virtual (RegionMap Map, int Region)? Clip => null;

    /// <summary>Clears every point lying in one region of the map (a region filled at once); returns how many.</summary>
    public int ClearRegion(RegionMap map, int region)
    {
        ArgumentNullException.ThrowIfNull(map);
        return region == RegionMap.None ? 0 : m_checkPoints.RemoveWhere(p => RegionOf(map, p) == region);
    }

    /// <summary>Clears every point over which the canvas is already painted (alpha at least half), as when a saved painting is resumed.</summary>
    public int ClearPainted(RenderTexture canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.surface is not { } surface)
        {
            return 0;
        }
        int w = surface.Width, h = surface.Height;
        return m_checkPoints.RemoveWhere(p =>
        {
            int x = (int)MathF.Round(p.x * 100f) + (w / 2), y = (int)MathF.Round(p.y * 100f) + (h / 2);
            return (uint)x < (uint)w && (uint)y < (uint)h && surface.Pixels[(y * w) + x] >> 24 >= 128;
        });
    }

    // The map's region under a point in local units (100 pixels a unit, the texture centred).
    private static int RegionOf(RegionMap map, Vector2 p) =>
        map.RegionAt((int)MathF.Round(p.x * 100f) + (map.Width / 2), (int)MathF.Round(p.y * 100f) + (map.Height / 2));

    private Func<Vector2, bool>? ClipFilter() => Clip is ({ } map, int region) ? p => RegionOf(map, p) == region : null;

    protected override void Start()
    {
        FindPainter();
        Reset();
    }

    /// <summary>
    /// New check data from a mask texture: a point wherever the alpha exceeds
    /// <paramref name="minAlpha"/> on a grid of a quarter brush; then <see cref="Reset"/>.
    /// </summary>
    public void SetDataByTexture(Texture2D texture, Texture penTexture, float brushScale, int minAlpha = 10)
    {
        if (texture is null || penTexture is null)
        {
            Debug.LogError(GetType().Name + ".SetDataByTexture: the mask and the pen texture are needed.");
            return;
        }
        BrushCheckData data = NewData();
        data.checkPoints = CheckPoints.FromTexture(texture, penTexture.width, penTexture.height, brushScale, minAlpha, out Vector2 grid);
        data.gridSize = grid;
        SetData(data);
        Reset();
    }

    private protected abstract void SetData(BrushCheckData data);

    /// <summary>Restores the points from the data and takes the brush footprint from the painter.</summary>
    public void Reset()
    {
        if (Data is { } data)
        {
            m_totalCount = data.checkPoints.Count;
            m_checkPoints = canResetData ? new CheckPointList(data.checkPoints) : data.checkPoints;
            m_removePoints = [];
        }
        if (TryGetPen(out Texture pen, out float scale))
        {
            m_lerpSize = new Vector2(pen.width * scale * 0.005f, pen.height * scale * 0.005f);
        }
        UseCells();
    }

    /// <summary>Continues a stroke to this screen point, clearing the points it passes over.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        Vector3 p = ToLocal(screenPos, camera);
        if (!m_isDown)
        {
            m_prevMousePosition = p;
            m_isDown = true;
        }
        Sweep(m_prevMousePosition, p);
        m_prevMousePosition = p;
    }

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_isDown = false;

    /// <summary>A tap: moves the points under it to the tapped-away list, or with isReverse puts tapped-away points back.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        Vector3 p = ToLocal(screenPos, camera);
        float radius = Radius;
        UseCells();
        if (isReverse)
        {
            m_removePoints.MoveWithin(new Vector2(p.x, p.y), radius, m_checkPoints);
        }
        else
        {
            m_checkPoints.MoveWithin(new Vector2(p.x, p.y), radius, m_removePoints, ClipFilter());
        }
    }

    /// <summary>True when a point to clear (or with isReverse a tapped-away point) lies under the brush there.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        Vector3 p = ToLocal(screenPos, camera);
        UseCells();
        return (isReverse ? m_removePoints : m_checkPoints).AnyWithin(new Vector2(p.x, p.y), Radius);
    }

    private float Step => Math.Min(m_lerpSize.x, m_lerpSize.y);

    private float Radius => 0.75f * Step;

    private void UseCells()
    {
        m_checkPoints.UseCellSize(Radius);
        m_removePoints.UseCellSize(Radius);
    }

    private void Sweep(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.x, from.y);
        var b = new Vector2(to.x, to.y);
        float distance = Vector2.Distance(a, b);
        if (distance <= 0f)
        {
            return;
        }
        float s = Step;
        if (!(s > 0f))
        {
            // A footprint of zero (no pen seen at the last reset) would never advance.
            if (!_warnedFootprint)
            {
                _warnedFootprint = true;
                Debug.LogWarning(GetType().Name + ": the brush footprint is zero; strokes clear nothing until Reset finds the painter's pen.");
            }
            return;
        }
        UseCells();
        float radius = Radius;
        Func<Vector2, bool>? where = ClipFilter();
        for (int k = 0; k * s < distance; k++)
        {
            float t = k * s;
            m_checkPoints.RemoveWithin(a + ((b - a) * (t / distance)), radius, where);
        }
    }

    private Vector3 ToLocal(Vector3 screenPos, Camera? camera)
    {
        camera ??= Camera.main;
        Vector3 world = camera ? camera!.ScreenToWorldPoint(screenPos) : screenPos;
        return transform.InverseTransformPoint(world);
    }
}
