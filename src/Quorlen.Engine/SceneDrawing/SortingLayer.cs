namespace Quorlen.Engine;

/// <summary>
/// Named drawing layers in order; renderers of a later layer draw over earlier ones. "Default" has
/// id 0; the order is set once by the app with <see cref="SetLayers"/>, and unknown names fall
/// back to "Default".
/// </summary>
public readonly struct SortingLayer
{
    private static readonly Lock s_lock = new();
    private static string[] s_names = ["Default"];
    private static int[] s_ids = [0];

    private SortingLayer(int id, string name, int value)
    {
        this.id = id;
        this.name = name;
        this.value = value;
    }

    public int id { get; }
    public string name { get; }

    /// <summary>Position relative to "Default" (negative for layers drawn below it).</summary>
    public int value { get; }

    public static SortingLayer[] layers
    {
        get
        {
            lock (s_lock)
            {
                int d = Array.IndexOf(s_names, "Default");
                return s_names.Select((n, i) => new SortingLayer(s_ids[i], n, i - d)).ToArray();
            }
        }
    }

    /// <summary>Sets the layers, bottom first. "Default" is added first when missing; ids follow the names.</summary>
    public static void SetLayers(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        List<string> list = names.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains("Default"))
        {
            list.Insert(0, "Default");
        }
        lock (s_lock)
        {
            var ids = new int[list.Count];
            int next = 1;
            for (int i = 0; i < list.Count; i++)
            {
                ids[i] = list[i] == "Default" ? 0 : next++;
            }
            s_names = list.ToArray();
            s_ids = ids;
        }
    }

    public static int NameToID(string name)
    {
        lock (s_lock)
        {
            int i = Array.IndexOf(s_names, name);
            return i < 0 ? 0 : s_ids[i];
        }
    }

    public static string IDToName(int id)
    {
        lock (s_lock)
        {
            int i = Array.IndexOf(s_ids, id);
            return i < 0 ? "Default" : s_names[i];
        }
    }

    public static bool IsValid(int id)
    {
        lock (s_lock)
        {
            return Array.IndexOf(s_ids, id) >= 0;
        }
    }

    public static int GetLayerValueFromID(int id)
    {
        lock (s_lock)
        {
            int i = Array.IndexOf(s_ids, id);
            return (i < 0 ? Array.IndexOf(s_names, "Default") : i) - Array.IndexOf(s_names, "Default");
        }
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));
}
