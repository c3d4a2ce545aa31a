namespace Quorlen.Platform;

/// <summary>Analytics events of the native side.</summary>
public sealed class AnalyticsSDKScript
{
    private readonly NativeObject _native;

    public AnalyticsSDKScript()
    {
        _native = new NativeClass(NativeNames.AnalyticsManager).GetStatic(NativeNames.Instance);
    }

    /// <summary>Whether analytics runs in its debug mode (true off device).</summary>
    public bool isDebugMode => _native.Call<bool>(NativeNames.IsAnalyticsDebug);

    public void SendEvent(string action, string label) =>
        _native.Call(NativeNames.SendEvent, action ?? "", label ?? "");

    public void SendEvent(string category, string action, string label, long value) =>
        _native.Call(NativeNames.SendEvent, category ?? "", action ?? "", label ?? "", value);

    /// <summary>Sends an event with a parameter map; the map is copied, so callers may reuse theirs.</summary>
    public void SendEventByMap(string name, IDictionary<string, string>? parameters) =>
        _native.Call(NativeNames.SendEventByMap, name ?? "", parameters is null ? new Dictionary<string, string>() : new Dictionary<string, string>(parameters));

    public void SendScreenEvent(string name) => _native.Call(NativeNames.SendScreenEvent, name ?? "");

    public void SetSubAppName(string name) => _native.Call(NativeNames.SetSubAppName, name ?? "");
}
