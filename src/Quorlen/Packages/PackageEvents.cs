/*
 * Reports updates and downloads to the analytics plugin as named events with string parameters.
 * The public methods build the parameter map and pass it to Send, which alone reaches the plugin.
 * No state is kept, so the caller supplies the start time for a timed completion.
 */
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Packages;

/// <summary>The analytics events of updates and downloads; "vetch_id" always holds the package name.</summary>
internal static class PackageEvents
{
    public const string UpdateStart = "update_start";
    public const string UpdateCompleted = "update_completed";
    public const string UpdateFail = "update_fail";
    public const string DownloadStart = "download_start";
    public const string DownloadFail = "download_fail";
    /// <summary>
    /// DownloadCompletedSince adds "download_time" to this: started at 10.0 and finished at 13.9
    /// gives "3", and a negative difference gives "0".
    /// </summary>
    public const string DownloadCompleted = "download_completed";

    /// <summary>
    /// A null server becomes "", so "download_from" is present either way.
    /// </summary>
    public static void Update(string name, string package, string? server) =>
        Send(name, new Dictionary<string, string> { ["vetch_id"] = package, ["download_from"] = server ?? "" });

    public static void Download(string name, string package) =>
        Send(name, new Dictionary<string, string> { ["vetch_id"] = package });

    /// <summary>"download_completed" with the whole seconds since <paramref name="startedAt"/> (real time).</summary>
    public static void DownloadCompletedSince(string package, double startedAt) =>
        Send(DownloadCompleted, new Dictionary<string, string>
        {
            ["vetch_id"] = package,
            ["download_time"] = ((long)Math.Max(0, Time.realtimeSinceStartupAsDouble - startedAt)).ToString(CultureInfo.InvariantCulture),
        });

    private static void Send(string name, Dictionary<string, string> parameters)
    {
        // The plugin lookup is inside the try too, so a null plugin ends in the warning, not in
        // the caller.
        try
        {
            PluginManager.Instance.analyticsPlugin.SendEventByMap(name, parameters);
        }
        catch (Exception e)
        {
            // Analytics never stops a job.
            Debug.LogWarning("Analytics: " + name + " was not sent: " + e.Message);
        }
    }
}
