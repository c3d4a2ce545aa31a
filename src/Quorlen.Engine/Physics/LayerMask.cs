namespace Quorlen.Engine;

/// <summary>A set of the 32 object layers as bits; layers have names ("Default", "UI"...).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    public LayerMask(int value) => this.value = value;

    public int value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int intVal) => new(intVal);

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] is { } n && n == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    /// <summary>Names a user layer (8 to 31), as the content's project settings do.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 8 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "Only user layers 8 to 31 can be named.");
        }
        s_names[layer] = name;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
