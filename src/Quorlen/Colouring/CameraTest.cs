using System.Collections;
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>
/// A live camera preview on a raw image: asks for the camera permission at start, then shows the
/// second camera when there are several (the first otherwise); <see cref="ChangeCamera"/> steps
/// through them.
/// </summary>
public sealed class CameraTest : MonoBehaviour
{
    public const int RequestCode = 102;

    public RawImage? rawImage;

    /// <summary>The camera in use.</summary>
    public int num;

    private WebCamTexture? _picture;

    /// <summary>The live picture now shown; null while there is none.</summary>
    public WebCamTexture? picture => _picture;

    protected override void Start()
    {
        rawImage ??= GetComponent<RawImage>();
        PluginManager plugin = PluginManager.Instance;
        plugin.OnPermissionAction = OnPermission;
        plugin.permissiom.RequestPermissions(RequestCode, PERMISSION.CAMERA);
    }

    protected override void OnDestroy()
    {
        _picture?.Stop();
        if (PluginManager.IsInited && PluginManager.Instance.OnPermissionAction == OnPermission)
        {
            PluginManager.Instance.OnPermissionAction = null;
        }
    }

    /// <summary>The answer to the camera permission request.</summary>
    public void OnPermission(bool granted, string requestCode)
    {
        if (requestCode != RequestCode.ToString(CultureInfo.InvariantCulture))
        {
            return;
        }
        if (!granted)
        {
            Debug.LogError("RequestPermissionError");
            return;
        }
        if (isActiveAndEnabled)
        {
            StartCoroutine(OpenCamera());
        }
    }

    private IEnumerator OpenCamera()
    {
        yield return Application.RequestUserAuthorization(UserAuthorization.WebCam);
        WebCamDevice[] devices = WebCamTexture.devices;
        if (!Application.HasUserAuthorization(UserAuthorization.WebCam) || devices.Length == 0)
        {
            Debug.Log("CameraTest: no camera to show.");
            yield break;
        }
        num = devices.Length > 1 ? 1 : 0;
        Show(devices[num]);
    }

    /// <summary>Switches to the next camera, back to the first after the last.</summary>
    public void ChangeCamera()
    {
        WebCamDevice[] devices = WebCamTexture.devices;
        if (devices.Length == 0)
        {
            return;
        }
        num = num + 1 < devices.Length ? num + 1 : 0;
        _picture?.Stop();
        Show(devices[num]);
    }

    private void Show(WebCamDevice device)
    {
        _picture = new WebCamTexture(device.name);
        if (rawImage is not null)
        {
            rawImage.texture = _picture;
        }
        _picture.Play();
    }
}
