using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// The native SDK's interface manager: test mode, region, the address document, toasts and
/// dialogs, storage and album, notifications, in-app pages, version check, album picking, the
/// microphone blow detector and crash reports. Replies go to the receiver named at creation.
/// </summary>
public sealed class InternalSDKManagerScript
{
    private const string SavedSuccessfully = "saved successfully";
    private const string SavedFailed = "saved failed";

    private readonly INativePlatform _platform;
    private readonly NativeObject _native;
    private readonly string _receiver;

    public InternalSDKManagerScript(string receiverName)
    {
        ArgumentNullException.ThrowIfNull(receiverName);
        _platform = NativeBridge.platform;
        _receiver = receiverName;
        _native = new NativeClass(_platform, NativeNames.InterfaceManager).GetInstanceFor(receiverName);
    }

    /// <summary>Turns stack-trace texts into frames for crash reports.</summary>
    public ExceptionParser exceptionParser { get; } = new();

    /// <summary>Test mode of the build (true off device).</summary>
    public bool isTestMode => _native.Call<bool>(NativeNames.IsDebug);

    /// <summary>Whether the device uses the China endpoints.</summary>
    public bool isInCN => _native.Call<bool>(NativeNames.IsCN);

    /// <summary>The name of the store the app was installed from ("AppStore" off device).</summary>
    public string storeName => _native.Call<string>(NativeNames.GetStoreName);

    /// <summary>
    /// Whether the screen has a notch: never reported on phones and tablets; elsewhere a screen
    /// whose long side is more than twice its short side counts as one.
    /// </summary>
    public bool hasNotch
    {
        get
        {
            if (_platform.IsDevice)
            {
                return false;
            }
            int longSide = Math.Max(Screen.width, Screen.height);
            int shortSide = Math.Min(Screen.width, Screen.height);
            return longSide > 2 * shortSide;
        }
    }

    /// <summary>The address document (remote configuration JSON) of the native side, or "".</summary>
    public string getMainAppUrls() => _native.Call<string>(NativeNames.GetMainAppDynamicUrls);

    /// <summary>Tells the native side the interface language ("en", "zh").</summary>
    public void SetLanguage(string language) => _native.Call(NativeNames.SetLanguage, language ?? "");

    public void MakeToast(string text) => _native.Call(NativeNames.MakeToast, text ?? "");

    public void PopAlertDialog(string text) => _native.Call(NativeNames.PopAlertDialog, text ?? "");

    /// <summary>The storage root under which album folders live ("" off device).</summary>
    public string GetSdCardPath() => _native.Call<string>(NativeNames.GetSdCardPath);

    /// <summary>Makes a saved file show in the gallery.</summary>
    public void RefreshDCIM(string path) => _native.Call(NativeNames.RefreshDCIM, path ?? "");

    public void openUrlInApp(string url) => _native.Call(NativeNames.OpenUrlInApp, url ?? "");

    public void EnableNotification() => _native.Call(NativeNames.EnableNotification);

    public void DisableNotification() => _native.Call(NativeNames.DisableNotification);

    public bool IsSystemNotificationAvailable() => _native.Call<bool>(NativeNames.IsSystemNotificationAvailable);

    /// <summary>Asks for the version check; the answer is the reply "OnNeedUpgradeVersion".</summary>
    public void CheckAppVersion() => _native.Call(NativeNames.CheckAppVersion);

    /// <summary>Opens the album picker; the answer is the reply "OnPickImageFinished".</summary>
    public void SelectImageFromAlbum() => _native.Call(NativeNames.SelectImageFromAlbum);

    /// <summary>Starts the blow detector; it reports through "MicrophoneStatusInfo".</summary>
    public void StartToCheckMicrophone() => _native.Call(NativeNames.StartToCheckMicrophone);

    public void StopCheckingMicrophone() => _native.Call(NativeNames.StopCheckingMicrophone);

    /// <summary>Records an exception with the native crash reporter.</summary>
    public void RecordCustomException(string name, string message, string stackTrace) =>
        _native.Call(NativeNames.RecordUnityException, name ?? "", message ?? "", stackTrace ?? "");

    /// <summary>Tells the native side that the app is ready; it answers "OnNetworkIsReady" once its own start-up is done.</summary>
    public void UnityIsReady() =>
        new NativeClass(_platform, NativeNames.UtilitySdk).GetStatic(NativeNames.Instance).Call(NativeNames.UnityIsReady);

