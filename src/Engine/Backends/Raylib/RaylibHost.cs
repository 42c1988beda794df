using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>A resizable desktop window showing the portrait canvas letterboxed; the left mouse button is the touch.</summary>
public sealed class RaylibHost : IPlatform, IDisposable
{
    public const int LogicalWidth = 1080, LogicalHeight = 1920;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly RaylibGraphics _graphics;
    readonly List<KeyCode> _keys = new();
    readonly List<KeyCode> _held = new();
    public EngineLoop loop { get; }
    public IGraphicsBackend graphics => _graphics;
    public RaylibGraphics raylibGraphics => _graphics;
    float _scale = 0.5f, _offsetX, _offsetY;
    int _appliedFps = int.MinValue;
    // The window library keeps only the button's state at each poll; these events keep every edge.
    readonly X11RawButtons _rawButtons;

    /// <summary>Runs once the window and GL context exist (e.g. the audio and effects layers hook in).</summary>
    public static event Action<RaylibHost> windowReady;

    /// <summary>Runs on the host's thread just before the window opens: work that needs no window can start beside it.</summary>
    public static event Action windowOpening;

    /// <param name="whileOpening">
    /// Start-up work of the caller's that needs no window (it runs after the world's reset): it runs on a
    /// worker thread while the window opens, which is native work waiting on the display and the GL driver.
    /// The constructor returns once both are done; an exception of it is thrown here, the window closed.
    /// </param>
    public RaylibHost(string dataPath, string title = "Pendulum Summit", int windowWidth = 540, int windowHeight = 960, Action whileOpening = null)
    {
        SafeFile.CreatePrivateFolder(dataPath);
        var opening = Task.Run(() =>
        {
            // The card keeps a copy of every texture drawn: pictures only written and drawn keep none here.
            Texture2D.backendHoldsPixels = true;
            EngineLoop.ResetWorld(dataPath);
            whileOpening?.Invoke();
        });
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: the window only shows the canvas texture, and the canvas has none.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            // Raylib goes on to draw after a failed window start and crashes the process: look first.
            if (DisplayProblem(out var probe) is string problem)
                throw new WindowUnavailableException($"The game window could not be opened: {problem}. Use --headless to run without a window.");
            // The probe's connection stays open until the window has its own: an X server whose last client
            // leaves resets itself (a virtual display does), and a window opened during that reset fails.
            windowOpening?.Invoke();
            try { OpenWindow(windowWidth, windowHeight, title); }
            finally { if (probe != IntPtr.Zero) XCloseDisplay(probe); }
            if (!RL.IsWindowReady())
                throw new WindowUnavailableException("The game window could not be opened (is a display available?). Use --headless to run without a window.");
        }
        catch
        {
            // Nothing of the caller's keeps running behind a failed start.
            try { opening.Wait(); } catch (AggregateException) { }
            throw;
        }
        try { opening.GetAwaiter().GetResult(); }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        Time.Host.realtime = () => _clock.Elapsed.TotalSeconds;
        HandleDisplayLoss();
        _rawButtons = X11RawButtons.TryOpen();
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null);
        _graphics = new RaylibGraphics(LogicalWidth, LogicalHeight, CanvasSize((1f, 1f), RL.GetScreenWidth(), RL.GetScreenHeight()));
        int monitor = RL.GetCurrentMonitor();
        int hz = RL.GetMonitorRefreshRate(monitor);
        Screen.Set(LogicalWidth, LogicalHeight, hz > 0 ? hz : 60);
        Screen.SetDisplay(DisplayProfile.Load(dataPath) ?? MonitorProfile(monitor, hz));
        Screen.resolutionChanged += OnResolutionChanged;
        loop = new EngineLoop(this);
        App.isPlaying = true;
        App.launchExternalOpener = true;
        App.clipboardSink = text => RL.SetClipboardText(text);
        windowReady?.Invoke(this);
    }

    public double RealTime() => _clock.Elapsed.TotalSeconds;

    /// <summary>The monitor's pixels, its dpi from its physical width (96 when it reports none) and rate.</summary>
    static DisplayProfile MonitorProfile(int monitor, int hz)
    {
        int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
        int mm = RL.GetMonitorPhysicalWidth(monitor);
        if (w <= 0 || h <= 0) { w = LogicalWidth; h = LogicalHeight; }
        float dpi = mm > 0 ? w / (mm / 25.4f) : 96f;
        return new DisplayProfile { width = w, height = h, dpi = dpi, refreshRate = hz > 0 ? hz : 60 };
    }

    /// <summary>
    /// The canvas takes the same share of the logical size as the render resolution takes of the display,
    /// never more than the logical size (rounding the render size up to a multiple of 4 can pass the display),
    /// and never more pixels than the window shows it in: drawing more only to scale it down is wasted fill.
    /// </summary>
    public static (int width, int height) CanvasSize((float x, float y) renderScale, int windowWidth, int windowHeight)
    {
        int w = Math.Min(LogicalWidth, (int)MathF.Ceiling(LogicalWidth * renderScale.x));
        int h = Math.Min(LogicalHeight, (int)MathF.Ceiling(LogicalHeight * renderScale.y));
        if (windowWidth > 0 && windowHeight > 0)
        {
            float fit = MathF.Min((float)windowWidth / LogicalWidth, (float)windowHeight / LogicalHeight);
            w = Math.Min(w, (int)MathF.Ceiling(LogicalWidth * fit));
            h = Math.Min(h, (int)MathF.Ceiling(LogicalHeight * fit));
        }
        return (Math.Max(1, w), Math.Max(1, h));
    }

    void OnResolutionChanged() => FitCanvas(true);

    void FitCanvas(bool resolutionChanged)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var (cw, ch) = CanvasSize(Screen.renderScale, w, h);
        if (!resolutionChanged && cw == _graphics.canvasWidth && ch == _graphics.canvasHeight) return;
        _graphics.ResizeCanvas(cw, ch);
        Log.Info($"[RaylibHost] canvas {_graphics.canvasWidth}x{_graphics.canvasHeight} for {Screen.renderWidth}x{Screen.renderHeight} of {Screen.displayWidth}x{Screen.displayHeight} in a {w}x{h} window");
    }

    const string WindowFailedMessage = "The game window could not be opened: the display stopped answering while the window was being made. Use --headless to run without a window.";

    /// <summary>
    /// The display can vanish between the check and the window (a virtual display shutting down). Raylib
    /// then goes on into the graphics setup without a context and crashes the process, so its start is
    /// watched through its log: on a failed start the game says so and exits before that happens.
    /// </summary>
    static unsafe void OpenWindow(int width, int height, string title)
    {
        SkipComposeTable();
        KeepNativeHeap();
        RL.SetTraceLogCallback(&OnStartLog);
        try { RL.InitWindow(width, height, title); }
        finally { RL.SetTraceLogCallback(null); }
    }

    /// <summary>
    /// The window's X input method reads the locale's whole compose table (half a megabyte, a character at a
    /// time) when it opens. The game takes keys, never typed text, so unless the user names a table of their
    /// own the input method is given an empty one.
    /// </summary>
    static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { setenv("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// A software GL driver frees its bins at the end of every frame and allocates them again in the next.
    /// glibc hands such memory back to the kernel as soon as the heap's free top passes its first thresholds,
    /// so every frame unmapped it and faulted it in again: a fifth of the main thread in a busy frame. The
    /// thresholds are fixed where glibc's own adaptive ones end (32 MB for mapping, twice that for trimming).
    /// </summary>
    static void KeepNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int TrimThreshold = -1, MmapThreshold = -3;
        try
        {
            mallopt(MmapThreshold, 32 << 20);
            mallopt(TrimThreshold, 64 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int mallopt(int param, int value);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnStartLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        string format = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        // What raylib would print itself.
        Console.WriteLine($"{((TraceLogLevel)level).ToString().ToUpperInvariant()}: {Formatted(text, args) ?? format}");
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            Console.Out.Flush();
            Console.Error.WriteLine(WindowFailedMessage);
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }

    /// <summary>The message with its arguments where the C library can fill them in (there va_list is a pointer); else null.</summary>
    static unsafe string Formatted(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        const int size = 1024;
        sbyte* buffer = stackalloc sbyte[size];
        try { return vsnprintf(buffer, size, format, args) >= 0 ? Marshal.PtrToStringUTF8((IntPtr)buffer) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe int vsnprintf(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Why no window can open on this machine, or null when it may (then with the open connection that asked, if any).</summary>
    static string DisplayProblem(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display (DISPLAY is not set)" : null;
        // A display can take the connection and never answer: the open is asked on a worker, so start-up
        // keeps a deadline and a terminate signal still ends it.
        var asking = Task.Run(() => XOpenDisplay(null));
        var waited = Stopwatch.StartNew();
        try
        {
            while (!asking.Wait(100))
            {
                if (App.quitRequested)
                    return $"the game was asked to quit ({App.quitReason ?? "a signal"}) while the display '{display}' had not answered";
                if (waited.Elapsed > DisplayAnswerLimit)
                    return $"the display '{display}' took the connection but did not answer within {DisplayAnswerLimit.TotalSeconds:0} s";
            }
            connection = asking.Result;
            if (connection == IntPtr.Zero) return $"the display '{display}' does not answer";
        }
        catch (AggregateException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window try.
        }
        return null;
    }

    static readonly TimeSpan DisplayAnswerLimit = TimeSpan.FromSeconds(10);

    const string DisplayLostReason = "the display connection was lost";
    static int _mainThread, _displayLost;

    /// <summary>
    /// The X library ends the process from inside itself when its connection breaks (the X server went away),
    /// and an open result would never be applied. Its handler leads to the normal quit path instead, then
    /// ends the process, since the library must not be returned to.
    /// </summary>
    static unsafe void HandleDisplayLoss()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _mainThread = Environment.CurrentManagedThreadId;
        try { XSetIOErrorHandler(&OnDisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnDisplayLost(IntPtr display)
    {
        // Another connection's thread: the window's own thread meets the same loss at its next call and quits.
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            App.quitReason ??= DisplayLostReason;
            App.quitRequested = true;
            Thread.Sleep(Timeout.Infinite);
        }
        // A quitting handler that reached the display again: the quit has run as far as it can.
        if (Interlocked.Exchange(ref _displayLost, 1) != 0) Environment.Exit(1);
        try
        {
            App.quitReason ??= DisplayLostReason;
            App.quitRequested = true;
            Console.Error.WriteLine("The display connection was lost: the game quits (what was open is applied and saved).");
            App.RaiseQuitting();
            Prefs.SaveIfDirty();
            Log.CloseFile();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The quit after the display was lost failed: {e.Message}");
        }
        Environment.Exit(1);
        return 0;
    }

    [DllImport("libX11.so.6")]
    static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public (PointerSample sample, int presses, int releases, KeyCode[] keysPressed, KeyCode[] keysHeld) PollInput()
    {
        var m = RL.GetMousePosition();
        float lx = (m.X - _offsetX) / _scale, ly = (m.Y - _offsetY) / _scale;
        var sample = new PointerSample
        {
            position = new Vector2(lx, LogicalHeight - ly),
            held = RL.IsMouseButtonDown(MouseButton.Left),
            scroll = RL.GetMouseWheelMove(),
        };
        int presses = 0, releases = 0;
        if (_rawButtons != null)
        {
            // A press and its release inside one poll (a quick click, a tap) still count; the state comes
            // from the same events, so it always agrees with the edges.
            _rawButtons.Drain(RL.IsCursorOnScreen() || sample.held, ref presses, ref releases);
            sample.held = _rawButtons.held;
        }
        else
        {
            presses = RL.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
            releases = RL.IsMouseButtonReleased(MouseButton.Left) ? 1 : 0;
        }
        _keys.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (Array.IndexOf(KeyValues, k) >= 0) _keys.Add((KeyCode)k);
        _held.Clear();
        foreach (KeyCode k in Keys)
            if (RL.IsKeyDown((KeyboardKey)(int)k)) _held.Add(k);
        if (!SameKeys(_held, _heldArray)) _heldArray = _held.ToArray();
        // Nothing is allocated in a frame without a new key or a change of the keys held.
        return (sample, presses, releases, _keys.Count == 0 ? Array.Empty<KeyCode>() : _keys.ToArray(), _heldArray);
    }

    // The keys the game knows, listed once: asking the enum for them allocates a new array each time.
    static readonly KeyCode[] Keys = Array.FindAll(Enum.GetValues<KeyCode>(), k => k != KeyCode.None);
    static readonly int[] KeyValues = Array.ConvertAll(Keys, k => (int)k);
    KeyCode[] _heldArray = Array.Empty<KeyCode>();

    static bool SameKeys(List<KeyCode> keys, KeyCode[] last)
    {
        if (keys.Count != last.Length) return false;
        for (int i = 0; i < last.Length; i++)
            if (keys[i] != last[i]) return false;
        return true;
    }

    /// <summary>Whether the screenshot asked of <see cref="Run"/> was written.</summary>
    public bool screenshotWritten { get; private set; }

    /// <summary>Runs until the window closes, App.Quit, or maxFrames (0: no limit); then an optional screenshot.</summary>
    bool _hadFocus;

    /// <summary>When set, each frame moves the game on by this much whatever the clock says (repeatable pictures).</summary>
    public double? fixedFrameTime { get; set; }

    public int Run(int maxFrames, string screenshotPath = null)
    {
        int frames = 0;
        double last = RealTime();
        while (!RL.WindowShouldClose() && !App.quitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            ApplyFrameRate();
            // A minimised window reports no size: the canvas waits for it to come back.
            if (RL.IsWindowResized() && RL.GetScreenWidth() > 0 && RL.GetScreenHeight() > 0) FitCanvas(false);
            // Out of focus or minimised is the desktop's pause, counted once the window has had focus (a
            // display without a window manager may never give it).
            bool away = !RL.IsWindowFocused() || RL.IsWindowMinimized();
            if (!away) _hadFocus = true;
            if (_hadFocus) App.SetPaused(away);
            double now = RealTime();
            double dt = frames == 0 ? 1d / 60d : fixedFrameTime ?? now - last;
            last = now;
            // A window of the canvas' own size is drawn into straight: the canvas and its copy are skipped.
            _graphics.intoWindow = RL.GetScreenWidth() == _graphics.canvasWidth && RL.GetScreenHeight() == _graphics.canvasHeight;
            loop.Frame(dt);
            bool lastFrame = (maxFrames > 0 && frames + 1 >= maxFrames) || App.quitRequested;
            Present(screenshotPath != null && lastFrame);
            if (frames == 0)
            {
                double since = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
                Log.Info($"First frame shown {since:F3} s after the process started.");
            }
            frames++;
        }
        if (!App.quitRequested && App.quitReason == null)
            App.quitReason = maxFrames > 0 && frames >= maxFrames ? "the frame limit was reached" : "the window was closed";
        if (screenshotPath != null)
        {
            screenshotWritten = _graphics.SaveScreenshot(screenshotPath);
            if (screenshotWritten) Log.Info($"Screenshot written to {screenshotPath}");
            else Log.Error($"Screenshot could not be written to {screenshotPath}");
        }
        return frames;
    }

    void ApplyFrameRate()
    {
        int fps = App.targetFrameRate > 0 ? App.targetFrameRate : Screen.refreshRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        RL.SetTargetFPS(fps);
    }

    void Present(bool capture)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        _scale = MathF.Min((float)w / LogicalWidth, (float)h / LogicalHeight);
        float dw = LogicalWidth * _scale, dh = LogicalHeight * _scale;
        _offsetX = (w - dw) / 2f;
        _offsetY = (h - dh) / 2f;
        bool drawn = _graphics.frameBegun;
        _graphics.frameBegun = false;
        if (drawn && _graphics.frameInWindow)
        {
            if (capture) _graphics.CaptureWindow();
            RL.EndDrawing();
            return;
        }
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, _graphics.canvasWidth, -_graphics.canvasHeight);
        // The canvas' colours as they are, as a frame drawn straight into the window shows them: blending
        // would darken wherever translucent drawing left the canvas' alpha below one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(_graphics.canvas.Texture, src, new Rectangle(_offsetX, _offsetY, dw, dh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        App.RaiseQuitting();
        Prefs.SaveIfDirty();
        App.isPlaying = false;
        _graphics.Dispose();
        _rawButtons?.Dispose();
        RL.CloseWindow();
        Texture2D.backendHoldsPixels = false;
        Log.CloseFile();
    }
}

/// <summary>The window host could not open its window.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
