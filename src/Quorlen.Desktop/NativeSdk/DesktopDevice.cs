/*
 * Answers the app's device calls on a desktop, where many phone features have no counterpart.
 * Register fills the bridge's table with handlers: queries return their value directly, while
 * commands return null and, where the app expects an outcome, send it through the SDK's Reply. The
 * constructor settles folders, test mode and other facts once, so most queries just read a field.
 * Sharing is the one command with real file work: it writes new files into the shares folder and
 * reports success or failure by Reply.
 */
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// The interface manager of the desktop: notices, album storage, sharing, notifications,
/// addresses, version check, album picking, the microphone, permissions and device facts.
/// </summary>
internal sealed class DesktopDevice
{
    private readonly DesktopNativeSdk _sdk;
    private readonly IDesktopNotices _notices;
    private readonly DesktopSdkState _state;
    private readonly string _picturesFolder;
    private readonly string _sharesFolder;
    private readonly string _builtInAssets;
    private readonly string _persistentData;
    /// <summary>
    /// Read once in the constructor, so DensityScale does not follow a later change of screen.
    /// </summary>
    private readonly float _dpi;
    private readonly bool _testMode;
    private readonly bool _inChina;
    private readonly string _addressDocument;
    private readonly DesktopPrinter _printer;

    public DesktopDevice(DesktopNativeSdk sdk, DesktopSdkSettings settings, IDesktopNotices notices, DesktopSdkState state, string persistentData)
    {
        _sdk = sdk;
        _notices = notices;
        _state = state;
        _persistentData = persistentData;
        _picturesFolder = Normalize(settings.PicturesFolder ?? DefaultPicturesFolder(persistentData));
        _sharesFolder = Normalize(settings.SharesFolder ?? Path.Combine(persistentData, "native", "shared"));
        _builtInAssets = Application.streamingAssetsPath;
        _dpi = Screen.dpi;
        // A given setting wins over the stored state, and the state over the default: a null
        // setting with a stored true gives true. The address document below follows the same
        // order.
        _testMode = settings.TestMode ?? state.TestMode ?? false;
        _inChina = settings.InChina;
        _addressDocument = settings.AddressDocument ?? state.AddressDocument ?? "";
        _printer = new DesktopPrinter(settings.PrintCommand, persistentData, sdk.OnMainThread);
    }

    public DesktopPrinter Printer => _printer;

    public string PicturesFolder => _picturesFolder;
    public string SharesFolder => _sharesFolder;
    public bool TestMode => _testMode;

    /// <summary>
    /// The handlers get the raw argument array and pick values by position, so the positions here
    /// must match what the app sends.
    /// </summary>
    public void Register(IDictionary<string, Func<object?[], object?>> m)
    {
        m[NativeNames.IsDebug] = _ => _testMode;
        m[NativeNames.IsCN] = _ => _inChina;
        m[NativeNames.GetMainAppDynamicUrls] = _ => _addressDocument;
        m[NativeNames.GetStoreName] = _ => "AppStore";
        m[NativeNames.SetLanguage] = a => Done(() => Debug.Log("NativeSdk>> language: " + NativeArgs.Text(a, 0)));
        m[NativeNames.MakeToast] = a => Done(() => _notices.ShowToast(NativeArgs.Text(a, 0)));
        m[NativeNames.PopAlertDialog] = a => Done(() => _notices.ShowAlert(NativeArgs.Text(a, 0)));
        m[NativeNames.GetSdCardPath] = _ => _picturesFolder;
        // Just logs; nothing is copied or moved at this point.
        m[NativeNames.RefreshDCIM] = a => Done(() => Debug.Log("NativeSdk>> saved to the album: " + NativeArgs.Text(a, 0)));
        m[NativeNames.OpenUrlInApp] = a => Done(() => Application.OpenURL(NativeArgs.Text(a, 0)));
        m[NativeNames.RateUs] = _ => Done(() => Debug.Log("NativeSdk>> rating: this desktop has no store page."));
        m[NativeNames.HasRated] = _ => false;
        m[NativeNames.EnableNotification] = _ => Done(() => _state.NotificationsEnabled = true);
        m[NativeNames.DisableNotification] = _ => Done(() => _state.NotificationsEnabled = false);
        m[NativeNames.IsSystemNotificationAvailable] = _ => true;
        // The answer travels by Reply, not as the return value, and reports that no upgrade is
        // needed.
        m[NativeNames.CheckAppVersion] = _ => Done(() => _sdk.Reply(NativeNames.OnNeedUpgradeVersion, "false"));
        // Replies even though nothing can be picked, so that an app waiting for the end of the
        // picking gets its callback.
        m[NativeNames.SelectImageFromAlbum] = _ => Done(() =>
        {
            Debug.Log("NativeSdk>> this desktop has no album picker.");
            _sdk.Reply(NativeNames.OnPickImageFinished, "");
        });
        // Reports an error state at once for the same reason: the app hears that there is no
        // microphone instead of waiting for a volume.
        m[NativeNames.StartToCheckMicrophone] = _ => Done(() =>
            _sdk.Reply(NativeNames.MicrophoneStatusInfo, "{\"volume\":-100,\"state\":\"ERR\",\"error\":\"No microphone is available.\"}"));
        m[NativeNames.StopCheckingMicrophone] = _ => null;
        m[NativeNames.SendEmailAndFilePic] = a => Done(() => Share(NativeArgs.Text(a, 0), NativeArgs.Text(a, 1), NativeArgs.Text(a, 2)));
        // Reads the SDK's current reachability at each call, unlike the facts fixed in the
        // constructor.
        m[NativeNames.CheckNetworkAvailable] = _ => _sdk.Reachability != NetworkReachability.NotReachable;
        m[NativeNames.IsTablet] = _ => false;
        // 160 dots per inch is scale 1, so a 96 dpi screen gives 0.6.
        m[NativeNames.DensityScale] = _ => _dpi / 160f;
        m[NativeNames.ListAssetFiles] = a => ListAssetFiles(NativeArgs.Text(a, 0));
        m[NativeNames.GetFreeSpace] = _ => FreeSpace();
        m[NativeNames.GetCountryCode] = _ => RegionInfo.CurrentRegion.TwoLetterISORegionName;
        m[NativeNames.CanPrint] = _ => _printer.Available;
        m[NativeNames.PrintImage] = a => _printer.Print(NativeArgs.Text(a, 0));
    }

