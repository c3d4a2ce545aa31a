namespace Quorlen.Platform;

/// <summary>A native object whose methods are called by name, with a typed result.</summary>
public sealed class NativeObject
{
    private readonly INativeObject _target;

    public NativeObject(INativeObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
    }

    public string className => _target.ClassName;

    public void Call(string methodName, params object?[] args) => _target.Call(methodName, args);

    /// <summary>Calls a method; a missing or unconvertible result gives false, 0, "" or an empty array.</summary>
    public T Call<T>(string methodName, params object?[] args) => NativeValue.To<T>(_target.Call(methodName, args));
}
