namespace Quorlen.Engine;

/// <summary>
/// The cameras of the machine, set as a host service by a backend that has them. Without one the
/// machine reports no camera, which is what a desktop and a headless run are.
/// </summary>
public interface ICameraBackend
{
    /// <summary>The cameras, in the order the platform numbers them.</summary>
    IReadOnlyList<WebCamDevice> Devices { get; }

    /// <summary>Whether the user allows the app to use the cameras.</summary>
    bool Authorized { get; }

    /// <summary>Starts delivering pictures of the named camera into <paramref name="target"/>; false when it cannot.</summary>
    bool Start(string deviceName, WebCamTexture target);

    /// <summary>Stops the pictures of the named camera.</summary>
    void Stop(string deviceName, WebCamTexture target);
}
