using System.Diagnostics;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application facilities: folders, version, frame rate, URLs, deep links, quit and memory events.</summary>
public static class App
{
    public const string GameFolderName = "pendulum-summit";
    static string _dataPath;
    static readonly Queue<string> _pendingDeepLinks = new();

    public static string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        internal set => _dataPath = value;
    }

    /// <summary>Folder of the shipped tables, string table and settings.</summary>
    public static string assetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.studio.pendulumsummit";
    public static string productName { get; set; } = "Pendulum Summit";

    /// <summary>-1 means "as fast as the display allows" (vsync on the window host).</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static bool isEditor => false;
    public static bool isDevelopmentBuild { get; set; }
    public static bool isPlaying { get; internal set; }
    public static bool multiTouchEnabled { get; set; }
    public static bool runInBackground { get; set; } = true;

    /// <summary>The last deep link the game was opened with ("" when none).</summary>
    public static string absoluteURL { get; private set; } = "";

    public static event Action<string> deepLinkActivated;
    public static event Action lowMemory;
    public static event Action quitting;
    public static event Func<bool> wantsToQuit;

    /// <summary>
    /// The game lost (true) or got back (false) the player's attention: on the desktop, the window losing
    /// focus or being minimised, and regaining it. Raised on the main thread, once per change.
    /// </summary>
    public static event Action<bool> pauseChanged;
    public static bool isPaused { get; private set; }

    /// <summary>The host reports the window's state each frame; only a change raises <see cref="pauseChanged"/>.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        try { pauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Set by the host; the desktop has no reachability API, so it probes a setting.</summary>
    public static Func<NetworkReachability> reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    public static NetworkReachability internetReachability => reachabilityProbe();

    /// <summary>Every URL opened (tests read it); only https URLs are passed to the desktop opener.</summary>
    public static readonly List<string> openedUrls = new();
    public static bool launchExternalOpener { get; set; }
    /// <summary>The desktop program that opens web addresses (and other applications' links).</summary>
    public static string urlOpener { get; set; } = DefaultUrlOpener;
    public const string DefaultUrlOpener = "xdg-open";

    internal static bool quitRequested;

    /// <summary>Why the game cannot go on (null while it can); the first reason given wins.</summary>
    public static string fatalError { get; private set; }

    /// <summary>The exit code that goes with <see cref="fatalError"/> (2: the data folder cannot be used).</summary>
    public static int fatalExitCode { get; private set; } = 1;

    /// <summary>
    /// Start-up cannot go on: the game shows the reason, the headless host stops, and the executable ends
    /// with a non-zero exit code and the reason on stderr. Never a silent freeze.
    /// </summary>
    public static void Fail(string reason, int exitCode = 1)
    {
        if (fatalError != null) return;
        fatalError = string.IsNullOrWhiteSpace(reason) ? "The game cannot go on." : reason;
        fatalExitCode = exitCode;
        Log.Error("[App] " + fatalError);
    }

    public static void OpenURL(string url) => OpenURL(url, null);

    /// <summary>
    /// Opens an https address in the desktop's browser. False when it is refused or no opener could be
    /// started; then, and when the opener gives up later (it ends with an error: no browser set up),
    /// <paramref name="notOpened"/> runs on the main thread, so the player can be told.
    /// </summary>
    public static bool OpenURL(string url, Action notOpened)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"[App.OpenURL] refused a URL that is not https: {url}");
            notOpened?.Invoke();
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        Log.Info($"[App.OpenURL] {uri.AbsoluteUri}");
        if (!launchExternalOpener) return true;
        return Launch("App.OpenURL", uri.AbsoluteUri, notOpened);
    }

    static bool Launch(string caller, string url, Action notOpened)
    {
        try
        {
            var psi = new ProcessStartInfo(urlOpener) { UseShellExecute = false, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                int code;
                try { code = process.ExitCode; } catch (InvalidOperationException) { code = 0; }
                process.Dispose();
                if (code == 0) return;
                Log.Warning($"[{caller}] the desktop opener could not open the link (exit code {code}).");
                if (notOpened != null) MainThread.Post(notOpened);
            };
            process.Start();
            // Its complaints are read and dropped, so a chatty opener never blocks on a full pipe.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[{caller}] no desktop opener: {e.Message}");
            notOpened?.Invoke();
            return false;
        }
    }

    /// <summary>
    /// Opens another application through its own URL scheme. Web, file and script schemes are refused (they
    /// go through <see cref="OpenURL"/> or nowhere). Recorded in <see cref="openedUrls"/> like web URLs.
    /// </summary>
    public static void OpenAppURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc
            || uri.Scheme is "http" or "https" or "file" or "ftp" or "javascript" or "data" or "vbscript")
        {
            Log.Warning($"[App.OpenAppURL] refused a URL that is not an application link: {url}");
            return;
        }
        openedUrls.Add(url);
        Log.Info($"[App.OpenAppURL] {url}");
        if (launchExternalOpener) Launch("App.OpenAppURL", url, null);
    }

    /// <summary>Feeds a deep link as if the system had opened the game with it (raised on the next frame).</summary>
    public static void ActivateDeepLink(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        lock (_pendingDeepLinks) _pendingDeepLinks.Enqueue(url);
    }

    internal static void DispatchDeepLinks()
    {
        while (true)
        {
            string url;
            lock (_pendingDeepLinks)
            {
                if (_pendingDeepLinks.Count == 0) return;
                url = _pendingDeepLinks.Dequeue();
            }
            absoluteURL = url;
            try { deepLinkActivated?.Invoke(url); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void RaiseLowMemory()
    {
        try { lowMemory?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Why the run ends (logged once when it does); the first reason given wins.</summary>
    public static string quitReason { get; internal set; }

    public static void Quit() => Quit(null);

    public static void Quit(string reason)
    {
        if (wantsToQuit != null)
            foreach (Func<bool> f in wantsToQuit.GetInvocationList())
                if (!f()) return;
        quitReason ??= reason;
        quitRequested = true;
    }

    /// <summary>The run ends: one log line, then every quitting handler (an open result applies and saves what it holds).</summary>
    internal static void RaiseQuitting()
    {
        Log.Info($"[App] Quitting: {quitReason ?? "the run ended"}.");
        try { quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, GameFolderName);
    }

    internal static void Reset(string dataPath)
    {
        _dataPath = dataPath;
        targetFrameRate = -1;
        absoluteURL = "";
        deepLinkActivated = null;
        lowMemory = null;
        quitting = null;
        wantsToQuit = null;
        pauseChanged = null;
        isPaused = false;
        quitRequested = false;
        quitReason = null;
        fatalError = null;
        fatalExitCode = 1;
        openedUrls.Clear();
        launchExternalOpener = false;
        urlOpener = DefaultUrlOpener;
        lock (_pendingDeepLinks) _pendingDeepLinks.Clear();
        reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        clipboardSink = null;
        _clipboardText = "";
    }

    static string _clipboardText = "";

    /// <summary>Where copied text goes besides the process's own copy (the window's system clipboard).</summary>
    public static Action<string> clipboardSink;

    /// <summary>The system clipboard: the last text copied (headless keeps it in the process only).</summary>
    public static string clipboardText
    {
        get => _clipboardText;
        set
        {
            _clipboardText = value ?? "";
            try { clipboardSink?.Invoke(_clipboardText); }
            catch (Exception e) { Log.Warning($"[App.clipboardText] the system clipboard refused the text: {e.Message}"); }
        }
    }
}
