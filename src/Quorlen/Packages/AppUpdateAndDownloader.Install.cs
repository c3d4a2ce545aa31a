/*
 * Installs the packages that ship inside the build by unpacking them from the built-in assets
 * folder into the data folder. InstallMainApp and InstallSubApps follow the same path: read the
 * built-in manifest, copy each archive over with CopyBuiltIn, extract it, delete the copy, and
 * store the manifest last. There is no staging folder here; files are extracted straight into
 * place, so the order of these steps is what keeps a half-finished install from looking complete.
 * The small file helpers log I/O and access errors and return false, null or nothing, leaving the
 * coroutines to decide whether to go on.
 */
using System.Collections;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Packages;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>The stored int: the resource version of the built-in main app last installed.</summary>
    public const string MiniVersionKey = "MiniVersion";

    /// <summary>
    /// Spelled out rather than built from the package name, because the main app's script archive
    /// has no prefix, whereas a sub-app "demo" uses "demolua.zip".
    /// </summary>
    private static readonly string[] s_mainAppArchives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>The progress of the built-in sub-apps' install after archive j of sub-app i of n.</summary>
    internal static float SubAppProgress(int i, int j, int n) => ((float)i / n) + ((j + 1) / 3f / n);

    // Built-in packages are trusted; they are copied out of the built-in assets folder and
    // extracted on the main loop, one archive per frame step.
    private IEnumerator InstallMainApp()
    {
        string p = Application.persistentDataPath;
        string b = Application.streamingAssetsPath;
        string manifestPath = PackageChecks.ManifestPath(p, MAINAPP);
        // The stored version reads as 0 when nothing has been installed yet. It is set again after
        // extraction, which lets a build with another resVersion be told apart from the installed
        // one.
        if (PackageChecks.IsMainAppInstalled(p, PlayerPrefs.GetInt(MiniVersionKey, 0), AppConst.resVersion))
        {
            ReportComplete(MAINAPP, progress: false);
            yield break;
        }
        string? text = ReadBuiltIn(b + "/" + PackageNames.Manifest(MAINAPP));
        // The new manifest is read before the old one is removed, so an unreadable built-in
        // manifest leaves the installed package as it was. The old one must go before extraction
        // starts, or an interruption would leave it describing partly replaced files.
        if (text is null || !Forget(manifestPath))
        {
            yield break;
        }
        bool extracted = true;
        foreach (string archive in s_mainAppArchives)
        {
            // Removes a leftover from an earlier run, so that a failed copy cannot lead to an old
            // archive being extracted.
            PackageInstall.DeleteQuietly(p + "/" + archive);
            yield return CopyBuiltIn(archive, logSource: false);
            yield return null;
            // The compound &= still evaluates its right side after a failure, so the remaining
            // archives are extracted too. One false result is remembered to the end.
            extracted &= ZipUtility.UnzipFile(p + "/" + archive, p, ExtractionLimits.Current, MAINAPP);
            yield return null;
            PackageInstall.DeleteQuietly(p + "/" + archive);
            yield return null;
        }
        PlayerPrefs.SetInt(MiniVersionKey, AppConst.resVersion);
        PlayerPrefs.Save();
        // When an extraction failed, the stored text comes from VerifiedText, which is given the
        // data folder to check against, instead of the full built-in manifest.
        TryWriteManifest(manifestPath, extracted ? text : PackageInstall.VerifiedText(p, text, out _));
        yield return new WaitForSeconds(0.1f);
        ReportComplete(MAINAPP, progress: false);
    }

    private IEnumerator InstallSubApps(int job)
    {
        string p = Application.persistentDataPath;
        string b = Application.streamingAssetsPath;
        // Platforms other than Android, editors and desktop players included, take the iOS list.
        IReadOnlyList<string> names = Config.SplitNames(Application.platform == RuntimePlatform.Android ? AppConst.getAndroidLocalPro() : AppConst.getIosLocalPro());
        int count = names.Count;
        yield return null;
        for (int i = 0; i < count; i++)
        {
            string n = names[i];
            if (!PackageNames.IsUsableName(n))
            {
                Debug.LogWarning("AppUpdateAndDownload>> built-in sub-app \"" + n + "\" is not a package name; skipped.");
                continue;
            }
            string manifestPath = PackageChecks.ManifestPath(p, n);
            // The presence of a stored manifest alone marks a sub-app as installed; no version is
            // compared. This is why the manifest is written only after the archive loop.
            if (File.Exists(manifestPath))
            {
                continue;
            }
            string? text = ReadBuiltIn(b + "/" + PackageNames.Manifest(n));
            // A sub-app without a readable built-in manifest is passed over, and the loop goes on
            // with the next name.
            if (text is null)
            {
                continue;
            }
            bool extracted = true;
            string[] archives = [n + "lua.zip", n + ".zip", n + "raw.zip"];
            for (int j = 0; j < archives.Length; j++)
            {
                string local = p + "/" + archives[j];
                Debug.Log("start copy sub app");
                PackageInstall.DeleteQuietly(local);
                yield return CopyBuiltIn(archives[j], logSource: true);
                // The old copy was deleted above, so a file here means this copy arrived. An
                // archive that did not arrive is passed over and leaves the extracted flag
                // unchanged.
                if (File.Exists(local))
                {
                    extracted &= ZipUtility.UnzipFile(local, p, ExtractionLimits.Current, n);
                    yield return null;
                    PackageInstall.DeleteQuietly(local);
                }
                // With two sub-apps, the first archive of the second gives 1/2 + 1/6, about 0.67,
                // and its last gives 1. Skipped sub-apps report nothing, so the value can jump.
                OnProgress?.Invoke(SubAppProgress(i, j, count));
                // The progress hook or the waits before it may have let another job take over.
                // Leaving before the manifest is written means a later run unpacks this sub-app
                // again.
                if (!IsCurrent(job))
                {
                    yield break;
                }
            }
            TryWriteManifest(manifestPath, extracted ? text : PackageInstall.VerifiedText(p, text, out _));
        }
        yield return new WaitForSeconds(0.1f);
        ReportComplete(AllSubApp, progress: false);
    }

    // Copies a built-in archive to the data folder. iOS prefers its scrambled form and
    // descrambles it there; the desktop player is a device and copies the plain archive; an
    // editor reads the built-in folder directly and copies nothing.
    private IEnumerator CopyBuiltIn(string archive, bool logSource)
    {
        string p = Application.persistentDataPath;
        string b = Application.streamingAssetsPath;
        switch (Application.platform)
        {
            case RuntimePlatform.Android:
                if (logSource)
                {
                    Debug.Log("start copy sub app" + b + "/" + archive);
                }
                yield return CopyFile(b + "/" + archive, p + "/" + archive);
                break;
            case RuntimePlatform.IPhonePlayer:
                string scrambled = archive + Obfuscator.encoded_file_suffix;
                if (File.Exists(b + "/" + scrambled))
                {
                    Debug.Log("####CopyEncodedFile: " + b + "/" + scrambled);
                    // The scrambled file must be in the data folder before DecodeFiles runs, which
                    // is given only the plain archive name.
                    yield return CopyFile(b + "/" + scrambled, p + "/" + scrambled);
                    // The copy's yield stays outside this block because C# does not allow yield
                    // return in a try block that has a catch clause. A failure is logged and the
                    // caller carries on.
                    try
                    {
                        Obfuscator.DecodeFiles(archive);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Debug.LogError("AppUpdateAndDownload>> descrambling " + archive + " failed: " + e.Message);
                    }
                }
                else
                {
                    yield return CopyFile(b + "/" + archive, p + "/" + archive);
                }
                break;
            case RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor:
                break;
            default:
                yield return CopyFile(b + "/" + archive, p + "/" + archive);
                break;
        }
    }

    // Copies a file whole (a complete copy is renamed over the destination); a missing source
    // copies nothing and reports nothing. On Android the source is read like every built-in asset
    // there, through the engine's loader.
    private static IEnumerator CopyFile(string srcFile, string desFile)
    {
        Debug.Log("CopyFile: " + srcFile);
        if (Application.platform == RuntimePlatform.Android)
        {
            WebRequest request = WebRequest.Get(new Uri(Path.GetFullPath(srcFile)).AbsoluteUri);
            request.SendWebRequest();
            // Waits a frame at a time, so the main loop keeps running during the read.
            while (!request.isDone)
            {
                yield return null;
            }
            // The bytes are taken before the request is disposed. A failed or empty response
            // writes nothing, so the destination is left alone.
            byte[]? bytes = request.result == WebRequestResult.Success ? request.downloadHandler?.data : null;
            request.Dispose();
            if (bytes is { Length: > 0 })
            {
                Copy(desFile, () => SafeFile.WriteAllBytes(desFile, bytes));
            }
            yield return null;
        }
        else if (File.Exists(srcFile))
        {
            Copy(desFile, () => SafeFile.Copy(srcFile, desFile));
        }
        yield return null;
    }

    /// <summary>
    /// Runs the write outside the iterator, where it can be caught. I/O and access errors are only
    /// logged, so callers judge success by the destination file; other exceptions pass through.
    /// </summary>
    private static void Copy(string desFile, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CopyFile: " + desFile + ": " + e.Message);
        }
    }

    /// <summary>
    /// A false result makes InstallMainApp stop before it extracts anything over files that the old
    /// manifest still describes.
    /// </summary>
    private static bool Forget(string manifestPath)
    {
        try
        {
            PackageInstall.ForgetAll(manifestPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppUpdateAndDownload>> cannot remove " + manifestPath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Null stands for a missing or unreadable file: the main app's install ends on it, while the
    /// sub-app loop skips that entry.
    /// </summary>
    private static string? ReadBuiltIn(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("AppUpdateAndDownload>> cannot read " + path + ": " + e.Message);
            return null;
        }
    }
}
