using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Quorlen.Engine;

/// <summary>
/// The sprites of one atlas texture, by name. Atlases are described by "TextureAtlas" XML: one
/// child element per sprite with "name", "x", "y", "width" and "height", measured from the top
/// left of the image.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites;
    private readonly Dictionary<string, Sprite> _byName;

    private SpriteAtlas(string name, Texture2D texture, List<Sprite> sprites, Dictionary<string, Sprite> byName)
    {
        this.name = name;
        this.texture = texture;
        _sprites = sprites;
        _byName = byName;
    }

    public Texture2D texture { get; }

    /// <summary>Distinct sprite names (a later entry of the same name replaces an earlier one).</summary>
    public int spriteCount => _byName.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The sprites in the order of the description, duplicates replaced by the later one.</summary>
    public Sprite[] GetSprites() => _sprites.Where(s => _byName.GetValueOrDefault(s.name) == s).ToArray();

    /// <summary>The sprites by name, as the description defines them.</summary>
    public IReadOnlyDictionary<string, Sprite> sprites => _byName;

    /// <summary>
    /// Cuts <paramref name="texture"/> by a "TextureAtlas" description. Each sprite is named by its
    /// "name" with every "/" turned into "_", its rectangle is flipped to the texture's bottom-left
    /// origin, pivot (0.5, 0.5), 100 pixels per unit, the given extrusion and mesh kind.
    /// </summary>
    /// <exception cref="FormatException">The description is not TextureAtlas XML or an entry is incomplete.</exception>
    public static SpriteAtlas FromTextureAtlasXml(string name, Texture2D texture, string xml, SpriteMeshType meshType = SpriteMeshType.FullRect, uint extrude = 1)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(xml);
        XElement root;
        try
        {
            root = XDocument.Parse(xml).Root!;
        }
        catch (XmlException e)
        {
            throw new FormatException("the atlas description is not valid XML: " + e.Message, e);
        }
        if (root.Name.LocalName != "TextureAtlas")
        {
            throw new FormatException($"the atlas description's root element is <{root.Name.LocalName}>, not <TextureAtlas>");
        }
        var list = new List<Sprite>();
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        int index = 0;
        foreach (XElement e in root.Elements())
        {
            index++;
            string spriteName = Attribute(e, "name", index).Replace('/', '_');
            float x = Number(e, "x", index);
            float y = Number(e, "y", index);
            float w = Number(e, "width", index);
            float h = Number(e, "height", index);
            Sprite sprite;
            try
            {
                sprite = Sprite.Create(texture, new Rect(x, texture.height - h - y, w, h), new Vector2(0.5f, 0.5f), 100f, extrude, meshType);
            }
            catch (ArgumentException ex)
            {
                throw new FormatException($"atlas entry {index} (\"{spriteName}\"): {ex.Message}", ex);
            }
            sprite.name = spriteName;
            list.Add(sprite);
            byName[spriteName] = sprite;
        }
        return new SpriteAtlas(name, texture, list, byName);
    }

    private static string Attribute(XElement e, string attribute, int index) =>
        e.Attribute(attribute)?.Value ?? throw new FormatException($"atlas entry {index} <{e.Name.LocalName}> has no \"{attribute}\" attribute");

    private static float Number(XElement e, string attribute, int index)
    {
        string text = Attribute(e, attribute, index);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"atlas entry {index}: \"{attribute}\" is not a number: '{text}'");
    }
}
