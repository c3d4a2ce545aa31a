namespace Quorlen.Platform;

/// <summary>
/// The stand-in used where no native SDK exists (tests, development runs): every call does
/// nothing and answers false, 0 or "", except the test-mode and analytics debug queries, which
/// answer true, and the store name, which is "AppStore". It never sends a reply.
/// </summary>
public sealed class NoneNativePlatform : INativePlatform
{
    public static NoneNativePlatform Instance { get; } = new();

    private NoneNativePlatform()
    {
    }

    public bool IsDevice => false;

    public INativeObject? GetStatic(string className, string fieldName) => new NoneObject(className);

    public object? CallStatic(string className, string methodName, object?[] args) => DefaultOf(methodName);

    internal static object? DefaultOf(string methodName) => methodName switch
    {
        NativeNames.IsDebug or NativeNames.IsAnalyticsDebug => true,
        NativeNames.GetStoreName => "AppStore",
        _ => null,
    };

    private sealed class NoneObject(string className) : INativeObject
    {
        public string ClassName => className;

        public object? Call(string methodName, object?[] args) => DefaultOf(methodName);
    }
}
