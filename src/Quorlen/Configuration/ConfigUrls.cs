namespace Quorlen.Configuration;

/// <summary>One content server of the address document.</summary>
public sealed class ConfigUrls
{
    /// <summary>Base address ending in "/"; an entry with an empty url is skipped.</summary>
    public string url = "";

    /// <summary>Path separator below the base address: "/" for ordinary servers, an encoded one for object stores.</summary>
    public string slash = "";

    /// <summary>Query parameters every request to this server carries (without "?"); empty for none.</summary>
    public string suffix = "";
}
