namespace Quorlen.Desktop.NativeSdk;

/// <summary>Where the desktop SDK shows toasts and alert dialogs (the window, or the log when headless).</summary>
internal interface IDesktopNotices
{
    void ShowToast(string text);

    void ShowAlert(string text);
}
