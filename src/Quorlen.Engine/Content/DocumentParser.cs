/*
 * Checks the shape of a document and turns it into a tree of ObjectNode and ComponentNode. Parse
 * is the entry: it opens the JSON, ReadTop tells a prefab from a scene, and ReadObject descends
 * through children, handing transforms and components to their own readers. Unknown keys are
 * errors at each of these levels, so a misspelt key is not silently dropped. Type names and field
 * values are not checked here; DocumentBinder does that. The nodes hold views into the
 * JsonDocument, so the parser must be disposed only after the binder has finished.
 */
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// Reads the structure of a prefab or scene document into nodes: names, flags, components and
/// children. Field values stay JSON until the binder knows their types.
/// </summary>
internal sealed class DocumentParser : IDisposable
{
    /// <summary>
    /// Each generation of children uses two levels of JSON depth, the array and the object in it,
    /// so 256 allows roughly 127 generations below a prefab root. The limit also bounds the
    /// recursion of ReadObject; deeper text fails as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// Owned by the parser. Once it is disposed, reading a JsonElement kept in a node throws
    /// ObjectDisposedException.
    /// </summary>
    private readonly JsonDocument _json;
    private readonly string _document;

    /// <summary>
    /// Private so that instances come from Parse, which returns one only after the whole structure
    /// has been read.
    /// </summary>
    private DocumentParser(JsonDocument json, string document)
    {
        _json = json;
        _document = document;
    }

    public List<ObjectNode> Roots { get; } = [];
    /// <summary>
    /// Decides how the binder resolves references: from the scene's roots when true, from the
    /// children of the single root when false.
    /// </summary>
    public bool IsScene { get; private set; }

