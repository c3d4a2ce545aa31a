using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>
/// Downloads many small files, each from its own address to its own path, at most
/// <see cref="maxLoadingCount"/> at a time and one new transfer per frame, and reports a group of
/// them as one job. One per process, on "[DownloadManager]".
/// </summary>
public sealed partial class DownloadSingleFiles : MonoBehaviour
{
    public const string ObjectName = "[DownloadManager]";

    private const int MaxLoading = 10;

    private readonly List<Asset> _allAssets = [];
    private readonly List<Item> _currItems = [];

    /// <summary>Most transfers running at once; clamped to 1..10 when the queue is created.</summary>
    public int maxLoadingCount = MaxLoading;

    /// <summary>The queue; created with its object on first use.</summary>
    public static DownloadSingleFiles Instance => Managers.Instance<DownloadSingleFiles>(ObjectName);

    /// <summary>Whether a queue exists.</summary>
    public static bool IsInited() => Managers.IsInited<DownloadSingleFiles>();

    internal IReadOnlyList<Asset> PendingAssets => _allAssets;

    internal IReadOnlyList<Item> RunningItems => _currItems;

    /// <summary>
    /// Queues every entry of the group. <paramref name="onProgress"/> gets the share of entries
    /// finished as each arrives, <paramref name="onLoaded"/> follows once all of them arrived, and
    /// <paramref name="onLoadFailed"/> is called at most once, at the first failure; a group with
    /// a failure never reports <paramref name="onLoaded"/>. An empty group reports nothing.
    /// </summary>
    public void LoadGroup(List<Asset> assetGroup, Action<List<Asset>>? onLoaded, Action<List<Asset>>? onLoadFailed, Action<List<Asset>, float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        int n = assetGroup.Count;
        int count = n;
        bool failed = false;
        void Complete(Asset _)
        {
            count--;
            onProgress?.Invoke(assetGroup, 1f - ((float)count / n));
            if (count == 0 && !failed)
            {
                onLoaded?.Invoke(assetGroup);
            }
        }
        foreach (Asset asset in assetGroup.ToArray())
        {
            asset.onComplete = Complete;
            asset.onError = () =>
            {
                count--;
                failed = true;
                Action<List<Asset>>? report = onLoadFailed;
                onLoadFailed = null;
                report?.Invoke(assetGroup);
            };
            LoadAsset(asset);
        }
    }

    /// <summary>Appends one entry to the pending list.</summary>
    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _allAssets.Add(asset);
    }

    /// <summary>Stops the workers running the entry and removes every pending occurrence of it.</summary>
    public void StopLoadAsset(Asset asset)
    {
        for (int i = _currItems.Count - 1; i >= 0; i--)
        {
            Item item = _currItems[i];
            if (item && item.asset == asset)
            {
                Drop(item);
                _currItems.RemoveAt(i);
            }
        }
        _allAssets.RemoveAll(a => a == asset);
    }

    /// <summary>Stops every transfer of the queue at once, empties the pending list and destroys every worker.</summary>
    public void DisposeAll()
    {
        StopAllCoroutines();
        _allAssets.Clear();
        foreach (Item item in _currItems)
        {
            if (item)
            {
                Drop(item);
            }
        }
        _currItems.Clear();
    }

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, MaxLoading);
    }

    protected override void Update()
    {
        // Finished workers (arrived or failed) free their slot; a failed one has reported already.
        for (int i = 0; i < _currItems.Count;)
        {
            Item item = _currItems[i];
            if (!item)
            {
                _currItems.RemoveAt(i);
            }
            else if (item.isComplete || item.isFailed)
            {
                Drop(item);
                _currItems.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        if (_currItems.Count < maxLoadingCount && _allAssets.Count > 0)
        {
            Asset next = _allAssets[0];
            _allAssets.RemoveAt(0);
            var worker = new GameObject("Item");
            worker.transform.SetParent(transform, false);
            Item item = worker.AddComponent<Item>();
            _currItems.Add(item);
            item.StartDownload(next);
        }
    }

    protected override void OnDestroy()
    {
        if (!Managers.Release(this))
        {
            return;
        }
        // The workers go with their parent object; their transfers stop now, not at their turn.
        DisposeAll();
    }

    private static void Drop(Item item)
    {
        item.StopDownload();
        Destroy(item.gameObject);
    }
}
