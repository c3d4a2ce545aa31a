namespace Quorlen.Engine.UI;

/// <summary>What argument a saved listener call passes to its method.</summary>
public enum PersistentListenerMode
{
    /// <summary>The event's own arguments.</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}
