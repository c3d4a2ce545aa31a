using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>A script bundle read from an engine asset bundle, whose scripts are text assets "name.lua.bytes".</summary>
internal sealed class AssetScriptBundle : IScriptBundle
{
    private readonly AssetBundle _bundle;

    private AssetScriptBundle(AssetBundle bundle) => _bundle = bundle;

    /// <summary>The bundle in these bytes, or null when they are not one (the container logs why).</summary>
    public static IScriptBundle? Open(byte[] bytes) =>
        AssetBundle.LoadFromMemory(bytes) is { } bundle ? new AssetScriptBundle(bundle) : null;

    // A bundle someone else unloaded (all bundles are closed between apps) holds no scripts any more.
    public string? LoadText(string assetName) =>
        _bundle ? _bundle.LoadAsset<TextAsset>(assetName)?.text : null;

    public void Dispose() => _bundle.Unload(true);
}
