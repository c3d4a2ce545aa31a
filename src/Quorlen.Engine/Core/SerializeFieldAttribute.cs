namespace Quorlen.Engine;

/// <summary>Marks a non-public field as part of the component's saved state (copied and loaded).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
