using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// One visit to a picture in the painting scene, on the painter's object: the picture's
/// regions (strokes kept inside the region where they began, the bucket), the undo history and
/// the autosave journal, and the artwork the picture cells show. The scene's script paints
/// through the painter and calls <see cref="Commit"/> when a stroke ends; fills and stickers
/// commit themselves. Leaving the scene, closing the window and destroying the object close the
/// session: the last step is saved and the artwork written.
/// </summary>
public sealed class PaintSession : MonoBehaviour
{
    /// <summary>The artwork the picture cells show, and its full-size twin.</summary>
    public const string CellImage = "temp.png";
    public const string FullImage = "temp_full.png";
    public const int CellWidth = 320;
    public const int CellHeight = 480;

    // The rainbow brush's colours, cycled through as it paints.
    private static readonly Color[] s_rainbow =
    [
        new(0.95f, 0.20f, 0.20f, 1f), new(1.00f, 0.60f, 0.10f, 1f), new(1.00f, 0.88f, 0.10f, 1f),
        new(0.25f, 0.80f, 0.30f, 1f), new(0.15f, 0.55f, 0.95f, 1f), new(0.55f, 0.30f, 0.90f, 1f),
    ];

    /// <summary>How fast the bucket's disc grows, pixels a second.</summary>
    public float fillSpeed = 1500f;

    /// <summary>The shortest and longest a fill takes to cover its region, seconds.</summary>
    public float fillMinSeconds = 0.25f;
    public float fillMaxSeconds = 0.6f;

    /// <summary>At most one cell picture written in the background per this many seconds.</summary>
    public float cellImageInterval = 2f;

    public Color paperColor = Color.white;

    private Painter? _painter;
    private PainterProgressChecker? _checker;
    private Texture? _line;
    private RegionMap? _regions;
    private CanvasHistory? _history;
    private CanvasJournal? _journal;
    private RegionFill? _fill;
    private float _fillRadius;
    private float _fillRate;
    private string _folder = "";
    private bool _dirtyArtwork;
    private float _lastCellImage = float.NegativeInfinity;
    private Task _cellWrites = Task.CompletedTask;
    private bool _closed;
    private bool _recountPainted;

    public Painter? painter => _painter;
    public RegionMap? regions => _regions;
    public CanvasHistory? history => _history;
    public CanvasJournal? journal => _journal;

    /// <summary>The folder of the picture's artwork and journal ("" before <see cref="Open"/>).</summary>
    public string artworkFolder => _folder;

    public string cellImagePath => _folder.Length == 0 ? "" : Path.Combine(_folder, CellImage);
    public string fullImagePath => _folder.Length == 0 ? "" : Path.Combine(_folder, FullImage);

    public bool canUndo => _fill is not null || (_history?.CanUndo ?? false);
    public bool canRedo => _history?.CanRedo ?? false;
    public bool isFilling => _fill is not null;

    /// <summary>Whether strokes stay inside the region where they begin.</summary>
    public bool clipToRegion
    {
        get => _painter?.clipToRegion ?? false;
        set
        {
            if (_painter is not null)
            {
                _painter.clipToRegion = value && _regions is not null;
            }
        }
    }

    /// <summary>The rainbow brush: the pen's colour drifts through the rainbow as it paints.</summary>
    public bool rainbow
    {
        get => _painter?.paintType == PaintType.DrawColorfulLine;
        set
        {
            if (_painter is null)
            {
                return;
            }
            _painter.paintColorful = s_rainbow;
            _painter.colorChangeRate = 6f;
            _painter.paintType = value ? PaintType.DrawColorfulLine : PaintType.DrawLine;
            if (value)
            {
                _painter.m_colorfulIndex = 1;
                _painter.m_colorfulTime = 0f;
                _painter.penColor = s_rainbow[0];
            }
        }
    }

