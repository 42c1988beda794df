using System.Numerics;

namespace Engine;

/// <summary>
/// Sprites that rarely change (a backdrop) drawn once into a layer of the canvas' size and copied whole
/// in each frame after that: one pass over the canvas instead of one per sprite. The layer is drawn again
/// when anything it shows changes (sprite, colour, pose, material or its parameters, the camera, the
/// canvas size). It has to be the first thing its camera draws, as the copy replaces what lies below
/// it; when it is not, or the backend keeps no layers, the sprites are drawn straight as before.
/// </summary>
public sealed class CachedLayers : Renderer
{
    readonly List<SpriteRenderer> _sources = new();
    readonly List<Snapshot> _drawn = new();
    readonly RenderTexture _layer = new() { name = "cached layers" };
    IGraphicsBackend _backend;
    Matrix4x4 _drawnView;
    bool _valid;

    /// <summary>How often the layer has been drawn (tests, benchmarks).</summary>
    public int redraws { get; private set; }
    public IReadOnlyList<SpriteRenderer> sources => _sources;

    /// <summary>Takes the sprite over from the world's drawing; the layer sorts at the lowest order of its sprites.</summary>
    public void Add(SpriteRenderer source)
    {
        if (source == null || source._cachedBy == this) return;
        if (source._cachedBy != null) source._cachedBy.Remove(source);
        source._cachedBy = this;
        _sources.Add(source);
        _valid = false;
        if (_sources.Count == 1 || source.sortingOrder < sortingOrder) sortingOrder = source.sortingOrder;
    }

    /// <summary>Hands the sprite back to the world's drawing.</summary>
    public void Remove(SpriteRenderer source)
    {
        if (source == null || source._cachedBy != this) return;
        source._cachedBy = null;
        _sources.Remove(source);
        _valid = false;
    }

    public override void Draw(in RenderContext ctx)
    {
        var g = ctx.graphics;
        if (!ReferenceEquals(g, _backend))
        {
            _backend?.ReleaseLayer(_layer);
            _backend = g;
            _valid = false;
        }
        SortSources();
        // Something below it is already in the frame: the copy would hide it.
        if (g.drawCalls > 0 || !ctx.camera.orthographic) { DrawStraight(ctx); _valid = false; return; }
        if (!_valid || !g.LayerCurrent(_layer) || Changed(ctx))
        {
            if (!g.BeginLayer(_layer)) { DrawStraight(ctx); _valid = false; return; }
            try { DrawStraight(ctx); }
            finally { g.EndLayer(); }
            Remember(ctx);
            redraws++;
        }
        g.DrawLayer(_layer);
    }

    void DrawStraight(in RenderContext ctx)
    {
        foreach (var s in _sources)
            if (s != null && s.isActiveAndEnabled) s.Draw(ctx);
    }

    // In the order the world would draw them; a handful of sprites, sorted in place.
    void SortSources()
    {
        for (int i = 1; i < _sources.Count; i++)
            for (int j = i; j > 0 && Before(_sources[j], _sources[j - 1]); j--)
                (_sources[j], _sources[j - 1]) = (_sources[j - 1], _sources[j]);
    }

    static bool Before(Renderer a, Renderer b)
    {
        if (a.sortingLayerID != b.sortingLayerID) return a.sortingLayerID < b.sortingLayerID;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a.serial < b.serial;
    }

    /// <summary>Everything of a sprite that its picture depends on.</summary>
    /// <remarks>The draw mode is kept as its number: a record's equality compares an enum field through a
    /// comparer that boxes it in precompiled (ReadyToRun) code, every frame for every sprite.</remarks>
    readonly record struct Snapshot(SpriteRenderer renderer, bool visible, Matrix4x4 pose, Sprite sprite, int textureRevision,
        Color color, bool flipX, bool flipY, int mode, Vector2 size, Material material, int materialRevision)
    {
        public static Snapshot Of(SpriteRenderer r)
        {
            if (r == null) return default;
            var m = r.sharedMaterial;
            return new Snapshot(r, r.isActiveAndEnabled, r.transform.localToWorldMatrix, r.sprite, r.sprite?.texture.revision ?? 0,
                r.color, r.flipX, r.flipY, (int)r.drawMode, r.size, m, m?.revision ?? 0);
        }
    }

    bool Changed(in RenderContext ctx)
    {
        if (_drawn.Count != _sources.Count || _drawnView != ctx.worldToBackend) return true;
        for (int i = 0; i < _sources.Count; i++)
            if (_drawn[i] != Snapshot.Of(_sources[i])) return true;
        return false;
    }

    void Remember(in RenderContext ctx)
    {
        _drawn.Clear();
        foreach (var s in _sources) _drawn.Add(Snapshot.Of(s));
        _drawnView = ctx.worldToBackend;
        _valid = true;
    }

    protected override void OnDestroy()
    {
        foreach (var s in _sources)
            if (s != null) s._cachedBy = null;
        _sources.Clear();
        _backend?.ReleaseLayer(_layer);
        _backend = null;
    }
}
