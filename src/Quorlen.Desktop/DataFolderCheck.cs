namespace Quorlen.Desktop;

/// <summary>A run that cannot write its data folder can install, store and log nothing, so it does not start.</summary>
internal static class DataFolderCheck
{
    /// <summary>Why the folder cannot be used; null when it can be created and written.</summary>
    public static string? WhyUnusable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