    /// <summary>
    /// Starts the visit: the regions from <paramref name="regionMap"/> ("regions.png"), else
    /// worked out from the line art; the journal in <paramref name="folder"/> replayed into the
    /// canvas; the history begun from there. The painter must be initialised. Returns whether
    /// an earlier visit was resumed.
    /// </summary>
    public bool Open(Painter painter, PainterProgressChecker? checker, Texture2D? lineArt, Texture2D? regionMap, string folder)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!painter.isInited || painter.renderTexture is not { } canvas)
        {
            Debug.LogError("PaintSession: the painter must be initialised before the session opens.");
            return false;
        }
        _painter = painter;
        _checker = checker;
        _line = lineArt;
        _folder = folder;
        _regions = LoadRegions(regionMap, lineArt, canvas);
        painter.regionMap = _regions;
        _journal = CanvasJournal.Open(Path.Combine(folder, CanvasJournal.FileName), canvas, out bool resumed);
        _history = new CanvasHistory(canvas);
        if (resumed)
        {
            // What was painted before counts, and the cell shows the picture as it resumes.
            checker?.ClearPainted(canvas);
            _recountPainted = true;
            SaveArtwork();
        }
        return resumed;
    }

    /// <summary>Ends a step (a stroke): it becomes an undo step and is saved. Returns the tiles it changed.</summary>
    public int Commit()
    {
        if (_history is null)
        {
            return 0;
        }
        IReadOnlyList<int> tiles = _history.Commit();
        Saved(tiles);
        return tiles.Count;
    }

    /// <summary>Takes back the last step (a fill under way finishes first); false when there is none.</summary>
    public bool Undo()
    {
        FinishFill();
        if (_history is null)
        {
            return false;
        }
        IReadOnlyList<int> tiles = _history.Undo();
        Saved(tiles);
        return tiles.Count > 0;
    }

    /// <summary>Puts back the last step undone; false when there is none.</summary>
    public bool Redo()
    {
        FinishFill();
        if (_history is null)
        {
            return false;
        }
        IReadOnlyList<int> tiles = _history.Redo();
        Saved(tiles);
        return tiles.Count > 0;
    }

    /// <summary>
    /// The bucket: fills the region under a screen point with the colour, growing from the point
    /// over a few frames (a fill under way finishes first). False when the point is off the
    /// canvas or on no region.
    /// </summary>
    public bool Fill(Vector3 screenPos, Camera? camera, Color colour)
    {
        FinishFill();
        if (_painter is not { renderTexture: { } canvas } p || _regions is null || !p.TryGetCanvasPixel(screenPos, camera, out Vector2 at))
        {
            return false;
        }
        var pixel = new Vector2(at.x * canvas.width / p.renderTexWidth, at.y * canvas.height / p.renderTexHeight);
        int region = _regions.Pick(pixel, p.regionForgiveRadius, p.smallRegionArea);
        if (region == RegionMap.None)
        {
            return false;
        }
        _fill = new RegionFill(canvas, _regions, region, pixel, colour);
        _fillRadius = 0f;
        _fillRate = Math.Clamp(fillSpeed, _fill.MaxRadius / fillMaxSeconds, _fill.MaxRadius / fillMinSeconds);
        _checker?.ClearRegion(_regions, region);
        return true;
    }

    /// <summary>A sticker pressed onto the canvas at a screen point, <paramref name="size"/> canvas pixels across; saved at once.</summary>
    public bool Sticker(Vector3 screenPos, Camera? camera, Texture? sticker, float size)
    {
        FinishFill();
        if (_painter is null || sticker is null || !(size > 0f))
        {
            return false;
        }
        float aspect = sticker.width > 0 ? (float)sticker.height / sticker.width : 1f;
        if (!_painter.DrawSticker(screenPos, camera, sticker, size, size * aspect))
        {
            return false;
        }
        Commit();
        return true;
    }

    /// <summary>The region under a screen point (0 for none), as the bucket would pick it.</summary>
    public int RegionAt(Vector3 screenPos, Camera? camera)
    {
        if (_painter is not { renderTexture: { } canvas } p || _regions is null || !p.TryGetCanvasPixel(screenPos, camera, out Vector2 at))
        {
            return RegionMap.None;
        }
        return _regions.Pick(new Vector2(at.x * canvas.width / p.renderTexWidth, at.y * canvas.height / p.renderTexHeight), p.regionForgiveRadius, p.smallRegionArea);
    }

    /// <summary>
    /// Writes the artwork the picture cells show ("temp.png", 320 x 480) and its full-size twin
    /// ("temp_full.png", the canvas's size): the paper, the painting and the line art over it.
    /// False, with the reason logged, when either cannot be written.
    /// </summary>
    public bool SaveArtwork()
    {
        if (_painter?.renderTexture is not { } canvas || _folder.Length == 0)
        {
            return false;
        }
        // A background write still under way must not land after these.
        WaitForCellWrites();
        bool cell = ArtworkFile.Save(canvas, _line, paperColor, cellImagePath, CellWidth, CellHeight);
        bool full = ArtworkFile.Save(canvas, _line, paperColor, fullImagePath, canvas.width, canvas.height);
        if (cell && full)
        {
            _dirtyArtwork = false;
        }
        return cell && full;
    }

    /// <summary>Finishes what is under way, saves the last step and the artwork, and closes the journal.</summary>
    public void Close()
    {
        if (_closed || _history is null)
        {
            return;
        }
        _closed = true;
        FinishFill();
        Commit();
        if (_dirtyArtwork)
        {
            SaveArtwork();
        }
        WaitForCellWrites();
        _journal?.Dispose();
        _journal = null;
    }

    protected override void Update()
    {
        if (_recountPainted)
        {
            // The checker's own start restored every point; what is painted is cleared again.
            _recountPainted = false;
            if (_painter?.renderTexture is { } canvas)
            {
                _checker?.ClearPainted(canvas);
            }
        }
        if (_fill is null)
        {
            return;
        }
        _fillRadius += _fillRate * Time.deltaTime;
        if (_fill.Advance(_fillRadius))
        {
            _fill = null;
            Commit();
        }
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    private void FinishFill()
    {
        if (_fill is null)
        {
            return;
        }
        _fill.Complete();
        _fill = null;
        Commit();
    }

    private void Saved(IReadOnlyList<int> tiles)
    {
        if (tiles.Count == 0)
        {
            return;
        }
        _journal?.Append(tiles);
        _dirtyArtwork = true;
        if (Time.realtimeSinceStartup - _lastCellImage >= cellImageInterval)
        {
            WriteCellImageSoon();
        }
    }

    // The cell picture composed now, encoded and written on a worker; writes run one after another.
    private void WriteCellImageSoon()
    {
        if (_painter?.renderTexture is not { } canvas || _folder.Length == 0)
        {
            return;
        }
        _lastCellImage = Time.realtimeSinceStartup;
        PixelSurface picture = ArtworkFile.Compose(canvas, _line, paperColor, CellWidth, CellHeight);
        string path = cellImagePath;
        _cellWrites = _cellWrites.ContinueWith(_ =>
        {
            try
            {
                SafeFile.WriteAllBytes(path, PngFiles.Encode(picture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("PaintSession: the cell picture '" + path + "' cannot be written: " + e.Message);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void WaitForCellWrites()
    {
        try
        {
            _cellWrites.Wait();
        }
        catch (AggregateException e)
        {
            Debug.LogWarning("PaintSession: a cell picture write failed: " + e.InnerException?.Message);
        }
    }

    private static RegionMap? LoadRegions(Texture2D? regionMap, Texture2D? lineArt, RenderTexture canvas)
    {
        if (regionMap is not null)
        {
            RegionMap? map = RegionMap.FromTexture(regionMap);
            if (map is not null && map.Width == canvas.width && map.Height == canvas.height)
            {
                return map;
            }
            if (map is not null)
            {
                Debug.LogWarning($"PaintSession: the region map is {map.Width} x {map.Height}, the canvas {canvas.width} x {canvas.height}; the regions are worked out from the line art.");
            }
        }
        if (lineArt?.surface is { } line && line.Width == canvas.width && line.Height == canvas.height)
        {
            return RegionMap.FromLineArt(line);
        }
        Debug.LogWarning("PaintSession: no region map and no line art of the canvas's size; strokes are not kept to regions and the bucket is off.");
        return null;
    }
}
