using System.Diagnostics;

namespace Slashline.Engine;

/// <summary>What a platform backend adds to the frame: a window, input and drawing. Headless has none.</summary>
public abstract class HostBackend : IDisposable
{
    /// <summary>Opens the window (or whatever the backend shows).</summary>
    public abstract void Open(HostOptions options);
    /// <summary>The user asked to close the window.</summary>
    public abstract bool CloseRequested { get; }
    /// <summary>Frame step 1: poll devices, report a resized window.</summary>
    public abstract void PollInput();
    /// <summary>Frame step 4: draw every camera and canvas and present.</summary>
    public abstract void Render();
    /// <summary>Waits so that frames follow the target frame rate (the backend may sync to the display instead).</summary>
    public virtual void WaitForNextFrame(double frameStartSeconds, double nowSeconds)
    {
        var target = Time.TargetFrameRate;
        if (target <= 0) return;
        var remaining = 1.0 / target - (nowSeconds - frameStartSeconds);
        if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
    }
    /// <summary>Goes full screen or back into a window; without a window there is only the flag.</summary>
    public virtual void SetFullScreen(bool on) => Screen.FullScreen = on;
    public abstract void Dispose();
}

/// <summary>The frame loop: input, physics steps, frame hooks and routines, drawing, end-of-frame destruction.</summary>
public static class Host
{
    static readonly List<Component> Active = new();
    static readonly Stopwatch Clock = new();
    static float accumulator;
    static int frameStamp = -1;

    /// <summary>Physics steps taken at most in one frame, so that a slow frame cannot spiral.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = DefaultMaxFixedStepsPerFrame;
    public const int DefaultMaxFixedStepsPerFrame = 8;

    public static HostOptions Options { get; private set; } = new() { Headless = true };
    public static HostBackend? Backend { get; private set; }
    public static bool IsHeadless => Backend == null;

    /// <summary>Frame step 1, after the backend has polled and the pointer events have gone out.</summary>
    public static event Action? InputStage;
    /// <summary>Frame step 4 for headless hosts and anything drawn after the backend (kept empty by default).</summary>
    public static event Action? AfterRender;

    /// <summary>Where the last frame's time went, in stopwatch ticks: input and starts, physics steps, frame hooks, routines
    /// (with main-thread continuations), drawing, and the end of frame. For benchmarks that look into a slow frame.</summary>
    public static FrameStages LastStages;
    /// <summary>Runs when the host shuts down, before the backend closes.</summary>
    public static event Action? ShuttingDown;
    /// <summary>The window was hidden or shown again.</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>
    /// Starts a run: puts every subsystem's run state back to its start (time, physics, pointer, keys, pointer events,
    /// preferences in memory, counted hook failures) and sets up the data folder, resources and the main thread. Scenes
    /// are left to the caller (<see cref="StartHeadless"/> drops them first).
    /// </summary>
    public static void Initialize(HostOptions options, HostBackend? backend = null)
    {
        HookExceptions.Reset();
        Options = options;
        Backend = backend;
        MainThread.Install();
        Time.Reset();
        accumulator = 0;
        MaxFixedStepsPerFrame = DefaultMaxFixedStepsPerFrame;
        frameStamp = -1;
        Application.QuitRequested = false;
        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        if (options.ContentDir != null) Resources.Root = options.ContentDir;
        if (options.Seed != null) Rng.Seed(options.Seed.Value);
        Screen.SetWindowSize(options.Width, options.Height);
        Physics.Reset();
        Pointer.Reset();
        Keyboard.ReleaseAll();
        EventSystem.Reset();
        Preferences.Reload();
        Clock.Restart();
    }

    /// <summary>Exit codes of <see cref="Run"/>.</summary>
    public const int ExitOk = 0, ExitNoStartScene = 2, ExitAlreadyRunning = 3, ExitUsage = 64;

    /// <summary>Failures of hooks, written once and then counted.</summary>
    public static ExceptionThrottle HookExceptions { get; } = new();

