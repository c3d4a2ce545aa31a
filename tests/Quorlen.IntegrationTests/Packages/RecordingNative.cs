/*
 * Stands in for the native SDK by sending static calls, and calls on the objects that GetStatic
 * hands out, to one Answer method. Answer chooses by method name alone; class and field names have
 * no effect on the result. Event and toast calls are queued for later assertions, and the other
 * known names return what the settable properties hold at that moment.
 */
using System.Collections.Concurrent;
using Quorlen.Platform;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>A native SDK for package tests: records analytics events and toasts, answers the address document.</summary>
internal sealed class RecordingNative : INativePlatform
{
    private readonly ConcurrentQueue<(string Name, Dictionary<string, string> Parameters)> _events = new();
    private readonly ConcurrentQueue<string> _toasts = new();

    public bool IsDevice => true;

    /// <summary>The address document handed out ("" for none).</summary>
    public string AddressDocument { get; set; } = "";

    public bool InChina { get; set; }

    public bool TestMode { get; set; }

    /// <summary>
    /// A read copies the queue, so a list already held by a test does not grow with later events.
    /// </summary>
    public IReadOnlyList<(string Name, Dictionary<string, string> Parameters)> Events => [.. _events];

    public IEnumerable<string> EventNames => _events.Select(e => e.Name);

    public IReadOnlyList<string> Toasts => [.. _toasts];

    public INativeObject? GetStatic(string className, string fieldName) => new Target(this, className);

    public object? CallStatic(string className, string methodName, object?[] args) => Answer(methodName, args);

    private object? Answer(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case NativeNames.SendEventByMap:
                // The parameters are copied, so a caller that reuses its dictionary afterwards
                // cannot alter the recorded event.
                _events.Enqueue(((string)args[0]!, new Dictionary<string, string>((IDictionary<string, string>)args[1]!)));
                return null;
            case NativeNames.MakeToast:
                _toasts.Enqueue((string)args[0]!);
                return null;
            case NativeNames.GetMainAppDynamicUrls:
                return AddressDocument;
            case NativeNames.IsCN:
                return InChina;
            case NativeNames.IsDebug:
                return TestMode;
            default:
                // An unknown method gives null instead of an exception.
                return null;
        }
    }

    private sealed class Target(RecordingNative owner, string className) : INativeObject
    {
        public string ClassName => className;

        public object? Call(string methodName, object?[] args) => owner.Answer(methodName, args);
    }
}
