using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Networking;
using Quorlen.Transport;

namespace Quorlen.Catalogue;

/// <summary>
/// Fetches the catalogue files at start and, on demand, one picture's files verified against its
/// MD5 manifest, trying the content servers of the address document in order, three attempts
/// each. One per process, on "[Downloader]".
/// </summary>
public sealed class Downloader : MonoBehaviour
{
    public const string ObjectName = "[Downloader]";
    public const string ManifestFile = "md5.txt";
    public const string LineFile = "line.png";
    public const string MaskFile = "mask.png";

    /// <summary>The picture's region map, fetched when its MD5 list names it (older pictures have none).</summary>
    public const string RegionsFile = "regions.png";

    private const int AttemptsPerServer = 3;
    private const string RemoteConfigError = "============RemoteConfig Error==============";
    private const string SignatureSuffix = ".sig";

    private DownloaderSettings _settings = DownloaderSettings.Default;

    /// <summary>First element of every server path: "android" on Android, else "ios".</summary>
    public string m_platform = "ios";

    /// <summary>Selects the server folder "test" instead of "production".</summary>
    public bool isTest;

    /// <summary>The servers tried, in the order of its <c>urls</c>.</summary>
    public RemoteConfig currRemote = new();

    /// <summary>Result of the last single-file download.</summary>
    public bool m_bisSuccess = true;

    /// <summary>The catalogue files have been fetched once.</summary>
    public bool isDownloadSuccess;

    /// <summary>The address being built (the operations run one at a time).</summary>
    public StringBuilder WebURL = new();

    /// <summary>The downloader; created with its object on first use.</summary>
    public static Downloader Instance => Managers.Instance<Downloader>(ObjectName);

