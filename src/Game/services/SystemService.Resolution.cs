/*
 * Turns the mean frame time measured between level starts into a new render size and pipeline
 * set-up. TryChangeResolution compares the frame rate with the screen's refresh rate and with the
 * previous step, nudges the values through UpResolution or DownResolution, and hands them to
 * TryUpdateResolution. That applies them through TryApplyResolution and saves them only when this
 * succeeded. The save data carries the state from step to step: the quality in use plus the frame
 * rate and dpi of the step before, so a step can judge what the last change brought.
 */
using System.Globalization;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// Adaptive resolution and quality: the render size follows a dots-per-inch value, and each quality step
/// at a level start moves it, the multisample count and the shadow cascades by the frame rate reached.
/// </summary>
public sealed partial class SystemService
{
    [Serializable]
    public sealed class ResolutionSettings
    {
        /// <summary>The candidate quality sets; their shadow-map resolutions are size classes of the longest render side.</summary>
        public RenderPipelineAsset[] urpAssets = StandardAssets();
        public float defaultUrpDpi = 250f;
        /// <summary>
        /// Both ratios are fractions of the refresh rate: at 60 Hz, 54 fps and more counts as high
        /// and less than 24 as low.
        /// </summary>
        public float highFpsRatioThreshold = 0.9f;
        public float lowFpsRatioThreshold = 0.4f;
        /// <summary>
        /// Margin in frames per second by which a dpi change has to show in the frame rate before
        /// it counts.
        /// </summary>
        public float resolutionPremium = 2f;
        public float shadowDistanceCasceded = 256f;
        public float shadowDistanceNonCasceded = 64f;
        /// <summary>
        /// Lower limit in pixels for the shorter render side, before the cap at the physical size.
        /// </summary>
        public int minVmin = 480;
        /// <summary>
        /// Only permits UpResolution to switch cascades on; it does not switch off cascades already
        /// in use.
        /// </summary>
        public bool shadowCascadeEnabled;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;

        /// <summary>The sets this game ships: one per size class of the longest render side.</summary>
        public static RenderPipelineAsset[] StandardAssets() => new[]
        {
            new RenderPipelineAsset("Low", 1024),
            new RenderPipelineAsset("Medium", 2048),
            new RenderPipelineAsset("High", 4096),
        };
    }

    /// <summary>A shadow distance that replaces the configured one while greater than 0.</summary>
    public float shadowDistanceOverride { get; private set; }

    public float ScreenDpi => saveData?.urpDpi ?? 0f;
    /// <summary>
    /// The saved dpi is capped at the physical one when applied, so this holds once the game
    /// renders at full size.
    /// </summary>
    public bool HasHighPerformance => saveData != null && physicalDpi <= saveData.urpDpi;

    /// <summary>
    /// Rounds up to a multiple of 4 after dropping the fraction, so callers take the ceiling first:
    /// 1080 stays 1080, 1081 becomes 1084.
    /// </summary>
    public static int RoundUp4(float x) => ((int)x + 3) & ~3;

    /// <summary>Applies a quality to the screen and the render pipeline; answers the dpi reached.</summary>
    public float UpdateResolution(float dpi, int msaa, bool shadowCascadeEnabled)
        => TryApplyResolution(dpi, msaa, shadowCascadeEnabled, out float reached) ? reached : saveData?.urpDpi ?? dpi;

