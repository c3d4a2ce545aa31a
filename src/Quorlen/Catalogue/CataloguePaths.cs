using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>Where the catalogue files and picture files live on this device.</summary>
internal static class CataloguePaths
{
    public const string CategoryFile = "CategoryDoc.csv";
    public const string PictureFile = "PicturePublishDoc.csv";
    public const string ParentsFile = "Parents.csv";

    /// <summary>Desktop development runs read the built-in assets directly.</summary>
    public static bool IsDevelopmentRun => Application.isEditor;

    public static string GetPath(string dir, string filename) => IsDevelopmentRun
        ? Application.streamingAssetsPath + "/" + dir + "/" + filename
        : Application.persistentDataPath + dir + "/" + filename;

    public static string GetSteamingPath(string dir, string filename) => Application.streamingAssetsPath + dir + "/" + filename;

    /// <summary>
    /// Whether a picture name from the catalogue (a downloaded file) can name its folder: no
    /// separators, no "." or "..", nothing a file name cannot hold, so it stays inside /Data.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..")
        {
            return false;
        }
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The folder of a picture's files: name "owl", index 3 gives /Data/owl/owl_3.</summary>
    public static string PictureFolder(string name, int index) =>
        string.Format(CultureInfo.InvariantCulture, "/Data/{0}/{1}_{2}", name, name, index);
}
