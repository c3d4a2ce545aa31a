using System.Globalization;
using System.Text;
using Quorlen.Packages;

namespace Quorlen.Packager.Packages;

/// <summary>
/// The list of sub-apps the main app carries among its raw files ("mainappraw/subapps.json"):
/// each one's version folder on the server and the bytes of its archives, so that the home
/// screen can fetch a game that is not installed and say how big it is before the tap. It
/// travels with the main app's updates, so a sub-app changed on the server is listed anew.
/// </summary>
public static class SubAppList
{
    public const string FileName = "subapps.json";

    /// <summary>The path of the list inside the main app.</summary>
    public static string PathInMainApp => PackageNames.RawFolder(PackageNames.MAINAPP) + "/" + FileName;

    /// <summary>The main app's source with the list of <paramref name="subApps"/> added to its raw files.</summary>
    public static PackageSource AddTo(PackageSource mainApp, IEnumerable<BuiltPackage> subApps)
    {
        ArgumentNullException.ThrowIfNull(mainApp);
        ArgumentNullException.ThrowIfNull(subApps);
        var file = new PackageFile(PathInMainApp, Encoding.UTF8.GetBytes(Format(subApps)));
        return new PackageSource
        {
            Name = mainApp.Name,
            Version = mainApp.Version,
            Scripts = mainApp.Scripts,
            Assets = mainApp.Assets,
            Raw = [.. mainApp.Raw.Where(f => f.Path != file.Path).Append(file).OrderBy(f => f.Path, StringComparer.Ordinal)],
        };
    }

    /// <summary>{"subapps": {"name": {"version": 1, "size": bytes}, ...}} by name, one a line.</summary>
    public static string Format(IEnumerable<BuiltPackage> subApps)
    {
        var text = new StringBuilder("{\n  \"subapps\": {");
        string separator = "\n";
        foreach (BuiltPackage p in subApps.Where(p => p.Name != PackageNames.MAINAPP).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            long size = p.Archives.Sum(a => (long)a.Value.Length);
            text.Append(CultureInfo.InvariantCulture, $"{separator}    \"{p.Name}\": {{ \"version\": {p.Version}, \"size\": {size} }}");
            separator = ",\n";
        }
        return text.Append("\n  }\n}\n").ToString();
    }
}
