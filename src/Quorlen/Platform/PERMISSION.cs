namespace Quorlen.Platform;

/// <summary>Runtime permissions the native side can be asked for, as the flag values it expects.</summary>
public enum PERMISSION
{
    /// <summary>The camera, for the camera preview.</summary>
    CAMERA = 4,

    WRITE_EXTERNAL_STORAGE = 8388608,
}
