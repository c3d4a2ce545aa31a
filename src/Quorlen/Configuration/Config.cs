using System.Globalization;
using System.Text.Json;

namespace Quorlen.Configuration;

/// <summary>
/// The build configuration "config.json" of the built-in assets folder. The JSON keys are the
/// field names exactly; a key the text lacks keeps its default.
/// </summary>
public sealed class Config
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>Version folder of the main app on the content server.</summary>
    public int wrapVersion;

    /// <summary>Resource version of the built-in main-app package, compared with the stored "MiniVersion".</summary>
    public int resVersion;

    /// <summary>A time-out offered to scripts; nothing else reads it.</summary>
    public int timeOut;

    /// <summary>Pre-launch build: in test mode it forces <see cref="wrapVersion"/> to 0.</summary>
    public bool prelaunch;

    /// <summary>Never ask the native SDK for its address document; use the built-in list.</summary>
    public bool testLocalUrl;

    /// <summary>Comma-separated built-in sub-apps on every platform but Android.</summary>
    public string iosLocalPro = "";

    /// <summary>Comma-separated built-in sub-apps on Android.</summary>
    public string androidLocalPro = "";

    /// <summary>Parses a configuration text.</summary>
    /// <exception cref="JsonException">The text is not a configuration object.</exception>
    public static Config Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Config config = JsonSerializer.Deserialize<Config>(json, s_json)
            ?? throw new JsonException("The build configuration is null.");
        config.iosLocalPro ??= "";
        config.androidLocalPro ??= "";
        return config;
    }

    /// <summary>
    /// The names of a built-in sub-app list: split at ",", not trimmed; an empty list names none.
    /// </summary>
    public static IReadOnlyList<string> SplitNames(string? list) =>
        string.IsNullOrEmpty(list) ? [] : list.Split(',');

    /// <summary>The one-line summary logged when the configuration is set.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"wrapVersion:{wrapVersion}     resVersion:{resVersion}     timeOut:{timeOut}   isPrelaunch:{prelaunch}   testLocalUrl:{testLocalUrl}  iosLocalPro:{iosLocalPro}  androidLocalPro:{androidLocalPro}");
}
