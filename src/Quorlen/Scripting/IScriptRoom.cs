namespace Quorlen.Scripting;

/// <summary>
/// A room above the script layer that makes some of its classes script-visible. The script layer
/// finds every implementation in this assembly when it fills its registry, so it needs to know
/// nothing of the rooms that use it (their classes call the scripts; the scripts call them).
/// </summary>
internal interface IScriptRoom
{
    /// <summary>Declares the room's script-visible classes.</summary>
    static abstract void Declare(ScriptRegistry registry);
}
