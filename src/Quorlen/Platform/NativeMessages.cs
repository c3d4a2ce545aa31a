using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// Replies of the native side: a message to an object by name, delivered on the main thread
/// between frames. Safe to call from any thread.
/// </summary>
public static class NativeMessages
{
    /// <summary>Queues the message for the next frame of the current host; dropped when none runs.</summary>
    public static void Send(string receiver, string methodName, string message)
    {
        if (EngineHost.Current is { IsDisposed: false } host)
        {
            Send(host, receiver, methodName, message);
        }
    }

    /// <summary>Queues the message for the next frame of <paramref name="host"/>.</summary>
    public static void Send(EngineHost host, string receiver, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(methodName);
        string arg = message ?? "";
        host.Dispatcher.Post(() => GameObject.Find(receiver)?.SendMessage(methodName, arg));
    }
}
