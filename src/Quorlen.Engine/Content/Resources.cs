namespace Quorlen.Engine;

/// <summary>
/// The built-in resource store: a folder "Resources" shipped beside the executable, addressed by
/// name without extension ("Prefabs/Parentgates"). Text assets are read from ".txt" or ".bytes".
/// </summary>
public static class Resources
{
    private static readonly string[] s_textExtensions = [".txt", ".bytes"];

    /// <summary>The store's folder.</summary>
    public static string root { get; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Loads the asset at <paramref name="path"/>; null when it is missing or of another kind.</summary>
    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads the asset at <paramref name="path"/> as <paramref name="type"/>; null when missing.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsAssignableFrom(typeof(TextAsset)) || !IsStorePath(path))
        {
            return null;
        }
        foreach (string ext in s_textExtensions)
        {
            string file = Path.Combine(root, path + ext);
            if (!File.Exists(file))
            {
                continue;
            }
            try
            {
                return new TextAsset(File.ReadAllBytes(file), Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Resources: '{path}' cannot be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    // Names stay inside the store: no rooted paths, no parent steps.
    private static bool IsStorePath(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path))
        {
            return false;
        }
        foreach (string part in path.Split('/', '\\'))
        {
            if (part is "" or "." or "..")
            {
                return false;
            }
        }
        return true;
    }
}
