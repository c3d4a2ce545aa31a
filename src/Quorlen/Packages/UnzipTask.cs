using System.Collections;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// The threaded extraction step of a download: extracts on the worker pool while the task that
/// started it polls a done flag at the end of every frame. Each downloader owns one.
/// </summary>
public sealed class UnzipTask
{
    private int _running;

    /// <summary>An extraction handed to the pool has not finished yet (a stopped task's worker may still run).</summary>
    public bool isBusy => Volatile.Read(ref _running) > 0;

    /// <summary>
    /// Extracts <paramref name="localfile"/> into <paramref name="dataPath"/> on the pool; when that
    /// fails the archive is deleted. Nothing is reported: a failed archive is simply gone.
    /// Start it as a task of the downloader and wait on it.
    /// </summary>
    public IEnumerator UnZip(string localfile, string dataPath) => UnZip(localfile, dataPath, null);

    /// <summary>The same for an archive of <paramref name="package"/>: only entries inside the folders it owns are allowed.</summary>
    public IEnumerator UnZip(string localfile, string dataPath, string? package)
    {
        // Each run has its own flag, so a worker left over from a stopped task cannot end a newer one.
        var done = new DoneFlag();
        ExtractionLimits limits = ExtractionLimits.Current;
        Interlocked.Increment(ref _running);
        Loom.RunAsync(() =>
        {
            try
            {
                if (!ZipUtility.UnzipFile(localfile, dataPath, limits, package) && File.Exists(localfile))
                {
                    File.Delete(localfile);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("UnZip: " + localfile + " could not be deleted: " + e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
                done.Set();
            }
        });
        while (!done.IsSet)
        {
            yield return new WaitForEndOfFrame();
        }
    }

    // Written once by the worker, read once a frame by the main loop; it only goes from clear to set.
    private sealed class DoneFlag
    {
        private volatile bool _set;

        public bool IsSet => _set;

        public void Set() => _set = true;
    }
}
