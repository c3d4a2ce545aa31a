namespace Quorlen.Engine;

/// <summary>The bundles open in one host, in opening order; they close with the host.</summary>
internal sealed class LoadedBundles
{
    private readonly List<AssetBundle> _bundles = [];

    private LoadedBundles(EngineHost host) => host.Disposing += () =>
    {
        foreach (AssetBundle b in _bundles.ToArray())
        {
            b.Unload(false);
        }
    };

    public IReadOnlyList<AssetBundle> All => _bundles;

    public static LoadedBundles For(EngineHost host) => host.GetOrAddService(h => new LoadedBundles(h));

    public void Add(AssetBundle bundle) => _bundles.Add(bundle);

    public void Remove(AssetBundle bundle) => _bundles.Remove(bundle);

    /// <summary>The newest open bundle's scene of that name.</summary>
    public Action<Scene>? FindScene(string name)
    {
        for (int i = _bundles.Count - 1; i >= 0; i--)
        {
            if (_bundles[i].SceneBuilder(name) is { } build)
            {
                return build;
            }
        }
        return null;
    }
}
