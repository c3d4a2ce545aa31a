namespace Quorlen.Engine.Raylib;

/// <summary>
/// Draws the notice board over the app in design pixels: an alert dims the app and shows a white
/// box with its text and an OK button; a toast, a rounded dark label near the bottom, shows over both.
/// </summary>
internal sealed class NoticeLayer
{
    private const float ToastSize = 22f;
    private const float AlertSize = 24f;

    private readonly NoticeBoard _board;
    private readonly FontBook _fonts;

    public NoticeLayer(NoticeBoard board, FontBook fonts)
    {
        _board = board;
        _fonts = fonts;
    }

    /// <summary>Where the OK button of the open alert is, in design pixels (y down); empty when none is open.</summary>
    public Rect OkButton { get; private set; }

    public void Draw(GpuRenderer r)
    {
        Letterbox box = r.Box;
        float w = box.DesignWidth, h = box.DesignHeight, px = box.Scale;
        r.SetClip(null);
        r.UseDesignPixels();
        OkButton = default;
        if (_board.CurrentAlert is { } alert)
        {
            r.FillRect(new Rect(0f, 0f, w, h), new Color(0f, 0f, 0f, 0.45f));
            float boxWidth = w * 0.8f;
            string text = _fonts.Wrap(alert, AlertSize, boxWidth - 64f, px);
            Vector2 size = _fonts.Measure(text, AlertSize, px);
            float boxHeight = size.y + 64f + 72f;
            var panel = new Rect((w - boxWidth) * 0.5f, (h - boxHeight) * 0.5f, boxWidth, boxHeight);
            r.FillRoundedRect(panel, 18f, Color.white);
            _fonts.Draw(r, text, panel.x + ((boxWidth - size.x) * 0.5f), panel.y + 32f, AlertSize, new Color(0.15f, 0.15f, 0.15f, 1f), px);
            var ok = new Rect(panel.center.x - 80f, panel.yMax - 72f, 160f, 52f);
            r.FillRoundedRect(ok, 26f, new Color(0.16f, 0.5f, 0.95f, 1f));
            Vector2 okSize = _fonts.Measure("OK", AlertSize, px);
            _fonts.Draw(r, "OK", ok.center.x - (okSize.x * 0.5f), ok.center.y - (okSize.y * 0.5f), AlertSize, Color.white, px);
            OkButton = ok;
        }
        if (_board.CurrentToast is { } toast && toast.Alpha > 0f)
        {
            string text = _fonts.Wrap(toast.Text, ToastSize, w * 0.8f, px);
            Vector2 size = _fonts.Measure(text, ToastSize, px);
            var label = new Rect((w - size.x) * 0.5f - 24f, (h * 0.82f) - 14f, size.x + 48f, size.y + 28f);
            r.FillRoundedRect(label, Math.Min(label.height * 0.5f, 28f), new Color(0.12f, 0.12f, 0.12f, 0.85f * toast.Alpha));
            _fonts.Draw(r, text, label.x + 24f, label.y + 14f, ToastSize, new Color(1f, 1f, 1f, toast.Alpha), px);
        }
    }
}
