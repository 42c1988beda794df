namespace Engine;

/// <summary>
/// One render-quality set: its shadow-map resolution (a size class for the longest render side) and the
/// values the game writes: multisample count, shadow cascades, shadow distance and render scale.
/// </summary>
public sealed class RenderPipelineAsset
{
    public string name { get; }
    public int mainLightShadowmapResolution { get; }
    public int msaaSampleCount { get; set; } = 1;
    public int shadowCascadeCount { get; set; } = 1;
    public float shadowDistance { get; set; } = 64f;
    public float renderScale { get; set; } = 1f;

    public RenderPipelineAsset(string name, int mainLightShadowmapResolution)
    {
        this.name = name;
        this.mainLightShadowmapResolution = mainLightShadowmapResolution;
    }

    public override string ToString()
        => $"{name} (shadow map {mainLightShadowmapResolution}, msaa {msaaSampleCount}, cascades {shadowCascadeCount}, distance {shadowDistance:0.#}, scale {renderScale:0.##})";
}

/// <summary>The render-quality set in force. The 2D drawing reads none of it; it is kept and reported.</summary>
public static class GraphicsSettings
{
    public static RenderPipelineAsset renderPipelineAsset { get; set; }
    internal static void Reset() => renderPipelineAsset = null;
}
