namespace Quorlen.Launch;

/// <summary>
/// What the launch asks of the package engine: its four single-slot callbacks and the jobs it
/// starts. The running engine stands behind it; tests may put their own on the host.
/// </summary>
internal interface IPackageJobs
{
    Action<float>? OnProgress { get; set; }
    Action<string>? OnComplete { get; set; }
    Action? OnNoUpdate { get; set; }
    Action<string>? OnFail { get; set; }

    void InitGame();
    void InitSubApp();
    void UpdateGame(string app, int version);
    void CancelDownload();
}
