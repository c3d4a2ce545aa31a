/*
 * Gives scripts the host clock's values and limits what they can set. The clock is looked up on
 * each access, so nothing is cached here. deltaTime, unscaledDeltaTime and time switch to
 * fixed-step values while a fixed step runs.
 */
namespace Quorlen.Engine;

/// <summary>Frame timing of the running host. Inside a fixed step, deltaTime is the fixed step.</summary>
public static class Time
{
    private static EngineClock Clock => EngineHost.Require().Clock;

    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float unscaledDeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.UnscaledDeltaTime;
    public static float smoothDeltaTime => deltaTime;

    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        // Zero or a negative value is stored as 0.0001, so the step keeps a positive length.
        set => Clock.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    public static float maximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        // Can't be set below one fixed step: with a step of 0.02, setting 0.01 stores 0.02.
        set => Clock.MaximumDeltaTime = Math.Max(value, Clock.FixedDeltaTime);
    }

    /// <summary>Scaled seconds since start at the beginning of this frame.</summary>
    public static float time => (float)(Clock.InFixedStep ? Clock.FixedTime : Clock.Time);
    public static double timeAsDouble => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;
    public static float unscaledTime => (float)Clock.UnscaledTime;
    public static float fixedTime => (float)Clock.FixedTime;
    public static float realtimeSinceStartup => (float)Clock.Realtime;
    public static double realtimeSinceStartupAsDouble => Clock.Realtime;
    /// <summary>
    /// Additive loads restart this count too, as SceneRegistry marks every load.
    /// </summary>
    public static float timeSinceLevelLoad => (float)(Clock.Time - Clock.LevelLoadTime);
    public static int frameCount => Clock.FrameCount;
    public static bool inFixedTimeStep => Clock.InFixedStep;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = Math.Max(0f, value);
    }
}
