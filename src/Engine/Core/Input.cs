using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None = 0, Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259,
    Right = 262, Left = 263, Down = 264, Up = 265, F1 = 290, F2 = 291, F3 = 292, F12 = 301,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>The state a backend reports for one frame.</summary>
public struct PointerSample
{
    public Vector2 position;   // screen pixels, origin bottom-left
    public bool held;
    public float scroll;
}

/// <summary>
/// The primary pointer (left mouse button as the touch) and a few keys, sampled once a frame.
/// Down and up are edges between two samples, so a press and release within one frame still count.
/// </summary>
public static class Input
{
    static bool _held, _down, _up;
    static Vector2 _position;
    static float _scroll;
    static readonly HashSet<KeyCode> _keysDown = new(KeyComparer.Instance), _keysHeld = new(KeyComparer.Instance);

    // The framework's default comparer boxes an enum in precompiled (ReadyToRun) code.
    sealed class KeyComparer : IEqualityComparer<KeyCode>
    {
        public static readonly KeyComparer Instance = new();
        public bool Equals(KeyCode a, KeyCode b) => a == b;
        public int GetHashCode(KeyCode key) => (int)key;
    }
    static int _pressesInFrame;

    public static Vector3 mousePosition => new(_position.X, _position.Y, 0f);
    public static Vector2 pointerPosition => _position;
    public static float mouseScrollDelta => _scroll;
    public static bool multiTouchEnabled { get; set; }
    public static int touchCount => _held ? 1 : 0;
    public static bool anyKeyDown => _down || _keysDown.Count > 0;

    /// <summary>
    /// When set, this pointer replaces the platform's pointer each frame (a scripted player presses on the
    /// screen through the same path as the mouse); the keys still come from the platform.
    /// </summary>
    public static VirtualPointer scriptedPointer { get; set; }

    public static bool GetMouseButtonDown(int button) => button == 0 && _down;
    public static bool GetMouseButton(int button) => button == 0 && _held;
    public static bool GetMouseButtonUp(int button) => button == 0 && _up;
    public static bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);
    public static bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    /// <summary>Called by the loop with this frame's sample; <paramref name="pressEdges"/> counts presses seen since the last frame.</summary>
    internal static void Apply(PointerSample s, int pressEdges, int releaseEdges, KeyCode[] keysPressed, KeyCode[] keysHeld)
    {
        bool wasHeld = _held;
        _held = s.held;
        _down = pressEdges > 0 || (!wasHeld && s.held);
        _up = releaseEdges > 0 || (wasHeld && !s.held);
        _position = s.position;
        _scroll = s.scroll;
        _pressesInFrame = pressEdges;
        _keysDown.Clear();
        if (keysPressed != null) foreach (var k in keysPressed) _keysDown.Add(k);
        _keysHeld.Clear();
        if (keysHeld != null) foreach (var k in keysHeld) _keysHeld.Add(k);
    }

    internal static void Reset()
    {
        scriptedPointer = null;
        _held = _down = _up = false;
        _position = Vector2.Zero;
        _scroll = 0;
        _keysDown.Clear();
        _keysHeld.Clear();
    }
}

/// <summary>A pointer driven by code: tests, headless runs and scripted play.</summary>
public sealed class VirtualPointer
{
    readonly object _lock = new();
    Vector2 _position;
    bool _held;
    int _presses, _releases;
    float _scroll;
    readonly List<KeyCode> _keys = new();

    public Vector2 position { get { lock (_lock) return _position; } }
    public bool held { get { lock (_lock) return _held; } }

    public void MoveTo(float x, float y) { lock (_lock) _position = new Vector2(x, y); }
    public void Down(float x, float y) { lock (_lock) { _position = new Vector2(x, y); if (!_held) _presses++; _held = true; } }
    public void Up() { lock (_lock) { if (_held) _releases++; _held = false; } }
    public void Up(float x, float y) { lock (_lock) { _position = new Vector2(x, y); if (_held) _releases++; _held = false; } }
    public void Scroll(float delta) { lock (_lock) _scroll += delta; }
    public void PressKey(KeyCode key) { lock (_lock) _keys.Add(key); }

    /// <summary>Tap: down and up land in the same frame, both edges are seen.</summary>
    public void Tap(float x, float y) { Down(x, y); Up(); }

    internal (PointerSample sample, int presses, int releases, KeyCode[] keys) Take()
    {
        lock (_lock)
        {
            var r = (new PointerSample { position = _position, held = _held, scroll = _scroll }, _presses, _releases, _keys.ToArray());
            _presses = _releases = 0;
            _scroll = 0;
            _keys.Clear();
            return r;
        }
    }
}

