using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Launch;

/// <summary>The package engine the launch talks to: a host's own stand-in when it has one, else the process's engine.</summary>
internal static class PackageJobs
{
    public static IPackageJobs Current => EngineHost.Current?.GetService<IPackageJobs>() ?? EngineJobs.Shared;

    // Every call goes to the engine of the running host, created on first use.
    private sealed class EngineJobs : IPackageJobs
    {
        public static readonly EngineJobs Shared = new();

        private static AppUpdateAndDownloader Engine => AppUpdateAndDownloader.Instance;

        public Action<float>? OnProgress
        {
            get => Engine.OnProgress;
            set => Engine.OnProgress = value;
        }

        public Action<string>? OnComplete
        {
            get => Engine.OnComplete;
            set => Engine.OnComplete = value;
        }

        public Action? OnNoUpdate
        {
            get => Engine.OnNoUpdate;
            set => Engine.OnNoUpdate = value;
        }

        public Action<string>? OnFail
        {
            get => Engine.OnFail;
            set => Engine.OnFail = value;
        }

        public void InitGame() => Engine.InitGame();

        public void InitSubApp() => Engine.InitSubApp();

        public void UpdateGame(string app, int version) => Engine.UpdateGame(app, version);

        public void CancelDownload() => Engine.CancelDownload();
    }
}
