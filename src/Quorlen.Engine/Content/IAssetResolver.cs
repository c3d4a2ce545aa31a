namespace Quorlen.Engine;

/// <summary>Finds the assets a document names ({"asset": "name"}): a bundle, the resource store, a test.</summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> usable as <paramref name="type"/>, or null.</summary>
    EngineObject? ResolveAsset(string name, Type type);
}
