/*
 * Mirrors one content folder into the output and keeps a record of what it wrote, so that a later
 * build can delete what is no longer made. Build converts or copies each file and collects the
 * output paths, then RemoveStale compares them with the previous record, deletes the leftovers and
 * saves the new list. BuiltInAssetsStep and ResourceStoreStep both run on it, each with its own
 * record file, since the record is replaced whole on each build.
 */
namespace Quorlen.Packager.Store;

/// <summary>
/// A folder of content/ copied below the output under the same name, with its recipes turned into
/// the pictures and sounds they describe. Files written before and no longer made are removed.
/// </summary>
internal static class RecipeFolder
{
    /// <summary>Copies content/<paramref name="folderName"/>; returns the number of files it holds.</summary>
    public static int Build(PackagerContext context, string folderName, string recordFile, string stepName)
    {
        string source = Path.Combine(context.ContentDir, folderName);
        string target = Path.Combine(context.OutputDir, folderName);
        var written = new List<string>();
        if (Directory.Exists(source))
        {
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Forward slashes keep recorded paths the same on every platform, so the
                // comparison in RemoveStale holds.
                string relative = Path.GetRelativePath(source, file).Replace('\\', '/');
                string name = Path.GetFileName(file);
                string outRelative = RecipeFiles.IsRecipe(name)
                    ? relative[..^name.Length] + RecipeFiles.OutputNameOf(name)
                    : relative;
                try
                {
                    byte[] data = RecipeFiles.Make(name, File.ReadAllBytes(file));
                    context.WriteFile(Path.Combine(target, outRelative), data);
                    // Reached only after a successful write; a file that fails is reported, the
                    // loop goes on, and its earlier output counts as stale.
                    written.Add(outRelative);
                }
                catch (FormatException e)
                {
                    context.Error($"{folderName}/{relative}: {e.Message}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    context.Error($"{folderName}/{relative}: {e.Message}");
                }
            }
        }
        // Runs even when the source folder is missing; the list is then empty and every recorded
        // file is stale.
        RemoveStale(context, target, written, recordFile, stepName);
        return written.Count;
    }

    private static void RemoveStale(PackagerContext context, string target, List<string> written, string recordFile, string stepName)
    {
        string record = Path.Combine(context.StateDir, recordFile);
        if (File.Exists(record))
        {
            foreach (string old in File.ReadAllLines(record).Where(l => l.Length > 0).Except(written, StringComparer.Ordinal))
            {
                string path = Path.GetFullPath(Path.Combine(target, old));
                // An entry such as "../x" resolves outside target and is skipped; the added
                // separator also rules out siblings such as "Resources2".
                if (path.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                {
                    File.Delete(path);
                    context.Info($"{stepName}: removed {old}");
                }
            }
        }
        // Saved after the deletions, so if one throws, the old record remains for the next build.
        context.WriteFile(record, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', written.Order(StringComparer.Ordinal)) + "\n"));
    }
}
