/*
 * Builds a Material from its JSON description. Read parses the bytes, finds the shader, creates
 * the material and then applies the remaining keys one by one in file order. Map, ColorOf and
 * Numbers check the shape of a value before it is used and throw a ContentException naming the
 * document and the key, such as "floats._Cutoff". Textures are fetched through the resolver the
 * caller passes in.
 */
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// A material description (".mat.json"): <c>{"shader": "Sprites/Default", "color": [1, 1, 1, 1],
/// "colors": {...}, "floats": {"_Cutoff": 0.5}, "vectors": {...}, "textures": {"_MainTex": "bg"},
/// "keywords": [...], "renderQueue": 3000}</c>. Textures are asset names.
/// </summary>
internal static class MaterialFile
{
    /// <exception cref="ContentException">The description is malformed, or names a missing shader or texture.</exception>
    public static Material Read(byte[] json, string document, string name, IAssetResolver? assets)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted; other syntax errors are rethrown as a
            // ContentException that keeps the parser's message.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentException(document, "", "not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The object check has to come first, because TryGetProperty throws on any other kind
            // of value.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out JsonElement s) || s.ValueKind != JsonValueKind.String)
            {
                throw new ContentException(document, "", "a material is an object with a \"shader\" name");
            }
            Shader shader = Shader.Find(s.GetString()!) ?? throw new ContentException(document, "shader", $"no shader is called '{s.GetString()}'");
            var m = new Material(shader) { name = name };
            // JsonDocument keeps repeated keys, so a key given twice is applied twice, in file
            // order.
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Already used to create the material. The empty case keeps the key from
                    // reaching the default branch, which would reject it.
                    case "shader":
                        break;
                    case "color":
                        m.color = ColorOf(p.Value, document, "color");
                        break;
                    // A number that is no 32-bit integer, such as 3000.5, fails the guard and ends
                    // in the default branch as malformed. Keywords that are not an array go the
                    // same way.
                    case "renderQueue" when p.Value.TryGetInt32(out int q):
                        m.renderQueue = q;
                        break;
                    case "keywords" when p.Value.ValueKind == JsonValueKind.Array:
                        foreach (JsonElement k in p.Value.EnumerateArray())
                        {
                            m.EnableKeyword(k.GetString() ?? throw new ContentException(document, "keywords", "a keyword is a text"));
                        }
                        break;
                    case "colors":
                        foreach (JsonProperty c in Map(p.Value, document, "colors"))
                        {
                            m.SetColor(c.Name, ColorOf(c.Value, document, "colors." + c.Name));
                        }
                        break;
                    case "floats":
                        foreach (JsonProperty f in Map(p.Value, document, "floats"))
                        {
                            m.SetFloat(f.Name, f.Value.ValueKind == JsonValueKind.Number ? f.Value.GetSingle() : throw new ContentException(document, "floats." + f.Name, "expected a number"));
                        }
                        break;
                    case "vectors":
                        foreach (JsonProperty v in Map(p.Value, document, "vectors"))
                        {
                            float[] n = Numbers(v.Value, 4, document, "vectors." + v.Name);
                            m.SetVector(v.Name, new Vector4(n[0], n[1], n[2], n[3]));
                        }
                        break;
                    case "textures":
                        foreach (JsonProperty t in Map(p.Value, document, "textures"))
                        {
                            string textureName = t.Value.GetString() ?? throw new ContentException(document, "textures." + t.Name, "a texture is given by its asset name");
                            // Without a resolver the result is null, so a description that names
                            // any texture fails with the "missing" error below.
                            var texture = assets?.ResolveAsset(textureName, typeof(Texture)) as Texture;
                            m.SetTexture(t.Name, texture ?? throw new ContentException(document, "textures." + t.Name, $"the texture '{textureName}' is missing"));
                        }
                        break;
                    // Unknown keys are refused rather than skipped, so a misspelt "colour" is
                    // reported by name.
                    default:
                        throw new ContentException(document, p.Name, "unknown or malformed key of a material");
                }
            }
            return m;
        }
    }

    /// <summary>
    /// The kind is checked first because EnumerateObject would throw an exception without document
    /// or place.
    /// </summary>
    private static JsonElement.ObjectEnumerator Map(JsonElement e, string document, string place) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new ContentException(document, place, "expected an object of property names");

    /// <summary>
    /// All four components are required: [1, 1, 1] is refused, as alpha has no default here. The
    /// values are passed on without clamping.
    /// </summary>
    private static Color ColorOf(JsonElement e, string document, string place)
    {
        float[] n = Numbers(e, 4, document, place);
        return new Color(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// The result has exactly the requested count, which lets callers index it without a check of
    /// their own. The array test must stay first, since GetArrayLength throws on other kinds.
    /// </summary>
    private static float[] Numbers(JsonElement e, int count, string document, string place)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new ContentException(document, place, $"expected an array of {count} numbers");
        }
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
