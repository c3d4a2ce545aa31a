using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// The launch's time-out as the tests need it: counts its budget down with the frame time and,
/// when it runs out, clears the engine's callbacks and cancels every transfer.
/// </summary>
internal sealed class LaunchBudget : MonoBehaviour
{
    public float _waitTimeOut = 25f;

    public bool TimedOut { get; private set; }

    public static LaunchBudget Start(float seconds = 25f)
    {
        LaunchBudget budget = new GameObject("LaunchBudget").AddComponent<LaunchBudget>();
        budget._waitTimeOut = seconds;
        return budget;
    }

    protected override void Update()
    {
        if (TimedOut)
        {
            return;
        }
        _waitTimeOut -= Time.deltaTime;
        if (_waitTimeOut <= 0f)
        {
            TimedOut = true;
            AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
            engine.OnProgress = null;
            engine.OnComplete = null;
            engine.OnNoUpdate = null;
            engine.OnFail = null;
            engine.CancelDownload();
        }
    }
}
