namespace Quorlen.Platform;

/// <summary>
/// A native SDK as the bridge sees it: classes reached by name, their static members, and the
/// methods of the objects those members hold. Replies travel back as messages to an object name
/// (<see cref="NativeMessages"/>). Implementations may be called from any thread.
/// </summary>
public interface INativePlatform
{
    /// <summary>Whether this SDK stands for a phone or tablet (false for the stand-in of tests and development runs).</summary>
    bool IsDevice { get; }

    /// <summary>The object a static field of a class holds (the class's "instance"); null when the class or field is unknown.</summary>
    INativeObject? GetStatic(string className, string fieldName);

    /// <summary>Calls a static method of a class; null when it returns nothing.</summary>
    object? CallStatic(string className, string methodName, object?[] args);
}
