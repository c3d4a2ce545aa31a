/*
 * Keeps a scene's state and its roots in order; that order is the sibling order Transform reads
 * and changes for objects without a parent.
 */
namespace Quorlen.Engine;

/// <summary>The runtime record behind a <see cref="Scene"/> handle: its name and its root objects.</summary>
internal sealed class SceneData
{
    private readonly List<GameObject> _roots = [];

    public SceneData(int handle, string name)
    {
        Handle = handle;
        Name = name;
    }

    public int Handle { get; }
    public string Name { get; }
    public bool IsLoaded { get; set; } = true;
    public string Path { get; set; } = "";
    public int BuildIndex { get; set; } = -1;
    public IReadOnlyList<GameObject> Roots => _roots;

    public void AddRoot(GameObject go) => _roots.Add(go);
    public void RemoveRoot(GameObject go) => _roots.Remove(go);
    public int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            // The index is clamped after the removal: with three roots, int.MaxValue becomes 2,
            // which appends.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }
}
