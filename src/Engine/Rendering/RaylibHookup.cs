using System.Numerics;
using Engine.Audio;
using Engine.Backends.Raylib;

namespace Engine.Rendering;

/// <summary>Once a window exists: the sound card and the effect shaders join in.</summary>
static class RaylibHookup
{
    static RaylibEffects _effects;

    static Task<RaylibAudioDevice> _soundCard;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        // The sound card needs no window: it opens beside it, not after it.
        RaylibHost.windowOpening += () => _soundCard = Task.Run(RaylibAudioDevice.TryOpen);
        RaylibHost.windowReady += OnWindow;
    }

    static void OnWindow(RaylibHost host)
    {
        var soundCard = _soundCard;
        _soundCard = null;
        if (soundCard != null) AudioSystem.UseOpened(soundCard.GetAwaiter().GetResult());
        else AudioSystem.OpenDefaultDevice();
        App.quitting += () => AudioSystem.Use(new SilentAudioDevice());

        _effects?.Dispose();
        _effects = new RaylibEffects();
        var g = host.raylibGraphics;
        g.applyMaterial = _effects.Begin;
        g.beforeQuad = (p0, p1, p2, p3) =>
        {
            if (!_effects.skyActive) return;
            var cam = Camera.main;
            float unitsPerPixel = cam != null ? 2f * cam.orthographicSize / Math.Max(1, g.canvasHeight) : 1f;
            float bottom = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            // The canvas texture's framebuffer rows run bottom-up, the backend's top-down.
            _effects.BeforeQuad((g.height - bottom) * g.scaleY, unitsPerPixel);
        };
    }
}
