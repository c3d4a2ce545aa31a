using System.Text.Json;

namespace Quorlen.Launch;

/// <summary>The address document: the content servers, tried in order.</summary>
public sealed class RemoteConfig
{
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
}