    /// <summary>"requestRuntimePermissionsForUnity3D": a desktop grants every permission.</summary>
    public object? RequestPermissions(object?[] a)
    {
        // Sends the request's number back as text, so the app can match the answer to its request;
        // the last argument names the receiver.
        _sdk.Reply(NativeNames.OnPermissionGranted, NativeArgs.Long(a, 0).ToString(CultureInfo.InvariantCulture), NativeNames.PermissionHelper);
        return null;
    }

    // Copies the image into the shares folder and writes the text beside it.
    private void Share(string subject, string text, string imagePath)
    {
        // The time is exact to the second, so six random hex digits tell apart shares made within
        // the same second. The image and the note both start with this stamp, which keeps the pair
        // together.
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        string? source = null;
        // An empty path means a share of text alone, and source then stays null.
        if (imagePath.Length > 0)
        {
            source = NativePaths.NormalizeLocalFile(imagePath);
            // Checked before anything is written, so a bad path leaves no files behind. The name
            // itself is tested because it becomes part of the target's name.
            if (source is null || !NativePaths.IsPlainName(Path.GetFileName(source)) || !File.Exists(source))
            {
                Debug.LogWarning("NativeSdk>> share: no image at '" + imagePath + "'.");
                _sdk.Reply(NativeNames.OnShareFailed, "share failed");
                return;
            }
        }
        try
        {
            Directory.CreateDirectory(_sharesFolder);
            string baseName = Path.Combine(_sharesFolder, stamp);
            if (source is not null)
            {
                // The image goes first: if copying fails, no note is written for a picture that is
                // not there. An image cat.png ends as the stamp followed by "-cat.png".
                CopyAtomically(source, baseName + "-" + Path.GetFileName(source));
            }
            string note = subject.Length > 0 ? subject + "\n" + text : text;
            WriteAtomically(baseName + ".txt", note);
            Debug.Log("NativeSdk>> shared to " + _sharesFolder);
            // Sent after both writes, so success means that the files are in place.
            _sdk.Reply(NativeNames.OnShareSuccessed, "share successfully");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("NativeSdk>> share failed: " + e.Message);
            // A target that exists already also ends here, because the write helpers turn it into
            // an IOException.
            _sdk.Reply(NativeNames.OnShareFailed, "share failed");
        }
    }

    private string[] ListAssetFiles(string relative)
    {
        // Path.Combine drops its first part when the second is rooted, and a ".." part could climb
        // out of the assets folder. Whole parts are compared, so a name such as "a..b" is still
        // allowed.
        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
        {
            return [];
        }
        string dir = Path.Combine(_builtInAssets, relative);
        try
        {
            // Lists bare names of files and folders, one level deep. Ordinal sorting makes the
            // order independent of the file system and the culture.
            return Directory.Exists(dir)
                ? Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder looks the same to the app as a missing or empty one.
            return [];
        }
    }

    private long FreeSpace()
    {
        try
        {
            return new DriveInfo(Path.GetPathRoot(_persistentData) ?? _persistentData).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A drive that cannot be queried reports no space, so the app gets a number and not an
            // exception.
            return 0;
        }
    }

    // Share names are unique; a file already there is never replaced.
    private static void CopyAtomically(string source, string target)
    {
        // With overwrite off, a false result means that the target exists; throwing passes this to
        // Share's catch with the other file errors.
        if (!SafeFile.Write(target, s =>
        {
            using FileStream from = File.OpenRead(source);
            from.CopyTo(s);
        }, overwrite: false))
        {
            throw new IOException("'" + target + "' exists already.");
        }
    }

    private static void WriteAtomically(string target, string text)
    {
        // Keeps the same rule as the image copy. GetBytes adds no byte order mark, so the file
        // starts with the text itself.
        if (!SafeFile.Write(target, s => s.Write(System.Text.Encoding.UTF8.GetBytes(text)), overwrite: false))
        {
            throw new IOException("'" + target + "' exists already.");
        }
    }

    /// <summary>
    /// Lets an action without a result serve as a handler. It runs at once on the caller's thread,
    /// and an exception from it reaches the caller.
    /// </summary>
    private static object? Done(Action action)
    {
        action();
        return null;
    }

    private static string DefaultPicturesFolder(string persistentData)
    {
        // GetFolderPath gives an empty string when the system has no such folder; the pictures
        // then go under the app's own data.
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures : Path.Combine(persistentData, "Pictures");
    }

    /// <summary>
    /// Gives both folders one form, absolute with forward slashes and no slash at the end, so on
    /// Windows "C:\Pics\" becomes "C:/Pics".
    /// </summary>
    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/').TrimEnd('/');
}