    /// <summary>Parses the text; the nodes' JSON values live as long as the parser.</summary>
    public static DocumentParser Parse(string text, string document)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text, s_options);
        }
        catch (JsonException e)
        {
            throw new ContentException(document, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message, e);
        }
        var parser = new DocumentParser(json, document);
        try
        {
            parser.ReadTop(json.RootElement);
            return parser;
        }
        catch
        {
            // The caller gets no parser when reading fails, so the document has to be released
            // here.
            parser.Dispose();
            throw;
        }
    }

    public void Dispose() => _json.Dispose();

    private ContentException Error(string place, string message) => new(_document, place, message);

    private void ReadTop(JsonElement top)
    {
        if (top.ValueKind != JsonValueKind.Object)
        {
            throw Error("", "a document is a JSON object with \"root\" (a prefab) or \"roots\" (a scene)");
        }
        bool hasRoot = top.TryGetProperty("root", out JsonElement root);
        bool hasRoots = top.TryGetProperty("roots", out JsonElement roots);
        // Runs before the check for exactly one of the two keys, so a typo such as "rooots" is
        // named in the message.
        foreach (JsonProperty p in top.EnumerateObject())
        {
            if (p.Name is not ("root" or "roots"))
            {
                throw Error("", $"unknown key \"{p.Name}\" (expected \"root\" or \"roots\")");
            }
        }
        // Equal flags cover both mistakes at once: neither key present, or both.
        if (hasRoot == hasRoots)
        {
            throw Error("", "a document has either \"root\" (a prefab) or \"roots\" (a scene)");
        }
        if (hasRoot)
        {
            Roots.Add(ReadObject(root, ""));
            return;
        }
        // An empty "roots" array passes and gives a scene without objects, whereas a prefab has
        // exactly one root.
        IsScene = true;
        if (roots.ValueKind != JsonValueKind.Array)
        {
            throw Error("roots", "expected an array of objects");
        }
        foreach (JsonElement r in roots.EnumerateArray())
        {
            Roots.Add(ReadObject(r, ""));
        }
    }

    /// <summary>
    /// Reads one object and its subtree; parentPlace is empty for a root. Keys may come in any
    /// order. A repeated simple key overwrites the earlier value, while a repeated "components" or
    /// "children" adds to the list.
    /// </summary>
    private ObjectNode ReadObject(JsonElement e, string parentPlace)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(parentPlace, "expected an object");
        }
        // The name is fetched ahead of the loop because the errors below need the place built from
        // it.
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw Error(parentPlace, "an object needs a \"name\" text");
        }
        string name = nameElement.GetString()!;
        // "Button" under "Panel" becomes "Panel/Button". Siblings of the same name share one
        // place, so it suits messages and not lookups.
        string place = parentPlace.Length == 0 ? name : parentPlace + "/" + name;
        var node = new ObjectNode(name, place);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            JsonElement v = p.Value;
            switch (p.Name)
            {
                case "name":
                    break;
                case "active":
                    node.Active = Bool(v, place, "active");
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number. -1, 32 and 1.5 all end in the same error.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int layer) || layer is < 0 or > 31)
                    {
                        throw Error(place, "\"layer\" is a whole number from 0 to 31");
                    }
                    node.Layer = layer;
                    break;
                case "tag":
                    node.Tag = Text(v, place, "tag");
                    break;
                case "transform":
                    node.Transform = ReadTransform(v, place);
                    break;
                case "components":
                    foreach (JsonElement c in Array(v, place, "components"))
                    {
                        node.Components.Add(ReadComponent(c, place));
                    }
                    break;
                case "children":
                    foreach (JsonElement c in Array(v, place, "children"))
                    {
                        node.Children.Add(ReadObject(c, place));
                    }
                    break;
                default:
                    throw Error(place, $"unknown key \"{p.Name}\" of an object");
            }
        }
        return node;
    }

    /// <summary>
    /// The type is read before the other keys since it is part of the place, as in "Panel
    /// (Transform)". An absent type stays null in the node, and the binder then uses the plain
    /// Transform.
    /// </summary>
    private ComponentNode ReadTransform(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Error(place, "\"transform\" is an object");
        }
        string? type = e.TryGetProperty("type", out JsonElement t) ? Text(t, place, "transform type") : null;
        var node = new ComponentNode(type, $"{place} ({type ?? "Transform"})");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "localPosition":
                    node.LocalPosition = p.Value;
                    break;
                case "localRotation":
                    node.LocalRotation = p.Value;
                    break;
                case "localEulerAngles":
                    node.LocalEulerAngles = p.Value;
                    break;
                case "localScale":
                    node.LocalScale = p.Value;
                    break;
                case "fields":
                    node.Fields = FieldsObject(p.Value, node.Place);
                    break;
                default:
                    throw Error(node.Place, $"unknown key \"{p.Name}\" of a transform");
            }
        }
        // Both keys set the same orientation, and the binder would let the Euler angles overwrite
        // the rotation. The check waits for the end of the loop because either key may come first.
        // A key with a JSON null counts as given.
        if (node.LocalRotation is not null && node.LocalEulerAngles is not null)
        {
            throw Error(node.Place, "give \"localRotation\" or \"localEulerAngles\", not both");
        }
        return node;
    }

    /// <summary>
    /// Tests the kind before looking up "type", because TryGetProperty throws on anything but an
    /// object. Enabled stays null when the key is absent, which the binder tells apart from false.
    /// </summary>
    private ComponentNode ReadComponent(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
        {
            throw Error(place, "a component is an object with a \"type\" text");
        }
        var node = new ComponentNode(t.GetString()!, $"{place} ({t.GetString()})");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    node.Enabled = Bool(p.Value, node.Place, "enabled");
                    break;
                case "fields":
                    node.Fields = FieldsObject(p.Value, node.Place);
                    break;
                default:
                    throw Error(node.Place, $"unknown key \"{p.Name}\" of a component (fields go under \"fields\")");
            }
        }
        return node;
    }

    /// <summary>
    /// Checks the outer shape alone, which is what lets the binder enumerate the properties; names
    /// and values inside are judged once the component type is known.
    /// </summary>
    private JsonElement FieldsObject(JsonElement v, string place) =>
        v.ValueKind == JsonValueKind.Object ? v : throw Error(place, "\"fields\" is an object of field names and values");

    private bool Bool(JsonElement v, string place, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(place, $"\"{key}\" is true or false"),
    };

    /// <summary>
    /// JSON null is refused, while an empty text passes.
    /// </summary>
    private string Text(JsonElement v, string place, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(place, $"\"{key}\" is a text");

    /// <summary>
    /// The kind is checked at the call, before the first item is read. The returned enumerator can
    /// be used directly in foreach, and an empty array yields no items.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement v, string place, string key) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(place, $"\"{key}\" is an array");
}
