using System.Numerics;

namespace Engine.Backends.Headless;

/// <summary>Draws nothing, but counts what it was asked to draw.</summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;
    public int drawCalls { get; private set; }
    public int framesDrawn { get; private set; }
    public int textDraws { get; private set; }
    int _clipDepth;

    public void BeginFrame(Color clear) { drawCalls = 0; textDraws = 0; triangles3D = 0; _clipDepth = 0; }
    public void EndFrame() => framesDrawn++;
    public void DrawQuad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color tint) => drawCalls++;
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) => drawCalls++;
    public void DrawQuads(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors) => drawCalls++;
    public void DrawTriangles3D(in View3D view, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Color> colors) { drawCalls++; triangles3D += positions.Length / 3; }
    /// <summary>3D triangles drawn since the frame began.</summary>
    public int triangles3D { get; private set; }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { drawCalls++; textDraws++; }
    /// <summary>A fixed-advance estimate so layout code behaves the same without a font.</summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color) { drawCalls++; textDraws++; }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
    public void PushClip(Rect backendRect) => _clipDepth++;
    public void PopClip() => _clipDepth = Math.Max(0, _clipDepth - 1);
    public void SetBlendMode(BlendMode mode) { }
    public void SetMaterial(Material material) { }
    public void ReleaseTexture(Texture2D texture) { }
    public bool SaveScreenshot(string path) => false;

    /// <summary>Layers drawn into and layers copied into the frame, since the host started.</summary>
    public int layerRedraws { get; private set; }
    public int layerCopies { get; private set; }
    bool _inLayer;
    // The size a layer holds is the canvas' size; a headless canvas can be resized by a test.
    public bool LayerCurrent(RenderTexture layer) => ReferenceEquals(layer.nativeHandle, this) && layer.width == width && layer.height == height;
    public bool BeginLayer(RenderTexture layer)
    {
        if (_inLayer || _clipDepth > 0) return false;
        _inLayer = true;
        layer.nativeHandle = this;
        layer.SetSize(width, height);
        layerRedraws++;
        return true;
    }
    public void EndLayer() => _inLayer = false;
    public void DrawLayer(RenderTexture layer) { drawCalls++; layerCopies++; }
    public void ReleaseLayer(RenderTexture layer) { if (ReferenceEquals(layer.nativeHandle, this)) layer.nativeHandle = null; }
}

public sealed class HeadlessPlatform : IPlatform
{
    public readonly HeadlessGraphics headlessGraphics = new();
    public readonly VirtualPointer pointer = new();
    public double time;
    public IGraphicsBackend graphics => headlessGraphics;
    public double RealTime() => time;

    public (PointerSample sample, int presses, int releases, KeyCode[] keysPressed, KeyCode[] keysHeld) PollInput()
    {
        var (s, p, r, keys) = pointer.Take();
        return (s, p, r, keys, null);
    }
}

/// <summary>
/// The game loop without a window: a fixed frame time (1/60 s by default), as fast as the CPU allows.
/// Creating one resets the engine world, so each test starts clean.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly HeadlessPlatform platform = new();
    public readonly EngineLoop loop;
    public double frameTime { get; set; }
    public string dataPath { get; }
    readonly bool _ownsDataPath;

    public VirtualPointer Pointer => platform.pointer;
    public HeadlessGraphics Graphics => platform.headlessGraphics;

    public HeadlessHost(string dataPath = null, double frameTime = 1d / 60d, bool logToFile = false)
    {
        // Nothing here keeps a copy of a texture: every texture keeps its own pixels.
        Texture2D.backendHoldsPixels = false;
        this.frameTime = frameTime;
        if (dataPath == null)
        {
            dataPath = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            _ownsDataPath = true;
        }
        this.dataPath = dataPath;
        SafeFile.CreatePrivateFolder(dataPath);
        EngineLoop.ResetWorld(dataPath);
        Time.Host.realtime = () => platform.time;
        if (logToFile) Log.OpenFile(Path.Combine(dataPath, "log.txt"));
        loop = new EngineLoop(platform);
        Screen.Set(platform.headlessGraphics.width, platform.headlessGraphics.height, (int)Math.Round(1d / frameTime));
        Screen.SetDisplay(DisplayProfile.Load(dataPath));
        App.isPlaying = true;
    }

    /// <summary>Runs frames; real time advances by the frame time each frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            platform.time += frameTime;
            loop.Frame(frameTime);
        }
    }

    /// <summary>Advances about this many seconds of real (unscaled) time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / frameTime - 1e-9));

    /// <summary>Steps until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs until App.Quit, App.Fail or the frame limit (0: no limit). Returns frames run.</summary>
    public int Run(int maxFrames)
    {
        int n = 0;
        while (!App.quitRequested && App.fatalError == null && (maxFrames <= 0 || n < maxFrames)) { Step(); n++; }
        if (!App.quitRequested && App.fatalError == null && App.quitReason == null) App.quitReason = "the frame limit was reached";
        return n;
    }

    public T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>(true);

    public void Dispose()
    {
        App.RaiseQuitting();
        Prefs.SaveIfDirty();
        App.isPlaying = false;
        Log.CloseFile();
        if (_ownsDataPath)
        {
            try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
