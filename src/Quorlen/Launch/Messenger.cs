using Quorlen.Engine;

namespace Quorlen.Launch;

/// <summary>
/// The process-wide registry of named broadcast events and their listeners, used by scripts
/// to talk across screens. Events marked permanent survive <see cref="Cleanup"/>, which the
/// return page calls when the scripts restart.
/// </summary>
public static class Messenger
{
    /// <summary>The most arguments a broadcast carries.</summary>
    public const int MaxArguments = 4;

    private static readonly Registry s_withoutHost = new();

    private static Registry Current => EngineHost.Current?.GetOrAddService(_ => new Registry()) ?? s_withoutHost;

    /// <summary>Adds a listener; the same listener added twice is called twice.</summary>
    public static void AddListener(string eventType, MessengerListener handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        Registry r = Current;
        if (!r.Events.TryGetValue(eventType, out List<MessengerListener>? list))
        {
            r.Events[eventType] = list = [];
        }
        list.Add(handler);
    }

    /// <summary>Removes one registration of the listener; false when it was not registered.</summary>
    public static bool RemoveListener(string eventType, MessengerListener handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        Registry r = Current;
        if (handler is null || !r.Events.TryGetValue(eventType, out List<MessengerListener>? list))
        {
            return false;
        }
        int at = list.LastIndexOf(handler);
        if (at < 0)
        {
            return false;
        }
        list.RemoveAt(at);
        if (list.Count == 0 && !r.Permanent.Contains(eventType))
        {
            r.Events.Remove(eventType);
        }
        return true;
    }

    /// <summary>Removes every listener of the event.</summary>
    public static void RemoveAllListeners(string eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        Current.Events.Remove(eventType);
    }

    public static bool HasListener(string eventType) => ListenerCount(eventType) > 0;

    public static int ListenerCount(string eventType) =>
        eventType is not null && Current.Events.TryGetValue(eventType, out List<MessengerListener>? list) ? list.Count : 0;

    /// <summary>Keeps the event and its listeners through <see cref="Cleanup"/>.</summary>
    public static void MarkAsPermanent(string eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        Current.Permanent.Add(eventType);
    }

    public static bool IsPermanent(string eventType) => eventType is not null && Current.Permanent.Contains(eventType);

    /// <summary>Removes every event that is not marked permanent, with its listeners.</summary>
    public static void Cleanup()
    {
        Registry r = Current;
        foreach (string name in r.Events.Keys.Where(k => !r.Permanent.Contains(k)).ToArray())
        {
            r.Events.Remove(name);
        }
    }

    /// <summary>
    /// Calls every listener of the event with the arguments (at most four). A listener added
    /// during the broadcast waits for the next one; one removed before its turn is not called; a
    /// failing listener is logged and the others still run.
    /// </summary>
    /// <exception cref="ArgumentException">More than four arguments.</exception>
    public static void Broadcast(string eventType, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        args ??= [];
        if (args.Length > MaxArguments)
        {
            throw new ArgumentException($"Messenger: \"{eventType}\" was broadcast with {args.Length} arguments; a listener takes at most {MaxArguments}.", nameof(args));
        }
        if (!Current.Events.TryGetValue(eventType, out List<MessengerListener>? list) || list.Count == 0)
        {
            return;
        }
        object? Arg(int i) => i < args.Length ? args[i] : null;
        foreach (MessengerListener listener in list.ToArray())
        {
            if (!list.Contains(listener))
            {
                continue;
            }
            try
            {
                listener(Arg(0), Arg(1), Arg(2), Arg(3));
            }
            catch (Exception e)
            {
                Debug.LogWarning("Messenger: a listener of \"" + eventType + "\" failed.");
                Debug.LogException(e);
            }
        }
    }

    private sealed class Registry
    {
        public readonly Dictionary<string, List<MessengerListener>> Events = new(StringComparer.Ordinal);
        public readonly HashSet<string> Permanent = new(StringComparer.Ordinal);
    }
}
