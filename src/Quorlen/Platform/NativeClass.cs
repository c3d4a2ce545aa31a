namespace Quorlen.Platform;

/// <summary>A native class reached by name on the current SDK.</summary>
public sealed class NativeClass
{
    private readonly INativePlatform _platform;

    public NativeClass(string className)
        : this(NativeBridge.platform, className)
    {
    }

    public NativeClass(INativePlatform platform, string className)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(className);
        _platform = platform;
        this.className = className;
    }

    public string className { get; }

    /// <summary>The object a static field holds; an object that answers defaults when there is none.</summary>
    public NativeObject GetStatic(string fieldName) =>
        new(_platform.GetStatic(className, fieldName) ?? new MissingObject(className));

    /// <summary>The class's "instance", told to send its replies to the object <paramref name="receiverName"/>.</summary>
    public NativeObject GetInstanceFor(string receiverName)
    {
        ArgumentNullException.ThrowIfNull(receiverName);
        NativeObject instance = GetStatic(NativeNames.Instance);
        instance.Call(NativeNames.SetGameObjectName, receiverName);
        return instance;
    }

    public void CallStatic(string methodName, params object?[] args) => _platform.CallStatic(className, methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        NativeValue.To<T>(_platform.CallStatic(className, methodName, args));

    private sealed class MissingObject(string className) : INativeObject
    {
        public string ClassName => className;

        public object? Call(string methodName, object?[] args) => null;
    }
}
