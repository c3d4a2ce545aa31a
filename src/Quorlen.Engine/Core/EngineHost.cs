using System.Diagnostics;
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine;

/// <summary>
/// Runs the engine: owns the object model, the clock and the services, and steps frames in the
/// fixed order input, fixed steps, posted work, Update, LateUpdate and layout, drawing, end of
/// frame. One host is current per process; tests create one each and step it by hand.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;

    private readonly List<Action>[] _hooks;
    private readonly Dictionary<Type, object> _services = [];
    private bool _disposed;
    private bool _stepping;

    public EngineHost(EngineHostOptions? options = null)
    {
        Options = options ?? new EngineHostOptions();
        if (s_current is { _disposed: false })
        {
            s_current.Dispose();
        }
        s_current = this;
        Clock = new EngineClock(!Options.RealTimeClock);
        Dispatcher = new MainThreadDispatcher(Environment.CurrentManagedThreadId);
        _hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _hooks.Length; i++)
        {
            _hooks[i] = [];
        }
        Paths = AppPaths.Resolve(Options);
        InternetReachability = Options.InternetReachability;
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        LogSink.Configure(Options.LogToConsole, Options.VerboseConsole, Options.LogFilePath, Dispatcher);
        World = new World(this, Options.InitialSceneName);
        ContentScenes.Install(this);
        Tweens = new TweenManager();
        Prefs = new PreferenceStore(Path.Combine(Paths.PersistentData, PreferenceStore.FileName));
    }

    /// <summary>The running host; null when none is.</summary>
    public static EngineHost? Current => s_current;

    /// <summary>The running host, or an error saying that none is.</summary>
    public static EngineHost Require() =>
        s_current ?? throw new InvalidOperationException("No engine host is running; create an EngineHost first.");

    public EngineHostOptions Options { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; set; } = -1;
    public NetworkReachability InternetReachability { get; set; }
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsDisposed => _disposed;

    internal EngineClock Clock { get; }
    internal World World { get; }
    internal TweenManager Tweens { get; }
    internal PreferenceStore Prefs { get; }
    internal HostEvents Events { get; } = HostEvents.TakeWaiting();
    internal AppPaths Paths { get; }

    /// <summary>Raised after focus changes, after the behaviours were told.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// Raised once when the host shuts down, after the quit callbacks and before it stops being
    /// current, so engine modules can end their transfers and close their devices.
    /// </summary>
    public event Action? Disposing;

    /// <summary>Registers a callback at a point of every frame; dispose the result to remove it.</summary>
    public IDisposable AddPhaseHook(FramePhase phase, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        List<Action> list = _hooks[(int)phase];
        list.Add(callback);
        return new HookHandle(() => list.Remove(callback));
    }

    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made and registered on first use.</summary>
    public T GetOrAddService<T>(Func<EngineHost, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (GetService<T>() is { } existing)
        {
            return existing;
        }
        T made = create(this);
        SetService(made);
        return made;
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Focus gained or lost: OnApplicationFocus on every active behaviour.</summary>
    public void SetFocus(bool focus)
    {
        if (IsFocused == focus)
        {
            return;
        }
        IsFocused = focus;
        World.BroadcastFocus(focus);
        SafeInvoke.Each(FocusChanged, h => h(focus));
    }

    /// <summary>Paused (sent to the background) or resumed: OnApplicationPause on every active behaviour.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        World.BroadcastPause(paused);
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame that lasted <paramref name="dt"/> seconds of real time.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }
        _stepping = true;
        try
        {
            StepFrame(Math.Max(0f, dt));
        }
        finally
        {
            _stepping = false;
        }
    }

    private void StepFrame(float dt)
    {
        EngineClock c = Clock;
        c.FrameCount++;
        if (c.Simulated)
        {
            c.AdvanceSimulatedRealtime(dt);
        }
        c.UnscaledDeltaTime = dt;
        c.DeltaTime = Math.Min(dt, c.MaximumDeltaTime) * c.TimeScale;
        c.UnscaledTime += dt;
        c.Time += c.DeltaTime;

        World.Scenes.ProcessPending();

        RunHooks(FramePhase.Input);

        // Fixed steps catch up with scaled time, at most as many as the frame cap allows.
        while (c.FixedTime + c.FixedDeltaTime <= c.Time + 1E-7)
        {
            c.FixedTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                World.Behaviours.RunStarts();
                World.Behaviours.RunFixedUpdate();
                World.Coroutines.RunFixedStage();
                RunHooks(FramePhase.FixedStep);
            }
            finally
            {
                c.InFixedStep = false;
            }
        }

        Dispatcher.Drain();

        World.Behaviours.RunStarts();
        World.Behaviours.RunUpdate();
        World.Coroutines.RunFrameStage();
        Tweens.Update(c.DeltaTime, c.UnscaledDeltaTime);
        RunHooks(FramePhase.Update);

        World.Behaviours.RunLateUpdate();
        RunHooks(FramePhase.Layout);

        RunHooks(FramePhase.Render);
        if (GetService<SceneDrawingRegistry>() is { } drawing)
        {
            drawing.Visibility.Update(drawing);
        }

        World.Coroutines.RunEndOfFrameStage();
        World.ProcessDestroys();
        Prefs.SaveIfDirty();
        RunHooks(FramePhase.EndOfFrame);
    }

    private void RunHooks(FramePhase phase)
    {
        List<Action> list = _hooks[(int)phase];
        if (list.Count == 0)
        {
            return;
        }
        foreach (Action hook in list.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Step(dt);
        }
    }

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="timeoutSeconds"/> of simulated
    /// time have passed; true when the condition was met.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds, float dt = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds || QuitRequested)
            {
                return false;
            }
            Step(dt);
            elapsed += dt;
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, for work that happens on other threads: the timeout is wall
    /// time and the loop sleeps a millisecond between frames.
    /// </summary>
    public bool RunUntilRealtime(Func<bool> condition, TimeSpan timeout, float dt = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed >= timeout || QuitRequested)
            {
                return false;
            }
            Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The real-time loop of a window or a headless app run: steps with measured frame times and
    /// paces to the target frame rate, until quit is requested or <paramref name="keepRunning"/> says no.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null, Action? afterFrame = null)
    {
        var sw = Stopwatch.StartNew();
        double last = sw.Elapsed.TotalSeconds;
        float dt = 1f / 60f;
        while (!QuitRequested && (keepRunning?.Invoke() ?? true))
        {
            Step(dt);
            afterFrame?.Invoke();
            int fps = TargetFrameRate > 0 ? TargetFrameRate : 60;
            double frameEnd = last + (1.0 / fps);
            double now = sw.Elapsed.TotalSeconds;
            if (frameEnd > now)
            {
                Thread.Sleep(TimeSpan.FromSeconds(frameEnd - now));
                now = sw.Elapsed.TotalSeconds;
            }
            dt = (float)(now - last);
            last = now;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            World.BroadcastQuit();
            Application.RaiseQuitting(this);
            World.Scenes.UnloadAllForShutdown();
            Prefs.SaveIfDirty();
            Action? disposing = Disposing;
            Disposing = null;
            SafeInvoke.Each(disposing, h => h());
        }
        finally
        {
            _disposed = true;
            if (s_current == this)
            {
                s_current = null;
            }
            LogSink.Reset();
        }
    }

    private sealed class HookHandle : IDisposable
    {
        private Action? _remove;

        public HookHandle(Action remove) => _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
