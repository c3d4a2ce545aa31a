/*
 * Wraps one SceneData reference, so equality means the same record, not the same name. A default
 * handle reads as an empty name, handle 0 and build index -1 instead of throwing.
 */
namespace Quorlen.Engine;

/// <summary>A handle to a loaded (or once loaded) scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly SceneData? _data;

    internal Scene(SceneData? data) => _data = data;

    internal SceneData? Data => _data;

    public string name => _data?.Name ?? "";
    public string path => _data?.Path ?? "";
    public int handle => _data?.Handle ?? 0;
    public int buildIndex => _data?.BuildIndex ?? -1;
    public bool isLoaded => _data?.IsLoaded == true;
    public int rootCount => _data?.Roots.Count ?? 0;

    /// <summary>
    /// Stays true after an unload, because the handle still holds the record; isLoaded tells the
    /// two apart.
    /// </summary>
    public bool IsValid() => _data is not null;

    public GameObject[] GetRootGameObjects() => _data?.Roots.Where(g => !g.IsDestroyed).ToArray() ?? [];

    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public bool Equals(Scene other) => ReferenceEquals(_data, other._data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => _data?.Handle ?? 0;
    public override string ToString() => name;
}
