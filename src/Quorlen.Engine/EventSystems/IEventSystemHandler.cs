namespace Quorlen.Engine.EventSystems;

/// <summary>Base of the handler interfaces a component implements to receive interface events.</summary>
public interface IEventSystemHandler
{
}