    /// <summary>
    /// False, with an error logged and nothing changed, when there is no quality set to choose from: the
    /// game goes on at the resolution it has.
    /// </summary>
    internal bool TryApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled, out float reached)
    {
        reached = 0f;
        float W = physicalWidth, H = physicalHeight, P = physicalDpi;
        float d = MathF.Sqrt(W * W + H * H);
        // The diagonal cancels out, leaving dpi / P: 250 on a 400 dpi screen gives 0.625, so 1080
        // wide becomes about 675.
        float scale = d / P * dpi / d;
        float w = scale * W, h = scale * H;
        int minVmin = resolutionSettings.minVmin;
        // Raises the scale until the shorter side meets the minimum, keeping the aspect ratio.
        // 1080x2400 at scale 0.375 would be 405x900; the scale becomes 480 / 1080 and the size
        // about 480x1067.
        if (MathF.Min(w, h) < minVmin)
        {
            if (w < h) { scale = minVmin / W; w = minVmin; h = scale * H; }
            else { scale = minVmin / H; h = minVmin; w = scale * W; }
        }
        float longest = MathF.Max(w, h);
        // Never renders above the physical size, even when the dpi or the minimum side asks for
        // more.
        float s = MathF.Min(scale, 1f);

        var assets = resolutionSettings.urpAssets;
        if (assets == null || assets.Length == 0)
        {
            Log.Error("解像度がありえない: " + longest.ToString(CultureInfo.InvariantCulture) + " (no quality sets; the resolution stays as it is)");
            return false;
        }
        int index = ChooseAsset(assets, longest, out var asset);

        // Any other sample count, such as 0 or 8, falls back to no multisampling.
        if (msaa != 1 && msaa != 2 && msaa != 4) msaa = 1;
        asset.msaaSampleCount = msaa;
        asset.shadowCascadeCount = shadowCascadeEnabled ? 2 : 1;
        asset.shadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(shadowCascadeEnabled);

        int width = RoundUp4(MathF.Ceiling(s * W));
        int height = RoundUp4(MathF.Ceiling(s * H));
        Log.Info("SetReso: " + width + "x" + height + " physicalDpi=" + F(P) + " settingDpi=" + F(dpi) + " " + physicalWidth + "x" + physicalHeight
                 + " scale=" + F(s) + " shadow=" + asset.mainLightShadowmapResolution + " msaa=" + msaa + " index=" + index
                 + " cascadeS=" + (shadowCascadeEnabled ? "True" : "False"));
        Screen.SetResolution(width, height, true);
        asset.renderScale = 1f;
        GraphicsSettings.renderPipelineAsset = asset;
        // Derived from the final scale, so the caller stores the dpi in effect after the minimum
        // and the cap, not the one requested.
        reached = P * s;
        return true;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The smallest shadow-map resolution above the longest side; else the largest (index -1).</summary>
    internal static int ChooseAsset(RenderPipelineAsset[] assets, float longest, out RenderPipelineAsset chosen)
    {
        chosen = null;
        int index = -1;
        for (int i = 0; i < assets.Length; i++)
        {
            var a = assets[i];
            // Strictly greater: a longest side of exactly 1024 skips the 1024 set and takes 2048.
            // On a tie the earlier set stays.
            if (a.mainLightShadowmapResolution > longest && (chosen == null || a.mainLightShadowmapResolution < chosen.mainLightShadowmapResolution))
            {
                chosen = a;
                index = i;
            }
        }
        if (chosen != null) return index;
        foreach (var a in assets)
            if (chosen == null || a.mainLightShadowmapResolution > chosen.mainLightShadowmapResolution) chosen = a;
        return -1;
    }

    /// <summary>
    /// One change per call, in the order dpi, multisampling, cascades; DownResolution goes back in
    /// the reverse order.
    /// </summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi) dpi *= 1.1f;
        else if (msaa <= 3) msaa *= 2;
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled) shadowCascadeEnabled = true;
    }

    public void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled) shadowCascadeEnabled = false;
        else if (msaa >= 2) msaa /= 2;
        else dpi *= 0.9f;
    }

    /// <summary>One quality step from the mean frame time (milliseconds) since the last level start.</summary>
    public void TryChangeResolution(double avgFrameTime)
    {
        // The average is 0 when no frame was counted, which would otherwise divide by zero.
        if (avgFrameTime <= 0 || saveData == null) return;
        float dpi = saveData.urpDpi;
        int msaa = saveData.msaa;
        bool cascade = saveData.shadowCascadeEnabled;
        float fps = (float)(1000d / avgFrameTime);
        Log.Info("TryChangeResolution fps=" + F(fps) + " <- " + F(saveData.prevFps) + " dpi=" + F(dpi) + " <- " + F(saveData.prevUrpDpi));
        float refresh = (float)Math.Round((double)Screen.refreshRate, MidpointRounding.ToEven);

        if (fps >= refresh * resolutionSettings.highFpsRatioThreshold)
        {
            UpResolution(ref dpi, ref msaa, ref cascade);
            // 0.7071 squared is one half: while still under half the physical pixel count, a
            // second raise speeds up the climb. On a 400 dpi screen the limit is about 283, so 250
            // goes to 275 and then to 302.5.
            if (dpi < physicalDpi * 0.70710677f) UpResolution(ref dpi, ref msaa, ref cascade);
        }
        else
        {
            // On the first step there is no history; the refresh rate and the current dpi stand
            // in, so the dpi counts as unchanged.
            if (saveData.prevFps <= 0f) saveData.prevFps = refresh;
            if (saveData.prevUrpDpi <= 0f) saveData.prevUrpDpi = saveData.urpDpi;
            // Compared in whole dpi, so a change in the fraction alone counts as neither lowered
            // nor raised.
            int now = (int)dpi, before = (int)saveData.prevUrpDpi;
            bool lowered = now < before, raised = now > before;
            float premium = resolutionSettings.resolutionPremium;
            float expected = lowered ? fps - premium : raised ? fps + premium : fps;
            if (lowered)
            {
                // Lowering the dpi must have gained more than the premium to be continued. With 40
                // fps before, 41 now gives 39 and quality goes back up; 45 gives 43 and it goes
                // down further.
                if (expected <= saveData.prevFps) UpResolution(ref dpi, ref msaa, ref cascade);
                else DownResolution(ref dpi, ref msaa, ref cascade);
            }
            else if (expected > saveData.prevFps)
            {
                // After a raise, a loss smaller than the premium is accepted: 50 fps before and 49
                // now gives 51, so quality rises again.
                UpResolution(ref dpi, ref msaa, ref cascade);
            }
            else
            {
                DownResolution(ref dpi, ref msaa, ref cascade);
                // Far below the target, a second reduction follows at once: cascades on with 4
                // samples ends at cascades off with 2.
                if (fps < refresh * resolutionSettings.lowFpsRatioThreshold)
                {
                    if (msaa >= 2) msaa /= 2;
                    else dpi *= 0.9f;
                }
            }
        }
        saveData.prevFps = fps;
        // Must run before TryUpdateResolution overwrites urpDpi: the next step needs the dpi at
        // which this frame rate was measured.
        saveData.prevUrpDpi = saveData.urpDpi;
        TryUpdateResolution(dpi, msaa, cascade, fps);
    }

    public void TryUpdateResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        // Needs save data to be present; TryChangeResolution has checked that. Unchanged values
        // skip both the screen change and the save.
        if (newDpi == saveData.urpDpi && newMsaa == saveData.msaa && newShadowCascadeEnabled == saveData.shadowCascadeEnabled) return;
        if (!TryApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled, out float reached)) return;
        float oldDpi = saveData.urpDpi;
        int oldMsaa = saveData.msaa;
        bool oldCascade = saveData.shadowCascadeEnabled;
        saveData.urpDpi = reached;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TryChangeReso: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture), oldDpi, reached, oldMsaa, newMsaa, oldCascade, newShadowCascadeEnabled));
        saveData.msaa = newMsaa;
        saveData.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    /// <summary>
    /// Takes effect at once and outlasts later quality steps, which read it too. A value of 0 or
    /// less acts like clearing it.
    /// </summary>
    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        UpdateShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0f;
        UpdateShadowDistance();
    }

    public void UpdateShadowDistance()
    {
        var asset = GraphicsSettings.renderPipelineAsset;
        // With no active pipeline asset nothing is set here; the override is still picked up by
        // the next TryApplyResolution.
        if (asset == null) return;
        asset.shadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(saveData?.shadowCascadeEnabled ?? false);
        GraphicsSettings.renderPipelineAsset = asset;
    }
}
