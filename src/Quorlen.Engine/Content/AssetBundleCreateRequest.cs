namespace Quorlen.Engine;

/// <summary>The opening of a bundle in the background; <see cref="assetBundle"/> is set when done (null on failure).</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
