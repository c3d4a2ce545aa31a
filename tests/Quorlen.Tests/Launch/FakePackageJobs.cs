using Quorlen.Launch;

namespace Quorlen.Tests.Launch;

/// <summary>The package engine as the launch sees it: records the jobs started; the test plays the engine's callbacks.</summary>
internal sealed class FakePackageJobs : IPackageJobs
{
    public List<string> Calls { get; } = [];

    public Action<float>? OnProgress { get; set; }
    public Action<string>? OnComplete { get; set; }
    public Action? OnNoUpdate { get; set; }
    public Action<string>? OnFail { get; set; }

    public bool AllCallbacksCleared => OnProgress is null && OnComplete is null && OnNoUpdate is null && OnFail is null;

    public void InitGame() => Calls.Add("InitGame");

    public void InitSubApp() => Calls.Add("InitSubApp");

    public void UpdateGame(string app, int version) => Calls.Add($"UpdateGame({app},{version})");

    public void CancelDownload() => Calls.Add("CancelDownload");
}
