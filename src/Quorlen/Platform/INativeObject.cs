namespace Quorlen.Platform;

/// <summary>An object on the native side whose methods are called by name.</summary>
public interface INativeObject
{
    string ClassName { get; }

    /// <summary>Calls a method; null when it returns nothing or is unknown.</summary>
    object? Call(string methodName, object?[] args);
}
