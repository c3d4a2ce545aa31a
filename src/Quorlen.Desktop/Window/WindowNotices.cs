using Quorlen.Desktop.NativeSdk;
using Quorlen.Engine;
using Quorlen.Engine.Raylib;

namespace Quorlen.Desktop.Window;

/// <summary>The native SDK's toasts and alert dialogs, shown in the window (and logged, as without one).</summary>
internal sealed class WindowNotices(NoticeBoard board) : IDesktopNotices
{
    public void ShowToast(string text)
    {
        Debug.Log("Toast: " + text);
        board.ShowToast(text);
    }

    public void ShowAlert(string text)
    {
        Debug.Log("Alert: " + text);
        board.ShowAlert(text);
    }
}
