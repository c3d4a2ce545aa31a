namespace Quorlen.Catalogue;

/// <summary>Replaces files whole: written beside the target, then renamed over it.</summary>
internal static class SafeFile
{
    /// <summary>Writes the bytes as the file at <paramref name="path"/>, creating its folder.</summary>
    public static void WriteReplacing(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temporary = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
