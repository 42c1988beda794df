using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>
/// The developer's frame-rate overlay: a smoothed frame rate, a spike-weighted one (long frames dominate
/// it), the render size and dpi and the interstitial timer. The measures run while it is hidden.
/// </summary>
public sealed class FpsView : MonoBehaviour
{
    public const string TemplateName = "Quibel/Prefabs/FpsView";

    public DebugText text;
    public float spikePower = 8f;
    public float interpolation = 0.05f;
    public SystemService systemService;
    public float frameTime;
    public float frameTimePowered;

    public static FpsView Instantiate(Transform parent) => Templates.Instantiate(TemplateName, parent).GetComponent<FpsView>();

    public void Show(SystemService systemService)
    {
        this.systemService = systemService;
        if (text != null) text.enabled = true;
    }

    public void Hide()
    {
        if (text != null) text.enabled = false;
    }

    public bool Visible => text != null && text.enabled;

    protected override void Update() => Step(Time.unscaledDeltaTime);

    internal void Step(float dt)
    {
        float t = Math.Clamp(interpolation, 0f, 1f);
        frameTime += (dt - frameTime) * t;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * t;
        if (!Visible) return;
        text.Text = Format();
    }

    public float averageFps => 1f / frameTime;
    public float spikeFps => 1f / MathF.Pow(frameTimePowered, 1f / spikePower);

    string Format()
    {
        float dpi = systemService?.saveData?.urpDpi ?? 0f;
        float adT = systemService?.InterstitialTimer ?? 0f;
        return string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}",
            averageFps, spikeFps, (float)Screen.renderWidth, (float)Screen.renderHeight, dpi, adT);
    }

    /// <summary>The template: a dark strip at the bottom right with four lines of the bitmap font.</summary>
    internal static GameObject Build()
    {
        var root = ScreenKit.Fill("FpsView", null);
        var view = root.gameObject.AddComponent<FpsView>();
        // Bottom right: clear of screen titles, close buttons and the debug menu's grid.
        var rt = ScreenKit.Rect("Text", root, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-245, 110), new Vector2(470, 168));
        var text = rt.gameObject.AddComponent<DebugText>();
        text.raycastTarget = false;
        text.color = new Color(0.55f, 1f, 0.6f);
        text.backGroundColor = new Color(0f, 0f, 0f, 0.6f);
        text.charWidth = 20f;
        text.charSpace = 1f;
        text.lineHeight = 40f;
        text.margin = 10f;
        text.enabled = false;
        view.text = text;
        return root.gameObject;
    }
}
