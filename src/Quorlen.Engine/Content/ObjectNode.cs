using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>One object of a parsed document, before it is built.</summary>
internal sealed class ObjectNode
{
    public ObjectNode(string name, string place)
    {
        Name = name;
        Place = place;
    }

    public string Name { get; }

    /// <summary>The object's path from the top of the document, for messages.</summary>
    public string Place { get; }

    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public ComponentNode? Transform { get; set; }
    public List<ComponentNode> Components { get; } = [];
    public List<ObjectNode> Children { get; } = [];
}