    /// <summary>Asks the current activity to end the app.</summary>
    public void QuitGame() =>
        new NativeClass(_platform, NativeNames.Player).GetStatic(NativeNames.CurrentActivity).Call(NativeNames.QuitGame);

    public bool CheckNetworkAvailable() => _native.Call<bool>(NativeNames.CheckNetworkAvailable);

    public bool IsTablet() => _native.Call<bool>(NativeNames.IsTablet);

    public float DensityScale() => _native.Call<float>(NativeNames.DensityScale);

    public string[] ListAssetFiles(string path) => _native.Call<string[]>(NativeNames.ListAssetFiles, path ?? "");

    public long GetFreeSpace() => _native.Call<long>(NativeNames.GetFreeSpace);

    public string GetCountryCode() => _native.Call<string>(NativeNames.GetCountryCode);

    /// <summary>
    /// Saves PNG bytes to the album: storage root / folder / local time "yyyyMMddHHmmss".png,
    /// then makes it show in the gallery. The receiver gets "OnSaveImageSuccessed" or
    /// "OnSaveImageFailed". Off device nothing happens.
    /// </summary>
    public void SaveImageToAlbum(byte[] bytes, int length, string folderName)
    {
        if (!_platform.IsDevice)
        {
            return;
        }
        string? saved = WriteAlbumImage(bytes, length, folderName);
        if (saved is null)
        {
            NativeMessages.Send(_receiver, NativeNames.OnSaveImageFailed, SavedFailed);
            return;
        }
        RefreshDCIM(saved);
        NativeMessages.Send(_receiver, NativeNames.OnSaveImageSuccessed, SavedSuccessfully);
    }

    /// <summary>
    /// Saves a PNG file of the app's data folder (a finished picture) to the album as
    /// <see cref="SaveImageToAlbum"/> does, with the same replies; true when it was saved. A path
    /// outside the data folder, or to something that is no PNG file, saves nothing.
    /// </summary>
    public bool SaveImageFileToAlbum(string path, string folderName)
    {
        if (!_platform.IsDevice)
        {
            return false;
        }
        string? file = NativePaths.FileInside(path, Application.persistentDataPath);
        byte[]? bytes = null;
        if (file is null || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Debug.LogWarning("Album save: '" + path + "' is not a picture of the app's data folder.");
        }
        else
        {
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Album save: '" + file + "' cannot be read: " + e.Message);
            }
        }
        string? saved = bytes is null ? null : WriteAlbumImage(bytes, bytes.Length, folderName);
        if (saved is null)
        {
            NativeMessages.Send(_receiver, NativeNames.OnSaveImageFailed, SavedFailed);
            return false;
        }
        RefreshDCIM(saved);
        NativeMessages.Send(_receiver, NativeNames.OnSaveImageSuccessed, SavedSuccessfully);
        return true;
    }

    /// <summary>Whether pictures can be printed here (a print command on a desktop; false off device).</summary>
    public bool CanPrint() => _native.Call<bool>(NativeNames.CanPrint);

    /// <summary>
    /// Hands a picture file of the app's data folder to the printer; true when it was handed over
    /// (the printing itself goes on outside the app). False off device, where nothing prints.
    /// </summary>
    public bool PrintImage(string path) => _native.Call<bool>(NativeNames.PrintImage, path ?? "");

    private string? WriteAlbumImage(byte[]? bytes, int length, string? folderName)
    {
        string root = GetSdCardPath();
        if (bytes is null || length < 0 || length > bytes.Length || root.Length == 0)
        {
            Debug.LogWarning("Album save: no image or no storage.");
            return null;
        }
        // The folder is one plain name under the storage root; an empty one means the root itself.
        string folder = folderName ?? "";
        if (folder.Length > 0 && !NativePaths.IsPlainName(folder))
        {
            Debug.LogWarning($"Album save: the folder name '{folder}' is not a plain name.");
            return null;
        }
        string dir = folder.Length == 0 ? root : root + "/" + folder;
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            // Two saves within one second keep both pictures.
            for (int n = 0; ; n++)
            {
                string target = dir + "/" + stamp + (n == 0 ? "" : "_" + n.ToString(CultureInfo.InvariantCulture)) + ".png";
                if (!File.Exists(target) && SafeFile.Write(target, s => s.Write(bytes, 0, length), overwrite: false))
                {
                    return target;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogWarning($"Album save failed: {e.Message}");
            return null;
        }
    }
}
