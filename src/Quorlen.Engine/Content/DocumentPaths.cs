using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// Reference paths inside a document. A path names objects from the top of the document: in a
/// prefab from the root object ("." is the root itself, "Panel/Button" a grandchild), in a scene
/// from the scene ("Canvas/Bg"). A name shared by siblings takes its index among them: "Item[2]".
/// </summary>
internal sealed class DocumentPaths
{
    private readonly GameObject? _prefabRoot;
    private readonly IReadOnlyList<GameObject> _tops;

    private DocumentPaths(GameObject? prefabRoot, IReadOnlyList<GameObject> tops)
    {
        _prefabRoot = prefabRoot;
        _tops = tops;
    }

    public static DocumentPaths ForPrefab(GameObject root) =>
        new(root, root.transform.Children.Select(t => t.gameObject).ToArray());

    public static DocumentPaths ForScene(IReadOnlyList<GameObject> roots) => new(null, roots);

    /// <summary>The object at <paramref name="path"/>, or null with the reason.</summary>
    public GameObject? Find(string path, out string? error)
    {
        error = null;
        if (path is "" or ".")
        {
            if (_prefabRoot is null)
            {
                error = "a scene path starts with the name of a root object";
            }
            return _prefabRoot;
        }
        IReadOnlyList<GameObject> level = _tops;
        GameObject? found = null;
        foreach (string segment in path.Split('/'))
        {
            (string name, int index) = ParseSegment(segment);
            found = null;
            int seen = 0;
            foreach (GameObject candidate in level)
            {
                if (candidate.name == name && seen++ == index)
                {
                    found = candidate;
                    break;
                }
            }
            if (found is null)
            {
                error = $"no object at \"{path}\" (\"{segment}\" is missing)";
                return null;
            }
            level = found.transform.Children.Select(t => t.gameObject).ToArray();
        }
        return found;
    }

    /// <summary>The path of <paramref name="target"/>, or null when it is outside the document.</summary>
    public string? PathOf(GameObject target)
    {
        if (target == _prefabRoot)
        {
            return ".";
        }
        var segments = new List<string>();
        for (Transform t = target.transform; ; t = t.parent!)
        {
            Transform? parent = t.parent;
            if (parent is null)
            {
                // Reached a top without meeting the prefab root, or a root of another scene.
                if (_prefabRoot is not null || !_tops.Contains(t.gameObject))
                {
                    return null;
                }
                segments.Add(SegmentOf(t.gameObject, _tops));
                break;
            }
            segments.Add(SegmentOf(t.gameObject, parent.Children.Select(c => c.gameObject).ToArray()));
            if (parent.gameObject == _prefabRoot)
            {
                break;
            }
        }
        segments.Reverse();
        return string.Join('/', segments);
    }

    private static string SegmentOf(GameObject go, IReadOnlyList<GameObject> siblings)
    {
        if (go.name.Contains('/', StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the object '{go.name}' has a \"/\" in its name and cannot be referred to by path");
        }
        int index = 0;
        int count = 0;
        foreach (GameObject s in siblings)
        {
            if (s.name == go.name)
            {
                if (s == go)
                {
                    index = count;
                }
                count++;
            }
        }
        bool needsIndex = count > 1 || ParseSegment(go.name).Name != go.name;
        return needsIndex ? go.name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" : go.name;
    }

    private static (string Name, int Index) ParseSegment(string segment)
    {
        if (segment.EndsWith(']'))
        {
            int open = segment.LastIndexOf('[');
            if (open >= 0 && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                return (segment[..open], index);
            }
        }
        return (segment, 0);
    }
}
