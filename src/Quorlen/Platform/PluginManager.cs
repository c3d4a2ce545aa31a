using System.Globalization;
using System.Text.Json;
using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// The program's meeting point with the device: owns the native facades, receives every native
/// reply (messages to the object "[PluginManager]") and turns them into callbacks, and offers the
/// network state and a small localisation table.
/// </summary>
public sealed class PluginManager : MonoBehaviour
{
    public const string ObjectName = "[PluginManager]";
    private const string Prefix = "PluginManager>>";
    private const int StoragePermissionRequest = 100;

    /// <summary>Follow the device language; when false the language is "English".</summary>
    public bool supportLocalization;

    /// <summary>Localisation files set in content; the built-in resources serve when absent.</summary>
    public TextAsset? english;
    public TextAsset? chinese;

    /// <summary>Gates the diagnostic log lines.</summary>
    public bool debug = true;

    private readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    private string _language = "";
    private InternalSDKManagerScript? _internalSdk;
    private RateToolScript? _rateTool;
    private ShareControllerScript? _share;
    private AnalyticsSDKScript? _analytics;
    private RuntimePermissionScript? _permission;

    /// <summary>The manager; creates the object "[PluginManager]" with it when none exists.</summary>
    public static PluginManager Instance => Managers.Instance<PluginManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<PluginManager>();

    /// <summary>One-shot: the network check answer.</summary>
    public Action<string>? OnNetworkSuccess { get; set; }

    /// <summary>One-shot: the user data answer.</summary>
    public Action<string>? OnUserSuccess { get; set; }

    public Action<string>? OnRestoreUserSuccess { get; set; }
    public Action<string>? OnRestoreUserFail { get; set; }

    /// <summary>Microphone level while listening.</summary>
    public Action<int>? OnBlowing { get; set; }

    public Action? OnBlowSuccessfully { get; set; }
    public Action<string>? OnBlowFailed { get; set; }
    public Action<string>? OnPickImageFromAlbum { get; set; }

    /// <summary>The picked image decoded into a texture, or null when nothing was picked or it cannot be read.</summary>
    public Action<Texture2D?>? OnPickTextureFromAlbum { get; set; }

    /// <summary>The permission answer: granted, request code.</summary>
    public Action<bool, string>? OnPermissionAction { get; set; }

    public Action<bool>? OnUpgradeAction { get; set; }

    public event Action? OnImageSaveSuccessed;
    public event Action? OnImageSaveFailed;
    public event Action? OnShareDidSuccessed;
    public event Action? OnShareDidFailed;

    /// <summary>A store rating page is on screen.</summary>
    public bool isRatePageShown { get; private set; }

    /// <summary>The name of the loaded language ("" before the first load).</summary>
    public string currentLanguage => _language;

    public InternalSDKManagerScript internalSDk => _internalSdk ??= new InternalSDKManagerScript(gameObject.name);
    public RateToolScript rateTool => _rateTool ??= new RateToolScript(gameObject.name);
    public ShareControllerScript sharePlugin => _share ??= new ShareControllerScript(gameObject.name);
    public AnalyticsSDKScript analyticsPlugin => _analytics ??= new AnalyticsSDKScript();
    public RuntimePermissionScript permissiom => _permission ??= new RuntimePermissionScript(gameObject.name);