/// <summary>The logical screen the game draws on (portrait 1080x1920 by default).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;
    public static int height { get; internal set; } = 1920;
    public static float dpi { get; internal set; } = 96f;
    public static int refreshRate { get; internal set; } = 60;
    /// <summary>The whole screen: a desktop window has no notch.</summary>
    public static Rect safeArea => new(0, 0, width, height);
    public static int sleepTimeout { get; set; }
    public static (int width, int height, int refreshRate) currentResolution => (width, height, refreshRate);

    internal static void Set(int w, int h, int hz)
    {
        width = w; height = h; refreshRate = hz > 0 ? hz : 60;
        dpi = 96f;
        displayWidth = w; displayHeight = h;
        renderWidth = w; renderHeight = h;
        fullScreen = false;
        resolutionChanged = null;
        GraphicsSettings.Reset();
    }

    /// <summary>The display the game runs on, in its own pixels (the monitor, or a display profile).</summary>
    public static int displayWidth { get; private set; } = 1080;
    public static int displayHeight { get; private set; } = 1920;

    /// <summary>The render resolution last set with <see cref="SetResolution"/> (the display's size until then).</summary>
    public static int renderWidth { get; private set; } = 1080;
    public static int renderHeight { get; private set; } = 1920;
    public static bool fullScreen { get; private set; }

    /// <summary>Raised after <see cref="SetResolution"/>; the window host resizes its canvas to match.</summary>
    public static event Action resolutionChanged;

    /// <summary>The host reports the display (from the monitor or a profile); the render size follows it.</summary>
    public static void SetDisplay(DisplayProfile profile)
    {
        if (profile == null) return;
        displayWidth = Math.Max(1, profile.width);
        displayHeight = Math.Max(1, profile.height);
        dpi = profile.dpi > 0 ? profile.dpi : 96f;
        if (profile.refreshRate > 0) refreshRate = profile.refreshRate;
        renderWidth = displayWidth;
        renderHeight = displayHeight;
    }

    /// <summary>
    /// Renders at width x height pixels of the display. The logical screen (<see cref="width"/> x
    /// <see cref="height"/>) stays as it is: the host draws it into a canvas of the same share of its size.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        renderWidth = Math.Max(1, width);
        renderHeight = Math.Max(1, height);
        Screen.fullScreen = fullScreen;
        try { resolutionChanged?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The share of the display rendered, per axis (1 = full density).</summary>
    public static (float x, float y) renderScale => ((float)renderWidth / displayWidth, (float)renderHeight / displayHeight);
}

/// <summary>
/// A display's size in pixels, dots per inch and refresh rate. The window host reads the monitor; a
/// profile file "display.json" in the data folder replaces it (tests and trials of other screens).
/// </summary>
public sealed class DisplayProfile
{
    public const string FileName = "display.json";
    public int width { get; set; }
    public int height { get; set; }
    public float dpi { get; set; }
    public int refreshRate { get; set; }

    /// <summary>The profile in the data folder, or null when there is none or it does not read (logged).</summary>
    public static DisplayProfile Load(string dataPath)
    {
        var path = Path.Combine(dataPath ?? "", FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var text = SafeFile.ReadAllText(path, 64 * 1024);
            var p = System.Text.Json.JsonSerializer.Deserialize<DisplayProfile>(text, new System.Text.Json.JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            if (p == null || p.width <= 0 || p.height <= 0 || !(p.dpi > 0) || float.IsInfinity(p.dpi))
            {
                Log.Warning($"[DisplayProfile] {path} needs a positive width, height and dpi; the monitor's values apply.");
                return null;
            }
            Log.Info($"[DisplayProfile] {p.width}x{p.height} dpi={p.dpi} {p.refreshRate}Hz from {path}");
            return p;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"[DisplayProfile] {path} could not be read ({e.Message}); the monitor's values apply.");
            return null;
        }
    }
}

/// <summary>An axis-aligned rectangle (x, y is the minimum corner).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }
    public float xMin { get => x; set { width += x - value; x = value; } }
    public float yMin { get => y; set { height += y - value; y = value; } }
    public float xMax { get => x + width; set => width = value - x; }
    public float yMax { get => y + height; set => height = value - y; }
    public Vector2 position { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { get => new(width, height); set { width = value.X; height = value.Y; } }
    public Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);
    public bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
