/*
 * Supplies the text that wrappers such as InternalSDKManagerScript and AnalyticsSDKScript pass
 * through NativeClass and NativeObject to reach the native side. The compiler checks a constant's
 * name but not its value, so a value the native side does not know gives null, which NativeValue
 * turns into false, 0 or an empty result instead of an error. Reply names travel the other way:
 * NativeMessages passes them to SendMessage on the receiver as the method to run.
 * NoneNativePlatform matches some values in a switch, which needs compile-time constants.
 */
namespace Quorlen.Platform;

/// <summary>The names the native side is reached by: classes, methods and reply messages.</summary>
public static class NativeNames
{
    // Classes.
    public const string InterfaceManager = "com.common.android.InternalInterfaceManager";
    public const string AnalyticsManager = "com.common.android.analyticscenter.AnalyticsManager";
    public const string PermissionHelper = "com.common.android.permission.PermissionHelper";
    public const string UtilitySdk = "com.common.android.utils.ZorvSDK";
    public const string Player = "com.common.android.PlayerActivity";

    // Static fields.
    public const string Instance = "instance";
    /// <summary>
    /// Read from the Player class when quitting; the other wrappers start from Instance.
    /// </summary>
    public const string CurrentActivity = "currentActivity";

    // Methods of the interface manager.
    public const string SetGameObjectName = "setGameObjectName";
    /// <summary>
    /// Together with IsAnalyticsDebug, one of the names NoneNativePlatform answers with true; it
    /// matches the method name alone, whatever the class.
    /// </summary>
    public const string IsDebug = "isDebug";
    public const string IsCN = "isCN";
    public const string GetMainAppDynamicUrls = "getMainAppDynamicUrls";
    public const string GetStoreName = "getStoreName";
    public const string SetLanguage = "setLanguage";
    public const string MakeToast = "makeToast";
    public const string PopAlertDialog = "popAlertDialog";
    /// <summary>
    /// A null answer becomes "", which WriteAlbumImage takes as no storage, so the save ends in
    /// OnSaveImageFailed.
    /// </summary>
    public const string GetSdCardPath = "getSdCardPath";
    public const string RefreshDCIM = "refreshDCIM";
    public const string OpenUrlInApp = "openUrlInAPP";
    public const string RateUs = "rateUs";
    public const string HasRated = "hasRated";
    public const string EnableNotification = "enableNotification";
    public const string DisableNotification = "disableNotificaton";
    public const string IsSystemNotificationAvailable = "isSystemNotificationAvailable";
    public const string CheckAppVersion = "checkAppVersion";
    public const string SelectImageFromAlbum = "selectImageFromAlbum";
    public const string StartToCheckMicrophone = "startToCheckMicrophone";
    public const string StopCheckingMicrophone = "stopCheckingMicrophone";
    public const string SendEmailAndFilePic = "sendEmailAndFilePic";
    /// <summary>
    /// Takes three strings in this order: exception name, message, stack trace.
    /// </summary>
    public const string RecordUnityException = "recordUnityException";
    public const string CheckNetworkAvailable = "checkNetworkAvailable";
    public const string IsTablet = "isTablet";
    public const string DensityScale = "densityScale";
    public const string ListAssetFiles = "listAssetFiles";
    public const string GetFreeSpace = "getFreeSpace";
    public const string GetCountryCode = "getCountryCode";
    public const string CanPrint = "canPrint";
    public const string PrintImage = "printImage";

    // Methods of the analytics manager.
    public const string SendEvent = "sendEvent";
    public const string SendEventByMap = "sendEventByMap";
    public const string SendScreenEvent = "sendScreenEvent";
    public const string SetSubAppName = "setSubAppName";
    public const string IsAnalyticsDebug = "isDebugMode";

    // Other methods.
    public const string RequestRuntimePermissions = "requestRuntimePermissionsForUnity3D";
    /// <summary>
    /// Called on the instance of UtilitySdk, not on the interface manager.
    /// </summary>
    public const string UnityIsReady = "unityIsReady";
    public const string QuitGame = "quitGame";

    // Reply messages.
    public const string OnNetworkIsReady = "OnNetworkIsReady";
    public const string OnUserDataIsReady = "OnUserDataIsReady";
    public const string OnRestoreUserDataSuccessfully = "OnRestoreUserDataSuccessfully";
    public const string OnRestoreUserDataFailed = "OnRestoreUserDataFailed";
    public const string MicrophoneStatusInfo = "MicrophoneStatusInfo";
    public const string OnPickImageFinished = "OnPickImageFinished";
    /// <summary>
    /// InternalSDKManagerScript queues this itself, after RefreshDCIM, once the picture is written.
    /// </summary>
    public const string OnSaveImageSuccessed = "OnSaveImageSuccessed";
    /// <summary>
    /// Also sent when nothing was written because the length exceeds the bytes or the folder is not
    /// a plain name.
    /// </summary>
    public const string OnSaveImageFailed = "OnSaveImageFailed";
    public const string OnShareSuccessed = "OnShareSuccessed";
    public const string OnShareFailed = "OnShareFailed";
    /// <summary>
    /// The value starts in lower case, unlike the constant, and it is the value that gets sent.
    /// </summary>
    public const string OnPermissionGranted = "onPermissionGranted";
    public const string OnPermissionDenied = "onPermissionDenied";
    public const string OnNeedUpgradeVersion = "OnNeedUpgradeVersion";
    public const string WillShowStoreProductViewController = "willShowStoreProductViewController";
    public const string DismissedStoreProductViewController = "dismissedStoreProductViewController";
}
