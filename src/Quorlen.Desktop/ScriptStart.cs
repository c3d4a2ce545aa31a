using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Desktop;

/// <summary>
/// Starts the scripts in the desktop run until the launch sequence takes this over (it installs
/// the main app's package, whose scripts land in the persistent "lua" folder, and starts the Lua
/// manager after its update step). Here the script bundles the packager put in the built-in
/// assets folder are copied to where the manager reads them, then the manager starts on the
/// first frame, after the demo page has loaded, so the script's objects join that scene.
/// </summary>
public static class ScriptStart
{
    public const string ScriptFolder = "lua";

    public static void Start(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        InstallBuiltInScripts(Application.streamingAssetsPath, Application.persistentDataPath);
        host.Dispatcher.Post(() => _ = LuaManager.Instance);
    }

    /// <summary>Copies each built-in script bundle whose installed copy is missing or differs; returns how many.</summary>
    public static int InstallBuiltInScripts(string builtInFolder, string persistentFolder)
    {
        string source = Path.Combine(builtInFolder, ScriptFolder);
        if (!Directory.Exists(source))
        {
            Debug.LogWarning($"ScriptStart: no script bundles in '{source}'; the scripts will not be found.");
            return 0;
        }
        string target = Path.Combine(persistentFolder, ScriptFolder);
        int copied = 0;
        foreach (string file in Directory.EnumerateFiles(source, "*.unity3d"))
        {
            string to = Path.Combine(target, Path.GetFileName(file));
            try
            {
                byte[] data = File.ReadAllBytes(file);
                if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(data))
                {
                    continue;
                }
                SafeFile.WriteAllBytes(to, data);
                copied++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"ScriptStart: '{file}' cannot be installed: {e.Message}");
            }
        }
        return copied;
    }
}
