/*
 * Dispatches a call by method name to a delegate in the table given at construction, so a class is
 * defined by its table and the name comparison is that table's own.
 */
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>A class of the desktop SDK: its methods by name.</summary>
internal sealed class DesktopNativeObject : INativeObject
{
    private readonly IReadOnlyDictionary<string, Func<object?[], object?>> _methods;

    public DesktopNativeObject(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods)
    {
        ClassName = className;
        _methods = methods;
    }

    public string ClassName { get; }

    public object? Call(string methodName, object?[] args)
    {
        if (_methods.TryGetValue(methodName, out Func<object?[], object?>? method))
        {
            return method(args ?? []);
        }
        // An unknown name is logged and gives null, which the caller cannot tell from a method
        // that returned null.
        Debug.LogWarning($"NativeSdk>> {ClassName} has no method {methodName}.");
        return null;
    }
}
