namespace Quorlen.Engine;

/// <summary>
/// The one-instance rule of the process-wide managers: each lives on an object named after it that
/// survives scene loads, the first use creates it, and a second instance removes its own object.
/// The instance belongs to the running host, so a new host starts without one.
/// </summary>
public static class Managers
{
    /// <summary>The manager, creating the object <paramref name="objectName"/> with it when none exists.</summary>
    public static T Instance<T>(string objectName)
        where T : MonoBehaviour
    {
        if (Current<T>() is { } existing)
        {
            return existing;
        }
        T created = new GameObject(objectName).AddComponent<T>();
        // Awake claimed the slot unless the manager refused to start; the new object answers either way.
        return Current<T>() ?? created;
    }

    /// <summary>The live instance of the running host; null when there is none (or no host).</summary>
    public static T? Current<T>()
        where T : MonoBehaviour =>
        EngineHost.Current?.GetService<Slot<T>>()?.Value is { IsDestroyed: false } live ? live : null;

    public static bool IsInited<T>()
        where T : MonoBehaviour => Current<T>() is not null;

    /// <summary>
    /// For Awake: makes <paramref name="self"/> the instance, names its object and keeps it across
    /// scene loads. When another instance lives, this object is destroyed and false returned.
    /// </summary>
    public static bool Claim<T>(T self, string objectName)
        where T : MonoBehaviour
    {
        ArgumentNullException.ThrowIfNull(self);
        Slot<T> slot = EngineHost.Require().GetOrAddService(_ => new Slot<T>());
        if (slot.Value is { IsDestroyed: false } other && !ReferenceEquals(other, self))
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        self.gameObject.name = objectName;
        slot.Value = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>For OnDestroy: frees the slot when <paramref name="self"/> holds it; true when it did.</summary>
    public static bool Release<T>(T self)
        where T : MonoBehaviour
    {
        if (EngineHost.Current?.GetService<Slot<T>>() is { } slot && ReferenceEquals(slot.Value, self))
        {
            slot.Value = null;
            return true;
        }
        return false;
    }

    private sealed class Slot<T>
        where T : MonoBehaviour
    {
        public T? Value;
    }
}
