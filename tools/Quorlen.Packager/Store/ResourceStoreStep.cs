namespace Quorlen.Packager.Store;

/// <summary>
/// The built-in resource store: content/Resources copied to "Resources" below the output, with
/// its recipes turned into the pictures and sounds they describe. Files it wrote before and no
/// longer makes are removed.
/// </summary>
public sealed class ResourceStoreStep : IPackagerStep
{
    public const string FolderName = "Resources";
    private const string RecordFile = "resources.txt";

    public string Name => "resources";

    public string Description => "the built-in resource store from content/Resources (recipes drawn and synthesised)";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string source = Path.Combine(context.ContentDir, FolderName);
        string target = Path.Combine(context.OutputDir, FolderName);
        var written = new List<string>();
        if (Directory.Exists(source))
        {
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                string name = Path.GetFileName(file);
                string outRelative = RecipeFiles.IsRecipe(name)
                    ? relative[..^name.Length] + RecipeFiles.OutputNameOf(name)
                    : relative;
                try
                {
                    byte[] data = RecipeFiles.Make(name, File.ReadAllBytes(file));
                    context.WriteFile(Path.Combine(target, outRelative), data);
                    written.Add(outRelative);
                }
                catch (FormatException e)
                {
                    context.Error($"{FolderName}/{relative}: {e.Message}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    context.Error($"{FolderName}/{relative}: {e.Message}");
                }
            }
        }
        RemoveStale(context, target, written);
        context.Info($"resources: {written.Count} file(s)");
    }

    private void RemoveStale(PackagerContext context, string target, List<string> written)
    {
        string record = Path.Combine(context.StateDir, RecordFile);
        if (File.Exists(record))
        {
            foreach (string old in File.ReadAllLines(record).Where(l => l.Length > 0).Except(written, StringComparer.Ordinal))
            {
                string path = Path.GetFullPath(Path.Combine(target, old));
                if (path.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    File.Delete(path);
                    context.Info($"{Name}: removed {old}");
                }
            }
        }
        context.WriteFile(record, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', written.Order(StringComparer.Ordinal)) + "\n"));
    }
}
