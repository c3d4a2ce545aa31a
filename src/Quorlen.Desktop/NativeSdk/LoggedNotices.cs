using Quorlen.Engine;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>Toasts and alerts of a run without a window: one log line each.</summary>
internal sealed class LoggedNotices : IDesktopNotices
{
    public void ShowToast(string text) => Debug.Log("Toast: " + text);

    public void ShowAlert(string text) => Debug.Log("Alert: " + text);
}
