namespace Quorlen.Configuration;

/// <summary>A sub-app of the background downloader's list.</summary>
public sealed class SubAppConfig
{
    /// <summary>The sub-app's name, as used in package file names.</summary>
    public string _ProjectName = "";

    /// <summary>Its version folder on the content server.</summary>
    public int _Version;
}
