using Quorlen.Engine;
using Quorlen.Engine.EventSystems;

namespace Quorlen.Colouring;

/// <summary>
/// The interface's input dispatcher, the object "EventSystem": while it is inactive no touch
/// reaches the interface. Animations that must not be interrupted switch it off and on again.
/// </summary>
public static class InputDispatcher
{
    public const string ObjectName = "EventSystem";

    private sealed class Remembered
    {
        public GameObject? Dispatcher;
    }

    /// <summary>The dispatcher object, active or not; null when the scene has none.</summary>
    public static GameObject? Find()
    {
        Remembered memory = EngineHost.Require().GetOrAddService(_ => new Remembered());
        if (memory.Dispatcher is { IsDestroyed: false } known)
        {
            return known;
        }
        GameObject? found = EventSystem.current?.gameObject ?? GameObject.Find(ObjectName)
            ?? EngineObject.FindObjectsOfType<EventSystem>(true).Select(e => e.gameObject).FirstOrDefault(g => g.name == ObjectName);
        memory.Dispatcher = found;
        return found;
    }

    /// <summary>Blocks every touch.</summary>
    public static void Block() => Find()?.SetActive(false);

    /// <summary>Lets touches through again.</summary>
    public static void Unblock() => Find()?.SetActive(true);

    /// <summary>Whether touches reach the interface.</summary>
    public static bool IsOpen => Find() is not { } dispatcher || dispatcher.activeSelf;
}
