namespace Quorlen.Engine;

/// <summary>
/// Named drawing layers in order; renderers of a later layer draw over earlier ones. "Default" has
/// id 0; the order is set by the app with <see cref="SetLayers"/> for the running host (a new
/// host has only "Default"), and unknown names fall back to "Default".
/// </summary>
public readonly struct SortingLayer
{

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
            Table t = Table.Current;
            int d = Array.IndexOf(t.Names, "Default");
            return t.Names.Select((n, i) => new SortingLayer(t.Ids[i], n, i - d)).ToArray();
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
        var ids = new int[list.Count];
        int next = 1;
        for (int i = 0; i < list.Count; i++)
        {
            ids[i] = list[i] == "Default" ? 0 : next++;
        }
        EngineHost.Require().SetService(new Table(list.ToArray(), ids));
    }

    public static int NameToID(string name)
    {
        Table t = Table.Current;
        int i = Array.IndexOf(t.Names, name);
        return i < 0 ? 0 : t.Ids[i];
    }

    public static string IDToName(int id)
    {
        Table t = Table.Current;
        int i = Array.IndexOf(t.Ids, id);
        return i < 0 ? "Default" : t.Names[i];
    }

    public static bool IsValid(int id) => Array.IndexOf(Table.Current.Ids, id) >= 0;

    public static int GetLayerValueFromID(int id)
    {
        Table t = Table.Current;
        int d = Array.IndexOf(t.Names, "Default");
        int i = Array.IndexOf(t.Ids, id);
        return (i < 0 ? d : i) - d;
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    // Replaced whole, never changed, so readers on any thread see one consistent order.
    private sealed record Table(string[] Names, int[] Ids)
    {
        private static readonly Table s_default = new(["Default"], [0]);

        public static Table Current => EngineHost.Current?.GetService<Table>() ?? s_default;
    }
}
