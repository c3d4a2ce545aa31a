namespace Quorlen.Engine.Raylib;

/// <summary>
/// Toasts and alert dialogs waiting to be shown, and their timing: a toast stays
/// <see cref="ToastSeconds"/> and then fades over <see cref="FadeSeconds"/>; toasts queue one
/// after another. An alert stays until it is dismissed and holds back the app's input meanwhile.
/// </summary>
public sealed class NoticeBoard
{
    public const double ToastSeconds = 2.0;
    public const double FadeSeconds = 0.5;

    private readonly Queue<string> _toasts = new();
    private readonly Queue<string> _alerts = new();
    private double _toastAge;

    /// <summary>The toast on screen and its opacity (1 until it starts fading), or null.</summary>
    public (string Text, float Alpha)? CurrentToast
    {
        get
        {
            if (!_toasts.TryPeek(out string? text))
            {
                return null;
            }
            double fade = _toastAge - ToastSeconds;
            float alpha = fade <= 0 ? 1f : (float)Math.Max(0, 1 - (fade / FadeSeconds));
            return (text, alpha);
        }
    }

    /// <summary>The alert on screen, or null.</summary>
    public string? CurrentAlert => _alerts.TryPeek(out string? text) ? text : null;

    /// <summary>An alert is open: touches go to it, not to the app.</summary>
    public bool IsModal => _alerts.Count > 0;

    public void ShowToast(string text)
    {
        if (_toasts.Count == 0)
        {
            _toastAge = 0;
        }
        _toasts.Enqueue(text ?? "");
    }

    public void ShowAlert(string text) => _alerts.Enqueue(text ?? "");

    /// <summary>Closes the alert on screen (its OK button); the next one, if any, shows.</summary>
    public void DismissAlert() => _alerts.TryDequeue(out _);

    /// <summary>Lets real time pass for the toasts.</summary>
    public void Advance(double seconds)
    {
        if (_toasts.Count == 0 || seconds <= 0)
        {
            return;
        }
        _toastAge += seconds;
        while (_toasts.Count > 0 && _toastAge >= ToastSeconds + FadeSeconds)
        {
            _toasts.Dequeue();
            _toastAge -= ToastSeconds + FadeSeconds;
            if (_toasts.Count == 0)
            {
                _toastAge = 0;
            }
        }
    }
}
