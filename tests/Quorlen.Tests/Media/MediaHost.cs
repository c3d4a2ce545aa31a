using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Tests.Media;

/// <summary>A headless host with helpers to lay content files in its built-in, persistent and cache folders.</summary>
internal sealed class MediaHost : IDisposable
{
    private readonly TestHost _host = new();

    public MediaHost()
    {
        Log = new LogCapture();
        Directory.CreateDirectory(Application.streamingAssetsPath);
    }

    public LogCapture Log { get; }
    public string Root => _host.Root;

    public static string FolderOf(AssetPath path) => path switch
    {
        AssetPath.StreamingAssets => Application.streamingAssetsPath,
        AssetPath.PersistentData => Application.persistentDataPath,
        AssetPath.TemporaryCache => Application.temporaryCachePath,
        _ => Resources.root,
    };

    /// <summary>Writes a file below the folder of a path kind.</summary>
    public string Write(AssetPath path, string relative, byte[] data)
    {
        string file = Path.Combine(FolderOf(path), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return file;
    }

    /// <summary>Writes the byte-reversed ".txt" form of a file.</summary>
    public string WriteReversed(AssetPath path, string relative, byte[] data)
    {
        byte[] reversed = (byte[])data.Clone();
        Array.Reverse(reversed);
        return Write(path, relative + ".txt", reversed);
    }

    public void Step() => _host.Step();

    public bool RunUntil(Func<bool> condition, float timeout = 5f) => _host.RunUntil(condition, timeout);

    public bool RunUntilRealtime(Func<bool> condition) => _host.Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        Log.Dispose();
        _host.Dispose();
    }
}
