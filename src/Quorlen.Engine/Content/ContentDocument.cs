namespace Quorlen.Engine;

/// <summary>
/// Prefab and scene documents: readable JSON object trees. A prefab is <c>{"root": object}</c>, a
/// scene <c>{"roots": [objects]}</c>; an object has "name", optional "active", "layer", "tag",
/// "transform" (type, localPosition, localRotation or localEulerAngles, localScale, fields),
/// "components" (each a "type" name, optional "enabled" and "fields") and "children". A field
/// holds a JSON value, an array of numbers for vectors and colours, <c>{"ref": path}</c> for an
/// object of the document (with "component" and "index" to pick a component), or
/// <c>{"asset": name}</c> for an asset found through the resolver.
/// </summary>
public static class ContentDocument
{
    /// <summary>
    /// Builds a prefab as a template: an unplaced, inactive copy that <see cref="EngineObject.Instantiate{T}(T)"/>
    /// clones. Errors name the document and the place in it.
    /// </summary>
    /// <exception cref="ContentException">The document is malformed or names something unknown.</exception>
    public static GameObject LoadPrefab(string json, string documentName, IAssetResolver? assets = null)
    {
        using DocumentParser parsed = DocumentParser.Parse(json, documentName);
        if (parsed.IsScene)
        {
            throw new ContentException(documentName, "", "this is a scene document, not a prefab");
        }
        return new DocumentBinder(documentName, assets).Build(parsed)[0];
    }

    /// <summary>
    /// Builds the objects of a scene document into the scene being loaded (or the active scene)
    /// and activates them together, so their Awake calls see the whole scene.
    /// </summary>
    /// <exception cref="ContentException">The document is malformed or names something unknown.</exception>
    public static GameObject[] LoadScene(string json, string documentName, IAssetResolver? assets = null)
    {
        using DocumentParser parsed = DocumentParser.Parse(json, documentName);
        if (!parsed.IsScene)
        {
            throw new ContentException(documentName, "", "this is a prefab document, not a scene");
        }
        List<GameObject> roots = new DocumentBinder(documentName, assets).Build(parsed);
        EngineHost.Require().World.PlaceRoots(roots);
        return [.. roots];
    }

    /// <summary>Checks the structure of a document without building it (no types are needed).</summary>
    /// <exception cref="ContentException">The document is malformed.</exception>
    public static void Validate(string json, string documentName)
    {
        using DocumentParser parsed = DocumentParser.Parse(json, documentName);
    }

    /// <summary>Whether the text is a scene document (it has "roots") rather than a prefab.</summary>
    public static bool IsScene(string json, string documentName)
    {
        using DocumentParser parsed = DocumentParser.Parse(json, documentName);
        return parsed.IsScene;
    }

    /// <summary>
    /// Writes an object tree as a prefab document. Objects outside the tree are written as assets
    /// named by <paramref name="assetName"/> (by default: their own name; live scene objects have none).
    /// </summary>
    /// <exception cref="ContentException">A value cannot be written or a reference has no name.</exception>
    public static string WritePrefab(GameObject root, Func<EngineObject, string?>? assetName = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new DocumentWriter(assetName).WritePrefab(root);
    }

    /// <summary>Writes the root objects of a scene as a scene document.</summary>
    /// <exception cref="ContentException">A value cannot be written or a reference has no name.</exception>
    public static string WriteScene(Scene scene, Func<EngineObject, string?>? assetName = null) =>
        new DocumentWriter(assetName).WriteScene(scene.GetRootGameObjects());
}
