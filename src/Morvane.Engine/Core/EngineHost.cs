using Morvane.Engine.Rendering;

namespace Morvane.Engine;

/// <summary>How the engine runs: window or headless, frame limit, time mode.</summary>
public sealed class EngineOptions
{
    public bool Headless { get; set; }
    public int Width { get; set; } = 933;
    public int Height { get; set; } = 525;
    /// <summary>The window's title; the product's name unless set.</summary>
    public string Title { get; set; } = Application.ProductName;
    /// <summary>Quit after this many frames (0: run until quit).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Follow the wall clock even when headless.</summary>
    public bool Realtime { get; set; }
    /// <summary>The render backend to use instead of the window's or the headless one.</summary>
    public IRenderBackend? Backend { get; set; }
    /// <summary>The platform input to use instead of the window's (headless runs have none by default).</summary>
    public IInputBackend? Input { get; set; }
    /// <summary>The sound output to use instead of the window's device (headless runs are silent by default).</summary>
    public IAudioBackend? Audio { get; set; }
}

/// <summary>
/// The frame loop. Each frame runs the phases of <see cref="FramePhase"/> in order; the engine's own work is added
/// to them here, and every other subsystem adds its own through <see cref="FrameLoop.Add"/>.
/// </summary>
public static class EngineHost
{
    static bool s_running;
    static EngineOptions s_options = new();

    public static bool IsRunning => s_running;

    static EngineHost()
    {
        FrameLoop.Add(FramePhase.Input, static () =>
        {
            var b = Renderer.Backend;
            if (b is not null && !b.IsHeadless && (b.Width != Screen.Width || b.Height != Screen.Height))
            { Screen.Width = b.Width; Screen.Height = b.Height; }
            Input.Poll();
        });
        FrameLoop.Add(FramePhase.Posts, MainThread.Drain);
        FrameLoop.Add(FramePhase.Starts, World.RunStarts);
        FrameLoop.Add(FramePhase.FixedUpdate, World.RunFixedUpdate);
        FrameLoop.Add(FramePhase.Update, World.RunUpdate);
        FrameLoop.Add(FramePhase.Routines, World.Routines.RunFrame);
        FrameLoop.Add(FramePhase.LateUpdate, World.RunLateUpdate);
        FrameLoop.Add(FramePhase.Draw, Renderer.RenderFrame);
        FrameLoop.Add(FramePhase.EndOfFrame, World.Routines.RunEndOfFrame);
        FrameLoop.Add(FramePhase.Destroys, World.FlushDestroys);
    }

    /// <summary>Prepares the engine: backend, clocks, an empty active scene. Call once before stepping.</summary>
    public static void Start(EngineOptions options)
    {
        if (s_running) Shutdown();
        s_options = options;
        MainThread.Bind();
        Time.Deterministic = options.Headless && !options.Realtime;
        EngineContext.ResetRun();
        var backends = Backends.Choose(options);
        AudioDevice.Use(backends.Audio);
        Input.Backend = backends.Input;
        var backend = backends.Render;
        backend.Open(options.Width, options.Height, options.Title);
        Renderer.Backend = backend;
        Screen.Width = backend.Width;
        Screen.Height = backend.Height;
        Screen.ResolutionRequested -= OnResolution;
        Screen.ResolutionRequested += OnResolution;
        s_running = true;
    }

    static void OnResolution(int w, int h, bool full)
    {
        Renderer.Backend?.Resize(w, h, full);
        if (Renderer.Backend is { } b) { Screen.Width = b.Width; Screen.Height = b.Height; }
    }

    /// <summary>Runs frames until quit, the frame limit or the window closing. Returns the exit code.</summary>
    public static int Run()
    {
        var pacing = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        while (s_running)
        {
            Step();
            if (Application.QuitRequested || Renderer.Backend?.CloseRequested == true) break;
            if (s_options.MaxFrames > 0 && Time.FrameCount >= s_options.MaxFrames) break;
            if (!Time.Deterministic)
            {
                next += Time.FrameInterval;
                var wait = next - pacing.Elapsed.TotalSeconds;
                if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = pacing.Elapsed.TotalSeconds;
            }
        }
        var code = Application.ExitCode;
        Shutdown();
        return code;
    }

    /// <summary>Runs one frame: every phase in order, the fixed update once per fixed step due.</summary>
    public static void Step()
    {
        Time.BeginFrame();
        FrameLoop.Run(FramePhase.Input);
        FrameLoop.Run(FramePhase.Posts);
        FrameLoop.Run(FramePhase.Starts);
        int steps = Time.TakeFixedSteps();
        if (steps > 0)
        {
            var dt = Time.DeltaTime;
            Time.InFixedStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            for (int i = 0; i < steps; i++) FrameLoop.Run(FramePhase.FixedUpdate);
            Time.InFixedStep = false;
            Time.DeltaTime = dt;
        }
        for (var p = FramePhase.InterfaceEvents; p <= FramePhase.Destroys; p++) FrameLoop.Run(p);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public static void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames. Returns whether it held.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (i % 64 == 63 && !Time.Deterministic) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="timeout"/> of wall-clock time has passed, pausing
    /// between frames: for work done on other threads (downloads, file loads), which deterministic frames outrun.
    /// </summary>
    public static bool StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Tells every component the application is quitting, destroys the scenes and closes the backend.</summary>
    public static void Shutdown()
    {
        if (!s_running) return;
        s_running = false;
        World.Broadcast(static c => c.OnApplicationQuit());
        Application.RaiseQuitting();
        Scenes.Reset();
        AssetBundle.ResetAll();
        World.FlushDestroys();
        World.Reset();
        MainThread.Clear();
        Renderer.Backend?.Dispose();
        Renderer.Backend = null;
        Input.Backend = null;
    }

    public static void SetFocus(bool focused)
    {
        World.Broadcast(c => c.OnApplicationFocus(focused));
        Application.RaiseFocus(focused);
    }

    public static void SetPaused(bool paused)
    {
        World.Broadcast(c => c.OnApplicationPause(paused));
        Application.RaisePause(paused);
    }
}
