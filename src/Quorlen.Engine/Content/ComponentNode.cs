using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>One component of a parsed document: its type name, enabled switch and saved fields.</summary>
internal sealed class ComponentNode
{
    public ComponentNode(string? typeName, string place)
    {
        TypeName = typeName;
        Place = place;
    }

    /// <summary>Null for a transform that keeps the plain type.</summary>
    public string? TypeName { get; }

    public string Place { get; }
    public bool? Enabled { get; set; }
    public JsonElement? Fields { get; set; }

    // Transform values (only on the "transform" entry).
    public JsonElement? LocalPosition { get; set; }
    public JsonElement? LocalRotation { get; set; }
    public JsonElement? LocalEulerAngles { get; set; }
    public JsonElement? LocalScale { get; set; }
}
