using System.Text.Json;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Configuration;

/// <summary>
/// The built-in content-server base addresses, a setting of the build: the file "servers.json"
/// of the built-in assets folder (the keys "urls" and "cnUrls", each a list of base addresses;
/// a relative one is resolved against the folder itself, so "../ServerTree/" names the server
/// tree laid beside it). Without that file the server tree "ServerTree" in the application
/// folder is used, through <c>file://</c>. The composition root may set its own as a host
/// service (the player's <c>--server URL</c>).
/// </summary>
public sealed record ContentServerSettings
{
    /// <summary>The settings file in the built-in assets folder.</summary>
    public const string FileName = "servers.json";

    /// <summary>Folder of the server tree in the application folder when no settings file says otherwise.</summary>
    public const string DefaultTreeFolder = "ServerTree";

    private static readonly JsonSerializerOptions s_json = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Base addresses outside the China region, in the order they are tried; each ends in "/".</summary>
    public required IReadOnlyList<string> BaseUrls { get; init; }

    /// <summary>Base addresses in the China region.</summary>
    public required IReadOnlyList<string> ChinaBaseUrls { get; init; }

    /// <summary>The settings of the current host: its service, else read once from the built-in assets folder.</summary>
    public static ContentServerSettings Current =>
        EngineHost.Require().GetOrAddService(_ => Load(Application.streamingAssetsPath, Application.dataPath));

    /// <summary>One server for every region (a running content server, or another tree).</summary>
    public static ContentServerSettings ForServer(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        string[] one = [BaseAddress(url, Environment.CurrentDirectory)];
        return new ContentServerSettings { BaseUrls = one, ChinaBaseUrls = one };
    }

    /// <summary>
    /// Reads "servers.json" from <paramref name="builtInFolder"/>; when it is missing, both lists
    /// are the server tree in <paramref name="dataFolder"/>. A file that cannot be used is logged
    /// and the same default applies.
    /// </summary>
    public static ContentServerSettings Load(string builtInFolder, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(builtInFolder);
        ArgumentNullException.ThrowIfNull(dataFolder);
        string path = Path.Combine(builtInFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                SettingsFile file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllText(path), s_json)
                    ?? throw new JsonException("The file is null.");
                string[] urls = Resolve(file.urls, builtInFolder);
                string[] china = Resolve(file.cnUrls, builtInFolder);
                if (urls.Length > 0 || china.Length > 0)
                {
                    return new ContentServerSettings
                    {
                        BaseUrls = urls.Length > 0 ? urls : china,
                        ChinaBaseUrls = china.Length > 0 ? china : urls,
                    };
                }
                Debug.LogWarning("ContentServerSettings>>> " + path + " names no server; the built-in server tree is used.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or UriFormatException)
            {
                Debug.LogError("ContentServerSettings>>> " + path + " cannot be used: " + e.Message);
            }
        }
        string[] tree = [BaseAddress(DefaultTreeFolder + "/", dataFolder)];
        return new ContentServerSettings { BaseUrls = tree, ChinaBaseUrls = tree };
    }

    /// <summary>
    /// The built-in address list: the China list when <paramref name="isInCN"/>, else the other;
    /// every entry has slash "/" and no suffix.
    /// </summary>
    public List<ConfigUrls?> BuiltInList(bool isInCN) =>
        [.. (isInCN ? ChinaBaseUrls : BaseUrls).Select(b => (ConfigUrls?)new ConfigUrls { url = b, slash = "/", suffix = "" })];

    /// <summary>The built-in address list of the current host for the device's region.</summary>
    public static List<ConfigUrls?> CreateBuiltInList() => Current.BuiltInList(NativeSdk.Current.isInCN);

    private static string[] Resolve(string[]? entries, string folder) =>
        entries is null ? [] : [.. entries.Where(e => !string.IsNullOrWhiteSpace(e)).Select(e => BaseAddress(e, folder))];

    // An absolute address stays as it is; a relative one, or a plain folder path, becomes a
    // file:// address below the folder. A base address always ends in "/".
    private static string BaseAddress(string entry, string folder)
    {
        string address = Uri.TryCreate(entry, UriKind.Absolute, out Uri? absolute) && absolute.Scheme.Length > 1
            ? absolute.AbsoluteUri
            : new Uri(new Uri(Path.GetFullPath(folder).TrimEnd('/', '\\') + "/"), entry).AbsoluteUri;
        return address.EndsWith('/') ? address : address + "/";
    }

    private sealed class SettingsFile
    {
        public string[]? urls { get; set; }
        public string[]? cnUrls { get; set; }
    }
}
