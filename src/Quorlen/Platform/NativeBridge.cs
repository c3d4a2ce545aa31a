using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// Which native SDK the running host talks to. The composition root chooses it; without a
/// choice the off-device stand-in answers.
/// </summary>
public static class NativeBridge
{
    /// <summary>The SDK of the current host.</summary>
    public static INativePlatform platform =>
        EngineHost.Current?.GetService<INativePlatform>() ?? NoneNativePlatform.Instance;

    /// <summary>Whether the SDK stands for a phone or tablet.</summary>
    public static bool isDevice => platform.IsDevice;

    /// <summary>Makes <paramref name="sdk"/> the native SDK of <paramref name="host"/>.</summary>
    public static void Use(EngineHost host, INativePlatform sdk)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(sdk);
        host.SetService(sdk);
    }
}
