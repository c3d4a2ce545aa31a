/*
 * Size and DPI are read from whatever EngineHost.Require returns at each call, so they follow the
 * current host, while fullScreen, orientation and sleepTimeout are static values kept here, shared
 * by the whole process rather than held per host.
 */
namespace Quorlen.Engine;

/// <summary>The size of the screen the app draws to, in pixels.</summary>
public static class Screen
{
    private static EngineHost Host => EngineHost.Require();

    public static int width => Host.ScreenWidth;
    public static int height => Host.ScreenHeight;
    public static float dpi => Host.Options.ScreenDpi;
    public static bool fullScreen { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static int sleepTimeout { get; set; } = -1;
    public static Rect safeArea => new(0f, 0f, width, height);

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        Host.SetScreenSize(w, h);
        fullScreen = fullscreen;
    }
}