    /// <summary>True unless the engine reports no network reachability.</summary>
    public bool netAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when reachable through a local-area network.</summary>
    public bool isWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        if (NativeBridge.isDevice)
        {
            // Registers the receiver before any reply can arrive.
            _ = internalSDk;
        }
        var en = CultureInfo.GetCultureInfo("en");
        CultureInfo.DefaultThreadCurrentCulture = en;
        CultureInfo.DefaultThreadCurrentUICulture = en;
        CultureInfo.CurrentCulture = en;
        CultureInfo.CurrentUICulture = en;
    }

    protected override void OnDestroy() => Managers.Release(this);

    /// <summary>Stores the network callback (replacing any earlier one) and tells the native side the app is ready.</summary>
    public void AddNetworkCheckCallBack(Action<string> callback)
    {
        OnNetworkSuccess = callback;
        try
        {
            internalSDk.UnityIsReady();
        }
        catch (Exception e)
        {
            Debug.LogError("Something is wrong while atempt to notify unity is ready " + e.Message);
        }
    }

    public void AddUserDataCallBack(Action<string> callback) => OnUserSuccess = callback;

    public void RateUs() => rateTool.RateUs();

    public bool HasRated() => rateTool.HasRated();

    public void StartToCheckMicrophone() => internalSDk.StartToCheckMicrophone();

    public void StopCheckingMicrophone() => internalSDk.StopCheckingMicrophone();

    /// <summary>Asks for the write-storage permission with request code 100.</summary>
    public void RequestPermission() => permissiom.RequestPermissions(StoragePermissionRequest, PERMISSION.WRITE_EXTERNAL_STORAGE);

    public void QuitGame() => internalSDk.QuitGame();

    /// <summary>Loads the localisation table of a language (Chinese names load the Chinese file, all others English).</summary>
    public void SetLanguage(string lang)
    {
        lang ??= "";
        if (lang.Length > 0 && lang == _language)
        {
            return;
        }
        _localization.Clear();
        _language = lang;
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            internalSDk.SetLanguage("zh");
            LoadTable(EngineObject.IsAlive(chinese) ? chinese : Resources.Load<TextAsset>("pluginmanager_zh"));
        }
        else
        {
            internalSDk.SetLanguage("en");
            LoadTable(EngineObject.IsAlive(english) ? english : Resources.Load<TextAsset>("pluginmanager_en"));
        }
    }

    /// <summary>The entry for <paramref name="key"/> in the current language, or "".</summary>
    public string GetLocalization(string key)
    {
        if (_localization.Count == 0)
        {
            SetLanguage(supportLocalization ? Application.systemLanguage.ToString() : "English");
        }
        return key is not null && _localization.TryGetValue(key, out string? value) ? value : "";
    }

    // "key=value" lines; a later "=" ends the value, lines of one character are skipped.
    private void LoadTable(TextAsset? file)
    {
        if (file is null)
        {
            return;
        }
        foreach (string line in file.text.Split('\n'))
        {
            if (line.Length <= 1)
            {
                continue;
            }
            string[] parts = line.Split('=');
            if (parts.Length >= 2)
            {
                _localization[parts[0]] = parts[1];
            }
        }
    }

    // Native replies: one method per message name, called between frames on the main thread.

    public void OnNetworkIsReady(string message)
    {
        Action<string>? callback = OnNetworkSuccess;
        OnNetworkSuccess = null;
        Call(callback, message);
    }

    public void OnUserDataIsReady(string message)
    {
        Action<string>? callback = OnUserSuccess;
        OnUserSuccess = null;
        Call(callback, message);
    }

    public void OnRestoreUserDataSuccessfully(string message) => Call(OnRestoreUserSuccess, message);

    public void OnRestoreUserDataFailed(string message) => Call(OnRestoreUserFail, message);

    public void MicrophoneStatusInfo(string message)
    {
        Trace(Prefix + "MicrophoneStatusInfo: " + message);
        int volume = -100;
        string state = "";
        string error = "";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(message ?? "");
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                volume = ReadInt(root, "volume") ?? -100;
                state = ReadText(root, "state");
                error = ReadText(root, "error");
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning(Prefix + "MicrophoneStatusInfo is not a status record: " + e.Message);
            return;
        }
        Trace(Prefix + "info.volume: " + volume.ToString(CultureInfo.InvariantCulture));
        if (state.Length == 0)
        {
            return;
        }
        Trace(Prefix + "info.state: " + state);
        switch (state)
        {
            case "OK":
                Call(OnBlowing, volume);
                break;
            case "BLOWED":
                SafeInvoke.Run(OnBlowSuccessfully);
                break;
            default:
                Trace(Prefix + "info.error: " + error);
                StopCheckingMicrophone();
                Call(OnBlowFailed, error);
                break;
        }
    }

    public void OnPickImageFinished(string message)
    {
        if (string.IsNullOrEmpty(message))
        {
            Call(OnPickTextureFromAlbum, null);
            return;
        }
        string path;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(message);
            path = doc.RootElement.ValueKind == JsonValueKind.Object ? ReadText(doc.RootElement, "path") : "";
        }
        catch (JsonException e)
        {
            Debug.LogWarning(Prefix + "OnPickImageFinished is not a picked-image record: " + e.Message);
            return;
        }
        path = path.Replace("//", "/", StringComparison.Ordinal);
        // The path comes from outside the app: hand on only a plain local file path.
        if (NativePaths.NormalizeLocalFile(path) is null)
        {
            Debug.LogWarning(Prefix + "OnPickImageFinished: refused the path '" + path + "'.");
            Call(OnPickTextureFromAlbum, null);
            return;
        }
        Call(OnPickImageFromAlbum, path);
        if (OnPickTextureFromAlbum is not null)
        {
            Call(OnPickTextureFromAlbum, LoadPickedTexture(path));
        }
    }

    private static Texture2D? LoadPickedTexture(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false);
            if (texture.LoadImage(bytes))
            {
                return texture;
            }
            Destroy(texture);
            Debug.LogWarning(Prefix + "OnPickImageFinished: '" + path + "' is not an image.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(Prefix + "OnPickImageFinished: '" + path + "' cannot be read: " + e.Message);
        }
        return null;
    }

    public void OnSaveImageSuccessed(string message) => SafeInvoke.Each(OnImageSaveSuccessed, h => h());

    public void OnSaveImageFailed(string message) => SafeInvoke.Each(OnImageSaveFailed, h => h());

    public void OnShareSuccessed(string message) => SafeInvoke.Each(OnShareDidSuccessed, h => h());

    public void OnShareFailed(string message) => SafeInvoke.Each(OnShareDidFailed, h => h());

    public void onPermissionGranted(string requestCode) => Call(OnPermissionAction, true, requestCode);

    public void onPermissionDenied(string requestCode) => Call(OnPermissionAction, false, requestCode);

    public void OnNeedUpgradeVersion(string message) => Call(OnUpgradeAction, message == "true");

    public void willShowStoreProductViewController(string message) => isRatePageShown = true;

    public void dismissedStoreProductViewController(string message) => isRatePageShown = false;

    private void Trace(string line)
    {
        if (debug)
        {
            Debug.Log(line);
        }
    }

    private static void Call<T>(Action<T>? callback, T value)
    {
        if (callback is not null)
        {
            SafeInvoke.Run(() => callback(value));
        }
    }

    private static void Call<T1, T2>(Action<T1, T2>? callback, T1 a, T2 b)
    {
        if (callback is not null)
        {
            SafeInvoke.Run(() => callback(a, b));
        }
    }

    private static string ReadText(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        } : "";

    private static int? ReadInt(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            return n;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d))
        {
            return (int)Math.Round(d);
        }
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : null;
    }
}
