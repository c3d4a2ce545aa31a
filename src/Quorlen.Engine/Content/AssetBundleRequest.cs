namespace Quorlen.Engine;

/// <summary>The loading of an asset from a bundle; <see cref="asset"/> is set when done (null when missing).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? asset { get; private set; }

    public EngineObject[] allAssets { get; private set; } = [];

    internal void Finish(EngineObject? found, EngineObject[]? all)
    {
        asset = found;
        allAssets = all ?? (found is null ? [] : [found]);
        Complete();
    }
}
