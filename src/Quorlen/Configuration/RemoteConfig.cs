using System.Text.Json;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Configuration;

/// <summary>The address document: the content servers, tried in order.</summary>
public sealed class RemoteConfig
{
    private const string ErrorBanner = "============RemoteConfig Error==============";

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>Production servers.</summary>
    public List<ConfigUrls?> urls = [];

    /// <summary>Servers used in test mode.</summary>
    public List<ConfigUrls?> test_urls = [];

    /// <summary>Parses the JSON document; a list it lacks counts as empty.</summary>
    /// <exception cref="JsonException">The text is not such a document.</exception>
    public static RemoteConfig Parse(string json)
    {
        RemoteConfig config = JsonSerializer.Deserialize<RemoteConfig>(json, s_json)
            ?? throw new JsonException("The address document is null.");
        config.urls ??= [];
        config.test_urls ??= [];
        return config;
    }

    /// <summary>A document whose production and test lists are both <paramref name="list"/>.</summary>
    public static RemoteConfig FromList(List<ConfigUrls?> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return new RemoteConfig { urls = list, test_urls = list };
    }

    /// <summary>The list an address check tries: <see cref="test_urls"/> in test mode, else <see cref="urls"/>.</summary>
    public List<ConfigUrls?> ListFor(bool debugMode) => debugMode ? test_urls : urls;

    /// <summary>
    /// The document to use for the next address check: the native SDK's, when the build asks for
    /// it (<see cref="Config.testLocalUrl"/> off, outside the China region) and it gives a
    /// non-empty text that parses; otherwise <paramref name="current"/>. A text that does not
    /// parse is logged and changes nothing.
    /// </summary>
    public static RemoteConfig Refresh(RemoteConfig current)
    {
        ArgumentNullException.ThrowIfNull(current);
        if (AppConst.config.testLocalUrl)
        {
            return current;
        }
        var sdk = NativeSdk.Current;
        if (sdk.isInCN)
        {
            return current;
        }
        return ParseOr(sdk.getMainAppUrls(), current);
    }

    /// <summary>The parsed <paramref name="text"/>, or <paramref name="current"/> when it is empty or (logged) does not parse.</summary>
    public static RemoteConfig ParseOr(string? text, RemoteConfig current)
    {
        if (string.IsNullOrEmpty(text))
        {
            return current;
        }
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            Debug.LogError(ErrorBanner);
            Debug.LogError(text);
            Debug.LogError(e.Message);
            Debug.LogError(ErrorBanner);
            return current;
        }
    }
}
