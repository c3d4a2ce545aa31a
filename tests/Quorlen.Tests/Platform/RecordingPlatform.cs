/*
 * Plays the native side of NativeBridge and keeps a log of what is asked of it. Static calls and
 * calls on objects from GetStatic both end in Record, which stores the call as text in Calls and
 * with its raw arguments in _argsOf, then returns the prepared answer or null. Clearing Calls
 * leaves _argsOf alone, so CallsOf still returns the earlier calls.
 */
using Quorlen.Platform;

namespace Quorlen.Tests.Platform;

/// <summary>A native SDK that records every call ("Class.method(args)") and answers from a table.</summary>
public sealed class RecordingPlatform : INativePlatform
{
    /// <summary>
    /// Keyed by method name alone, so one answer serves that method on every class, and a later
    /// Answer replaces an earlier one.
    /// </summary>
    private readonly Dictionary<string, Func<object?[], object?>> _answers = [];
    public RecordingPlatform(bool isDevice) => IsDevice = isDevice;

    public bool IsDevice { get; }

    public List<string> Calls { get; } = [];

    /// <summary>The recorded calls to a method, by its name.</summary>
    public IEnumerable<object?[]> CallsOf(string methodName) => _argsOf.Where(c => c.Method == methodName).Select(c => c.Args);

    private readonly List<(string Method, object?[] Args)> _argsOf = [];

    public void Answer(string methodName, Func<object?[], object?> answer) => _answers[methodName] = answer;

    /// <summary>
    /// The field name is not recorded: GetStatic("A", "x") followed by Call("m", [1]) is logged as
    /// "A.m(1)".
    /// </summary>
    public INativeObject? GetStatic(string className, string fieldName) => new Recorded(this, className);

    public object? CallStatic(string className, string methodName, object?[] args) => Record(className, methodName, args);

    private object? Record(string className, string methodName, object?[] args)
    {
        Calls.Add($"{className}.{methodName}({string.Join(",", args)})");
        _argsOf.Add((methodName, args));
        return _answers.TryGetValue(methodName, out Func<object?[], object?>? answer) ? answer(args) : null;
    }

    private sealed class Recorded(RecordingPlatform owner, string className) : INativeObject
    {
        public string ClassName => className;

        public object? Call(string methodName, object?[] args) => owner.Record(className, methodName, args);
    }
}
