namespace Quorlen.Platform;

/// <summary>Runtime permissions the native side can be asked for, as the flag values it expects.</summary>
public enum PERMISSION
{
    WRITE_EXTERNAL_STORAGE = 8388608,
}
