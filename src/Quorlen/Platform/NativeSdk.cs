namespace Quorlen.Platform;

/// <summary>The native SDK's interface manager as the launch and the package engine ask it.</summary>
internal static class NativeSdk
{
    // The plugin manager's own facade when it runs; otherwise one that sends replies to its name.
    public static InternalSDKManagerScript Current =>
        PluginManager.IsInited ? PluginManager.Instance.internalSDk : new InternalSDKManagerScript(PluginManager.ObjectName);
}
