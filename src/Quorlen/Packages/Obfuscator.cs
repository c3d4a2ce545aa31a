using System.Globalization;
using System.Reflection;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Scrambles whole files with a one-byte XOR. iOS builds carry their built-in archives scrambled
/// under the archive name + <see cref="encoded_file_suffix"/>. The key byte and the suffix are
/// settings of the build ("QuorlenScrambleKey", "QuorlenScrambleSuffix" of the Quorlen project)
/// shared by the packager and the app.
/// </summary>
public static class Obfuscator
{
    /// <summary>The XOR key of every byte of a scrambled file.</summary>
    public static readonly byte encode_key = byte.Parse(Setting("Quorlen.ScrambleKey"), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The 17 characters appended to a scrambled file's name.</summary>
    public static readonly string encoded_file_suffix = Setting("Quorlen.ScrambleSuffix");

    /// <summary>What the build scrambles: these names, and ".zip" for every name ending in ".zip".</summary>
    public static readonly IReadOnlyList<string> willEncodeFiles = ["lua.zip", "mainapp.zip", "mainappraw.zip", ".zip"];

    /// <summary>The iOS project's data folder scanned at build time.</summary>
    public static string iOSDataRawPath => Application.dataPath + "/../proj.ios_mac/Data/Raw";

    /// <summary>The iOS release project's data folder scanned at build time.</summary>
    public static string iOSDataRawPath_Release => Application.dataPath + "/../Release/proj.ios_release/Data/Raw";

    /// <summary>
    /// On iOS, descrambles P + "/" + filename + suffix into P + "/" + filename when it exists;
    /// elsewhere nothing happens.
    /// </summary>
    public static void DecodeFiles(string filename)
    {
        if (Application.platform != RuntimePlatform.IPhonePlayer)
        {
            return;
        }
        string encodedName = filename + encoded_file_suffix;
        Debug.Log("####encodedFilename: " + encodedName);
        string path = Application.persistentDataPath + "/" + encodedName;
        if (File.Exists(path))
        {
            Debug.Log("####encodedFilePath: " + path);
            DecodeFile(path);
        }
    }

    /// <summary>
    /// Descrambles a file whose path ends with the suffix into the path without it and deletes
    /// the scrambled file; a path without the suffix is left alone.
    /// </summary>
    public static void DecodeFile(string filepath)
    {
        ArgumentNullException.ThrowIfNull(filepath);
        Debug.Log("####will decode file: " + filepath);
        if (!filepath.EndsWith(encoded_file_suffix, StringComparison.Ordinal))
        {
            return;
        }
        byte[] bytes = File.ReadAllBytes(filepath);
        Scramble(bytes);
        SafeFile.WriteAllBytes(filepath[..^encoded_file_suffix.Length], bytes);
        File.Delete(filepath);
    }

    /// <summary>Scrambles a file into its path + the suffix and deletes the plain file.</summary>
    public static void EncodeFile(string filepath)
    {
        ArgumentNullException.ThrowIfNull(filepath);
        Debug.Log("####will encode file: " + filepath);
        byte[] bytes = File.ReadAllBytes(filepath);
        Scramble(bytes);
        SafeFile.WriteAllBytes(filepath + encoded_file_suffix, bytes);
        File.Delete(filepath);
    }

    /// <summary>XORs every byte with the key, in place; applying it twice gives the bytes back.</summary>
    public static void Scramble(Span<byte> bytes)
    {
        byte key = encode_key;
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }

    /// <summary>Build time: scrambles <see cref="willEncodeFiles"/> in both iOS data folders.</summary>
    public static void EncodeDirectory()
    {
        EncodeDirectory(iOSDataRawPath, willEncodeFiles);
        EncodeDirectory(iOSDataRawPath_Release, willEncodeFiles);
    }

    /// <summary>
    /// Scrambles every file of <paramref name="folder"/> and its subfolders whose name is one of
    /// <paramref name="names"/>, or ends in ".zip" when ".zip" is one; a missing folder does nothing.
    /// </summary>
    public static void EncodeDirectory(string folder, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (!Directory.Exists(folder))
        {
            return;
        }
        bool everyZip = names.Contains(".zip");
        foreach (string file in Directory.GetFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (names.Contains(name) || (everyZip && name.EndsWith(".zip", StringComparison.Ordinal)))
            {
                EncodeFile(file);
            }
        }
        foreach (string sub in Directory.GetDirectories(folder))
        {
            EncodeDirectory(sub, names);
        }
    }

    private static string Setting(string key) =>
        typeof(Obfuscator).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException("The build setting " + key + " is missing.");
}