    /// <summary>Runs the whole program: opens the backend, loads the start scene, loops until closed.</summary>
    public static int Run(HostOptions options, HostBackend? backend)
    {
        string data;
        try
        {
            Initialize(options, backend);
            data = Application.PersistentDataPath;
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Backend = null;
            Console.Error.WriteLine("Slashline: cannot use the data folder '" + (options.DataDir ?? Application.DefaultDataPath()) + "': " + e.Message);
            return ExitUsage;
        }
        if (options.ContentDir != null && !Directory.Exists(Resources.Root))
        {
            Backend = null;
            Console.Error.WriteLine("Slashline: the content folder '" + options.ContentDir + "' does not exist");
            return ExitUsage;
        }
        // Before the log file: a second instance must not truncate the first one's log.
        using var folderLock = DataFolderLock.TryAcquire(data, out var unusable);
        if (folderLock == null)
        {
            Backend = null;
            if (unusable != null)
            {
                Console.Error.WriteLine("Slashline: " + unusable);
                return ExitUsage;
            }
            Console.Error.WriteLine("Slashline: the game already runs with this data folder (" + data + ")");
            return ExitAlreadyRunning;
        }
        // The log first (its own warning reaches the console only), then the rest into the log.
        DataFile.SetAsideIfStrange(Path.Combine(data, "slashline.log"));
        Log.OpenFile(Path.Combine(data, "slashline.log"));
        // A player at a terminal sees the start, the stop, warnings and errors; the detail stays in the file.
        var consoleLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = options.Verbose ? LogKind.Message : LogKind.Warning;
        Log.Notice("Slashline " + Application.Version + " starting (" + (backend == null ? "headless" : "windowed") + "), data in " + data);
        DataFile.SetAsideStrangers(data);
        DataFolderLock.RemoveStaleTemporaries(data);
        using var signals = QuitOnSignals();
        try
        {
            // Audio first: it briefly listens to raylib's log while the device opens.
            Audio.Initialize(!options.NoAudio);
            if (backend != null)
            {
                try { backend.Open(options); }
                catch (InvalidOperationException e)
                {
                    // A display that answered the probe may still refuse the window.
                    Log.Warning(e.Message + "; running headless");
                    backend.Dispose();
                    backend = null;
                    Backend = null;
                    Screen.SetWindowSize(options.Width, options.Height);
                }
            }
            if (backend == null && options.ScreenshotPath != null)
                Log.Warning("--screenshot needs a window; a headless run saves none");
            if (SceneManager.LoadScene(options.Scene) == null)
            {
                Log.Error("cannot start: scene '" + options.Scene + "' is missing or unreadable");
                return ExitNoStartScene;
            }
            var frames = 0;
            // An endless headless run keeps to real time; counted runs and --fast go flat out.
            var paced = backend == null && options.Frames == 0 && !options.Fast && options.HeadlessFrameTime > 0;
            var due = Clock.Elapsed.TotalSeconds;
            while (true)
            {
                var start = Clock.Elapsed.TotalSeconds;
                Frame();
                frames++;
                if (Application.QuitRequested) break;
                if (backend != null && backend.CloseRequested) break;
                if (options.Frames > 0 && frames >= options.Frames) break;
                if (backend != null) backend.WaitForNextFrame(start, Clock.Elapsed.TotalSeconds);
                else if (paced)
                {
                    due += options.HeadlessFrameTime;
                    var wait = due - Clock.Elapsed.TotalSeconds;
                    if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else if (wait < -0.25) due = Clock.Elapsed.TotalSeconds; // fell behind: do not race to catch up
                }
            }
            return ExitOk;
        }
        finally
        {
            Shutdown();
            backend?.Dispose();
            Backend = null;
            Log.Notice("Slashline stopped");
            Log.CloseFile();
            Log.ConsoleLevel = consoleLevel;
        }
    }

    sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }

    // SIGTERM and SIGINT end the run after the current frame, through the normal shutdown and flush;
    // a second one while that is under way is left to the system.
    static IDisposable QuitOnSignals()
    {
        var list = new List<IDisposable>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT })
        {
            try
            {
                list.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, c =>
                {
                    if (Application.QuitRequested) return;
                    c.Cancel = true;
                    Log.Notice("stopping on " + c.Signal);
                    Application.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(list);
    }

    /// <summary>Ends the run: components see their disable and destruction hooks, listeners are told.</summary>
    public static void Shutdown()
    {
        try { ShuttingDown?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        SceneManager.UnloadAll();
        MainThread.Drain();
        Preferences.Save();
    }

    /// <summary>The part of <see cref="Shutdown"/> that needs no display: listeners are told and the
    /// preferences flushed. For a display connection that died mid-frame.</summary>
    public static void ShutdownForLostDisplay()
    {
        try { ShuttingDown?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Preferences.Save();
    }

    static double lastFrameSeconds;

    /// <summary>One frame with the frame time measured by the clock (headless: the fixed frame time).</summary>
    public static void Frame()
    {
        float dt;
        if (Backend == null) dt = Options.HeadlessFrameTime;
        else
        {
            var now = Clock.Elapsed.TotalSeconds;
            dt = frameStamp < 0 ? 1f / Math.Max(1, Time.TargetFrameRate) : (float)(now - lastFrameSeconds);
            lastFrameSeconds = now;
        }
        Frame(dt);
    }

    /// <summary>One frame of <paramref name="unscaledDeltaTime"/> seconds, in the order of the frame contract.</summary>
    public static void Frame(float unscaledDeltaTime)
    {
        frameStamp++;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.DeltaTime = Math.Min(unscaledDeltaTime, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.UnscaledTimeSinceStart += unscaledDeltaTime;
        Time.TimeSinceStart += Time.DeltaTime;

        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // 1. input
        if (Backend != null) Backend.PollInput();
        EventSystem.Process();
        InputStage?.Invoke();

        CollectActive();
        RunStarts();

        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // 2. physics steps
        accumulator += Time.DeltaTime;
        var steps = 0;
        var fixedDt = Time.FixedDeltaTime;
        while (accumulator >= fixedDt && fixedDt > 0)
        {
            if (steps >= MaxFixedStepsPerFrame)
            {
                accumulator = 0;
                break;
            }
            accumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            for (var i = 0; i < Active.Count; i++)
            {
                var c = Active[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.InvokeFixedUpdate(); }
                catch (Exception e) { HookExceptions.Report(e, c); }
            }
            Time.InFixedStep = false;
        }

        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // 3. frame hooks, then routines, then main-thread continuations
        for (var i = 0; i < Active.Count; i++)
        {
            var c = Active[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { HookExceptions.Report(e, c); }
        }
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        AdvanceRoutines();
        MainThread.Drain();
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();

        // 4. drawing
        if (Backend != null) Backend.Render();
        AfterRender?.Invoke();
        var t5 = System.Diagnostics.Stopwatch.GetTimestamp();

        // 5. end of frame
        SceneManager.FlushDestroyed();
        LastStages = new FrameStages(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, System.Diagnostics.Stopwatch.GetTimestamp() - t5);
    }

    /// <summary>Tells every active component that the program was paused or resumed.</summary>
    public static void NotifyPause(bool paused)
    {
        CollectActive();
        for (var i = 0; i < Active.Count; i++)
        {
            try { Active[i].InvokePause(paused); }
            catch (Exception e) { Log.Exception(e); }
        }
        PauseChanged?.Invoke(paused);
    }

    static void CollectActive()
    {
        Active.Clear();
        var scenes = SceneManager.Scenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) Collect(roots[r]);
        }
    }

    static void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Enabled) Active.Add(comps[i]);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    static void RunStarts()
    {
        for (var i = 0; i < Active.Count; i++)
        {
            var c = Active[i];
            if (!c.started && c.IsActiveAndEnabled) c.RunStart();
        }
    }

    static void AdvanceRoutines()
    {
        var list = SceneManager.Routines;
        // Routines started during this pass wait for the next frame; they have already run to their first wait.
        var n = list.Count;
        for (var i = 0; i < n && i < list.Count; i++) list[i].Advance();
        var w = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning) list[w++] = r;
            else r.Owner.ForgetRoutine(r);
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs frames headless with the fixed frame time (tests and benchmarks).</summary>
    public static void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame(Options.HeadlessFrameTime);
    }

    /// <summary>A fresh headless world with one empty scene, for tests and tools.</summary>
    public static Scene StartHeadless(HostOptions? options = null)
    {
        SceneManager.UnloadAll();
        MainThread.Clear();
        Initialize(options ?? new HostOptions { Headless = true });
        return SceneManager.CreateScene("Test");
    }
}
