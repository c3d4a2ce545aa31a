namespace Quorlen.Platform;

/// <summary>Asks the native side for runtime permissions; it answers "onPermissionGranted" or "onPermissionDenied" with the request code.</summary>
public sealed class RuntimePermissionScript
{
    private readonly NativeObject _native;

    public RuntimePermissionScript(string receiverName) => _native = new NativeClass(NativeNames.PermissionHelper).GetInstanceFor(receiverName);

    public void RequestPermissions(int requestCode, PERMISSION permissions) =>
        _native.Call(NativeNames.RequestRuntimePermissions, requestCode, (int)permissions);
}
