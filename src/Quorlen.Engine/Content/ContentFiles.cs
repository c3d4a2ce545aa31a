using System.Xml;

namespace Quorlen.Engine;

/// <summary>
/// How content files are told apart by name, shared by the bundle container, the resource store
/// and the packager: the kind of a file and the name its asset is known by.
/// </summary>
public static class ContentFiles
{
    public const string PrefabSuffix = ".prefab.json";
    public const string SceneSuffix = ".scene.json";
    public const string MaterialSuffix = ".mat.json";

    private static readonly string[] s_images = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_sounds = [".wav", ".ogg", ".mp3"];

    /// <summary>The kind by the file name alone (an atlas is a ".xml" that <see cref="IsTextureAtlas"/> confirms).</summary>
    public static BundleAssetKind KindOf(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (EndsWith(file, PrefabSuffix))
        {
            return BundleAssetKind.Prefab;
        }
        if (EndsWith(file, SceneSuffix))
        {
            return BundleAssetKind.Scene;
        }
        if (EndsWith(file, MaterialSuffix))
        {
            return BundleAssetKind.Material;
        }
        string ext = Path.GetExtension(file);
        if (s_images.Any(e => e.Equals(ext, StringComparison.OrdinalIgnoreCase)))
        {
            return BundleAssetKind.Texture;
        }
        if (s_sounds.Any(e => e.Equals(ext, StringComparison.OrdinalIgnoreCase)))
        {
            return BundleAssetKind.AudioClip;
        }
        return BundleAssetKind.Text;
    }

    /// <summary>
    /// The asset's own name: the file name without folders and without the kind's extension
    /// ("ui/bg.png" is "bg", "Launch.prefab.json" is "Launch", "Main.lua.bytes" is "Main.lua").
    /// </summary>
    public static string AssetNameOf(string file, BundleAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(file);
        string leaf = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
        string suffix = kind switch
        {
            BundleAssetKind.Prefab => PrefabSuffix,
            BundleAssetKind.Scene => SceneSuffix,
            BundleAssetKind.Material => MaterialSuffix,
            BundleAssetKind.Manifest => "",
            _ => Path.GetExtension(leaf),
        };
        return suffix.Length > 0 && EndsWith(leaf, suffix) && leaf.Length > suffix.Length ? leaf[..^suffix.Length] : leaf;
    }

    /// <summary>The image an atlas description cuts: its name with the last ".xml" on replaced by ".png".</summary>
    public static string AtlasImageOf(string xmlFile)
    {
        int at = xmlFile.LastIndexOf(".xml", StringComparison.OrdinalIgnoreCase);
        return (at >= 0 ? xmlFile[..at] : xmlFile) + ".png";
    }

    /// <summary>Whether the bytes are XML whose root element is "TextureAtlas".</summary>
    public static bool IsTextureAtlas(ReadOnlySpan<byte> xml)
    {
        try
        {
            using var stream = new MemoryStream(xml.ToArray());
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            return reader.MoveToContent() == XmlNodeType.Element && reader.LocalName == "TextureAtlas";
        }
        catch (XmlException)
        {
            return false;
        }
    }

    private static bool EndsWith(string file, string suffix) => file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);
}