    /// <summary>Whether a downloader exists.</summary>
    public static bool IsInited => Managers.IsInited<Downloader>();

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        _settings = EngineHost.Require().GetService<DownloaderSettings>() ?? DownloaderSettings.Default;
        m_platform = Application.platform == RuntimePlatform.Android ? "android" : "ios";
        isTest = _settings.IsTestMode();
        currRemote = BuiltInAddresses(_settings);
    }

    // Every built-in entry has slash "/" and no suffix; the same list serves urls and test_urls.
    private static RemoteConfig BuiltInAddresses(DownloaderSettings settings)
    {
        IReadOnlyList<string> bases = settings.IsInCN() ? settings.ChinaBaseUrls : settings.BaseUrls;
        List<ConfigUrls?> list = [.. bases.Select(b => new ConfigUrls { url = b, slash = "/", suffix = "" })];
        return new RemoteConfig { urls = list, test_urls = list };
    }

    /// <summary>The server root before rewriting: ios%2Fproduction%2F, or ios%2Ftest%2F in test mode.</summary>
    public string WebFileURL() => m_platform + (isTest ? "%2Ftest%2F" : "%2Fproduction%2F");

    /// <summary>The root as one server wants it: "//" made "/", then every "/" made its slash.</summary>
    public static string RootFor(string root, ConfigUrls entry)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(entry);
        if (string.IsNullOrEmpty(entry.slash))
        {
            return root;
        }
        return root.Replace("//", "/", StringComparison.Ordinal).Replace("/", entry.slash, StringComparison.Ordinal);
    }

    /// <summary>The address of a catalogue file on one server.</summary>
    public static string CatalogueUrl(ConfigUrls entry, string root, string file)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WithSuffix(entry, entry.url + root + file);
    }

    /// <summary>The address of a picture file of category c, index i on one server.</summary>
    public static string PictureUrl(ConfigUrls entry, string root, int category, int index, string file)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WithSuffix(entry, entry.url + root
            + string.Format(CultureInfo.InvariantCulture, "style{0}%2Fstyle{1}_{2}%2F{3}?alt=media", category, category, index, file));
    }

    private static string WithSuffix(ConfigUrls entry, string address) =>
        string.IsNullOrEmpty(entry.suffix) ? address : address + "?" + entry.suffix;

    /// <summary>The local path of a catalogue or picture file.</summary>
    public string GetPath(string dir, string filename) => CataloguePaths.GetPath(dir, filename);

    /// <summary>The built-in assets directory + dir + "/" + filename.</summary>
    public string GetSteamingPath(string dir, string filename) => CataloguePaths.GetSteamingPath(dir, filename);

    /// <summary>The manifest key of a picture file: "/Raw" + dir + "/" + file.</summary>
    public string GetMD5Key(string dir, string file) => "/Raw" + dir + "/" + file;

    /// <summary>The file's MD5 in lower-case hexadecimal; "" (logged) when it cannot be read.</summary>
    public string md5file(string file)
    {
        try
        {
            using FileStream stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("md5file() fail, error:" + e.Message);
            return "";
        }
    }

    /// <summary>Refreshes the address document from the native SDK (never in the China region).</summary>
    public void UpdateRemoteConfig()
    {
        if (_settings.IsInCN())
        {
            return;
        }
        string text = _settings.GetMainAppUrls();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            currRemote = RemoteConfig.Parse(text);
        }
        catch (JsonException e)
        {
            Debug.LogError(RemoteConfigError);
            Debug.LogError(text);
            Debug.LogError(e.Message);
            Debug.LogError(RemoteConfigError);
        }
    }

    /// <summary>
    /// Fetches both catalogue files into the persistent data directory, blocking on each request,
    /// then calls exactly one of the callbacks. Only a complete answer with status 200 replaces
    /// a stored file; anything else fails the attempt.
    /// </summary>
    public void DownloadSettingFile(Action? callbackSuccess, Action? callbackFailed)
    {
        string root = WebFileURL();
        UpdateRemoteConfig();
        foreach (ConfigUrls? entry in currRemote.urls.ToArray())
        {
            if (entry is null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }
            string entryRoot = RootFor(root, entry);
            for (int attempt = 0; attempt < AttemptsPerServer; attempt++)
            {
                Debug.Log("CheckURL:" + WebURL);
                if (FetchCatalogueFile(entry, entryRoot, CataloguePaths.CategoryFile, logPath: false)
                    && FetchCatalogueFile(entry, entryRoot, CataloguePaths.PictureFile, logPath: true))
                {
                    isDownloadSuccess = true;
                    callbackSuccess?.Invoke();
                    return;
                }
            }
        }
        callbackFailed?.Invoke();
    }

    private bool FetchCatalogueFile(ConfigUrls entry, string root, string file, bool logPath)
    {
        string address = CatalogueUrl(entry, root, file);
        WebURL.Clear().Append(address);
        Debug.Log("url>>>>>" + address);
        byte[]? body = FetchDocument(address, file);
        if (body is null)
        {
            return false;
        }
        byte[]? statement = FetchDocument(CatalogueUrl(entry, root, file + SignatureSuffix), file + SignatureSuffix);
        if (statement is null)
        {
            Debug.LogError("Downloader>>> " + file + " is refused: its signed statement did not arrive.");
            return false;
        }
        if (!IsSigned(body, statement, file))
        {
            return false;
        }
        // Catalogues always go to the data directory, never into the built-in assets.
        string local = Application.persistentDataPath + "/" + file;
        if (logPath)
        {
            Debug.Log("$$$$$$GetPath" + local);
        }
        return TryWrite(local, body);
    }

    // One small document, waited for; null unless a whole 200 answer within the limit arrived.
    private byte[]? FetchDocument(string address, string file)
    {
        using WebRequest request = WebRequest.Get(address);
        // Without a limit a stalled server would hold the app's start for good.
        request.timeout = _settings.CatalogueTimeoutSeconds;
        request.downloadHandler!.maxBodyLength = _settings.MaxDocumentBytes;
        request.SendWebRequest();
        request.WaitForCompletion();
        if (Failed(request))
        {
            Debug.Log("[tw]request.Error" + request.error);
            return null;
        }
        if (request.responseCode != 200)
        {
            Debug.LogWarning("Downloader>>> " + address + " answered " + request.responseCode + "; the stored " + file + " stays.");
            return null;
        }
        return request.downloadHandler?.data ?? [];
    }

    /// <summary>
    /// Whether <paramref name="statement"/> is the build's signed statement that <paramref name="body"/>
    /// is the catalogue file <paramref name="file"/> of this platform and server folder.
    /// </summary>
    private bool IsSigned(byte[] body, byte[] statement, string file)
    {
        ReleaseStatement? s = PackageVerifier.Current.Check(body, Encoding.UTF8.GetString(statement), out string reason);
        string channel = isTest ? "test" : "production";
        if (s is not null && (s.Package != ReleaseStatement.Catalogue || s.Platform != m_platform || s.Channel != channel || s.File != file))
        {
            reason = "it is signed as " + s.Package + " " + s.Platform + "/" + s.Channel + "/" + s.File + ", not " + m_platform + "/" + channel + "/" + file;
            s = null;
        }
        if (s is null)
        {
            Debug.LogError("Downloader>>> " + file + " is refused: " + reason + ".");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A task fetching one picture's "md5.txt", "line.png" and "mask.png" and checking both
    /// pictures against the manifest, and "regions.png" too when the manifest lists it; three
    /// attempts per server. A picture only takes its place
    /// once it matched, so a failed attempt never leaves a file the data check would accept.
    /// Start it on the downloader: <c>StartCoroutine(DownloadFileGroup(...))</c>.
    /// </summary>
    public IEnumerator DownloadFileGroup(int category, int index, string name, Action? callbackSuccess, Action? callbackFailed, Action<float> callBackProgress)
    {
        ArgumentNullException.ThrowIfNull(callBackProgress);
        if (!CataloguePaths.IsSafeName(name))
        {
            Debug.LogError("Downloader>>> refused picture name '" + name + "': it cannot name a folder under /Data.");
            callbackFailed?.Invoke();
            yield break;
        }
        if (!AppConst.DownloadsAllowed)
        {
            Debug.LogWarning("Downloader>>> downloads are switched off; picture '" + name + "' " + index + " is not fetched.");
            callbackFailed?.Invoke();
            yield break;
        }
        string root = WebFileURL();
        UpdateRemoteConfig();
        string folder = CataloguePaths.PictureFolder(name, index);
        foreach (ConfigUrls? entry in currRemote.urls.ToArray())
        {
            if (entry is null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }
            string entryRoot = RootFor(root, entry);
            var manifest = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int attempt = 0; attempt < AttemptsPerServer; attempt++)
            {
                bool complete = true;
                foreach (string file in new[] { ManifestFile, LineFile, MaskFile, RegionsFile })
                {
                    if (file == RegionsFile && !manifest.ContainsKey(GetMD5Key(folder, file)))
                    {
                        break;
                    }
                    Directory.CreateDirectory(Application.persistentDataPath + folder);
                    string target = GetPath(folder, file);
                    bool picture = file != ManifestFile;
                    string received = target + ".download";
                    WebURL.Clear().Append(PictureUrl(entry, entryRoot, category, index, file));
                    yield return DownloadFile(WebURL.ToString(), received, callBackProgress, null);
                    if (!m_bisSuccess)
                    {
                        complete = false;
                        break;
                    }
                    if (!picture)
                    {
                        // The md5 list is only believed with its signed statement for this very picture.
                        string statementFile = received + SignatureSuffix;
                        yield return DownloadFile(PictureUrl(entry, entryRoot, category, index, file + SignatureSuffix), statementFile, callBackProgress, null);
                        bool signed = m_bisSuccess && IsSigned(ReadBytes(received), ReadBytes(statementFile), PictureFolderOnServer(category, index) + file);
                        TryDelete(statementFile);
                        if (!signed || !TryMove(received, target))
                        {
                            TryDelete(received);
                            complete = false;
                            break;
                        }
                        ReadManifest(target, manifest);
                        continue;
                    }
                    if (!Matches(manifest, GetMD5Key(folder, file), received) || !TryMove(received, target))
                    {
                        TryDelete(received);
                        complete = false;
                        break;
                    }
                }
                if (complete)
                {
                    callbackSuccess?.Invoke();
                    yield break;
                }
            }
        }
        callbackFailed?.Invoke();
    }

    // The picture's folder below the server root as the packager signs it: style{c}/style{c}_{i}/.
    private static string PictureFolderOnServer(int category, int index) =>
        string.Format(CultureInfo.InvariantCulture, "style{0}/style{0}_{1}/", category, index);

    private static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Downloader>>> cannot read " + path + ": " + e.Message);
            return [];
        }
    }

    private bool Matches(Dictionary<string, string> manifest, string key, string file)
    {
        if (!manifest.TryGetValue(key, out string? digest))
        {
            Debug.LogWarning("Downloader>>> the manifest has no entry " + key);
            return false;
        }
        string actual = md5file(file);
        if (digest != actual)
        {
            Debug.LogWarning("Downloader>>> " + key + " has MD5 " + actual + ", the manifest says " + digest);
            return false;
        }
        return true;
    }

    // Lines are split at line feeds only, so a carriage return stays part of the digest.
    private static void ReadManifest(string path, Dictionary<string, string> manifest)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Downloader>>> cannot read " + path + ": " + e.Message);
            return;
        }
        foreach (string line in text.Split('\n'))
        {
            string[] parts = line.Split('|');
            if (parts.Length >= 2)
            {
                manifest[parts[0]] = parts[1];
            }
        }
    }

    /// <summary>
    /// A task fetching one address into the file at <paramref name="path"/> (written whole, then
    /// renamed into place); any answer that is not a network error counts as success.
    /// </summary>
    public IEnumerator DownloadFile(string url, string path, Action<float> callBackProgress, Action? callBackFailed)
    {
        ArgumentNullException.ThrowIfNull(callBackProgress);
        using WebRequest request = WebRequest.Get(url);
        request.downloadHandler!.maxBodyLength = _settings.MaxPictureBytes;
        request.SendWebRequest();
        yield return new WaitForEndOfFrame();
        while (true)
        {
            if (request.downloadProgress < 1f)
            {
                callBackProgress(request.downloadProgress);
            }
            if (request.isDone)
            {
                if (Failed(request) || !TryWrite(path, request.downloadHandler?.data ?? []))
                {
                    Debug.Log("[tw]request.Error" + request.error);
                    m_bisSuccess = false;
                    callBackFailed?.Invoke();
                    yield return null;
                    yield break;
                }
                callBackProgress(request.downloadProgress);
                m_bisSuccess = true;
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
    }

    // No usable body: the answer never came, or the receive buffer could not take it.
    internal static bool Failed(WebRequest request) =>
        request.isNetworkError || request.result == WebRequestResult.DataProcessingError;

    private static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            SafeFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Downloader>>> cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            SafeFile.Replace(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Downloader>>> cannot move " + from + " to " + to + ": " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Downloader>>> cannot remove " + path + ": " + e.Message);
        }
    }
}
